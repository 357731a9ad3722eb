using Engine;

namespace Game.Flow;

/// <summary>The phone status bar's look; desktop builds have no status bar, so this only keeps the settings.</summary>
public sealed class AppStatusBar : Behaviour
{
    public bool statusBar = true;
    public int states;
}
