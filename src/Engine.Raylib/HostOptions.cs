namespace Engine.Raylib;

/// <summary>What the windowed run needs: window size and title, and optional hooks for a bounded run.</summary>
public sealed class HostOptions
{
    /// <summary>The virtual screen (the picture the game draws); the window starts at this size.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Game";
    public bool Resizable { get; init; } = true;

    /// <summary>Stop after this many frames (0: run until the window is closed or the game quits).</summary>
    public int FrameLimit { get; init; }
    /// <summary>Frames as fast as the machine draws them, without the frame cap (measuring tools only).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Save a screenshot of the last frame here when the run ends (tests and tools).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Runs once the window and its drawing exist, before the first frame (load content, the first scene); false ends the run with exit code 1.</summary>
    public Func<bool>? Start { get; init; }
    /// <summary>Replaces the frame (default: <c>World.Tick</c> with the real seconds since the last frame, which draws too).</summary>
    public Action<float>? Frame { get; init; }
    /// <summary>Asked after every frame; true ends the run (the game's quit request).</summary>
    public Func<bool>? ShouldQuit { get; init; }
}
