
namespace Game.Flow;

/// <summary>The difficulty pager; the King skip lives in the tab's turn.</summary>
public sealed class InputDifficultyBg : InputWorldBg { }
