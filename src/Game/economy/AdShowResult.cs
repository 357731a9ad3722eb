
namespace Game.Economy;

/// <summary>Result of one rewarded video of the video-ad network.</summary>
public enum AdShowResult { Finished, Skipped, Failed }
