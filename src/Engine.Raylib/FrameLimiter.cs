using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Holds the window to its frame rate by sleeping, never by spinning: each frame has a deadline one frame after
/// the last, and the thread sleeps until then. Sleeps wake up to a millisecond early rather than late, and the
/// deadlines stay on a fixed grid, so the rate holds on average; after a stall (a frame longer than a few frame
/// times) the grid starts again from now instead of racing to catch up.
/// </summary>
public sealed class FrameLimiter
{
    private readonly Func<double> clock;
    private readonly Action<int> sleep;
    private double deadline = double.NaN;

    public FrameLimiter() : this(StopwatchSeconds, Thread.Sleep) { }

    /// <summary>With an own clock (seconds) and sleep (milliseconds), for tests.</summary>
    public FrameLimiter(Func<double> clock, Action<int> sleep)
    {
        this.clock = clock;
        this.sleep = sleep;
    }

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Sleeps until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less does not wait.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        double now = clock();
        if (framesPerSecond <= 0) { deadline = double.NaN; return; }
        double frame = 1.0 / framesPerSecond;
        if (double.IsNaN(deadline) || now - deadline > 4 * frame || deadline - now > frame)
        {
            // First frame, after a stall, or the rate changed: start a new grid.
            deadline = now;
            return;
        }
        deadline += frame;
        int ms = (int)Math.Floor((deadline - now) * 1000.0);
        if (ms > 0) sleep(ms);
    }
}
