using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow;

/// <summary>The difficulty pager; the King skip lives in the tab's turn.</summary>
public sealed class InputDifficultyBg : InputWorldBg { }
