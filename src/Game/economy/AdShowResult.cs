using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.UI;

namespace Game.Economy;

/// <summary>Result of one rewarded video of the video-ad network.</summary>
public enum AdShowResult { Finished, Skipped, Failed }
