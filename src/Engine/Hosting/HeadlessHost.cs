using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop with no window on a manual clock: tests and <c>--headless</c> runs. Input is injected
/// between frames and takes effect in the next frame.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Real seconds per frame unless a frame is given its own.</summary>
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int screenWidth = 540, int screenHeight = 960)
    {
        FrameTime = frameTime;
        Screen.SetSize(screenWidth, screenHeight);
    }

    /// <summary>Real time the host has fed the world so far.</summary>
    public double Clock { get; private set; }

    public void RunFrame() => RunFrame(FrameTime);

    public void RunFrame(float seconds)
    {
        Clock += seconds;
        World.Tick(seconds);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        // Float seconds over a float frame time land a hair above a whole count (1.2 / 0.02 = 60.000004): do not
        // let that rounding add a frame.
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-3);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    // ---- injected input (screen pixels, origin bottom left, y up) ----

    public void PointerPress(Vector2 position) => Input.FeedPointer(true, position);
    public void PointerMove(Vector2 position) => Input.FeedPointerPosition(position);
    public void PointerRelease(Vector2 position) => Input.FeedPointer(false, position);
    public void PointerRelease() => Input.FeedPointer(false, Input.PointerPosition);
    public void KeyPress(Key key) => Input.FeedKey(key, true);
    public void KeyRelease(Key key) => Input.FeedKey(key, false);

    /// <summary>Presses, runs one frame, releases, runs one frame.</summary>
    public void Tap(Vector2 position)
    {
        PointerPress(position); RunFrame();
        PointerRelease(position); RunFrame();
    }

    public void TapKey(Key key)
    {
        KeyPress(key); RunFrame();
        KeyRelease(key); RunFrame();
    }
}
