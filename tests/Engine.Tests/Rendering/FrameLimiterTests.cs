using Engine.Raylib;

namespace Engine.Tests.Rendering;

public class FrameLimiterTests
{
    /// <summary>A manual clock: frames take <c>work</c> seconds, sleeps advance it by what was asked plus an oversleep.</summary>
    private sealed class FakeTime
    {
        public double Now;
        public readonly List<int> Sleeps = new();
        public double Oversleep;
        public void Sleep(int ms) { Sleeps.Add(ms); Now += ms / 1000.0 + Oversleep; }
    }

    public static IEnumerable<object[]> SteadyCases => new[]
    {
        // fps, work per frame (s), oversleep per sleep (s), least frames a second, most frames a second
        new object[] { 60, 0.004, 0.0, 59.5, 60.5 },
        new object[] { 60, 0.004, 0.0008, 59.5, 60.5 },
        new object[] { 30, 0.010, 0.0003, 29.7, 30.3 },
        new object[] { 60, 0.020, 0.0, 49.5, 50.5 }, // the work is longer than a frame: no sleep, as fast as it goes
    };

    [Theory]
    [MemberData(nameof(SteadyCases))]
    public void The_rate_holds_on_average_by_sleeping(int fps, double work, double oversleep, double least, double most)
    {
        var t = new FakeTime { Oversleep = oversleep };
        var limiter = new FrameLimiter(() => t.Now, t.Sleep);
        const int frames = 600;
        double start = t.Now;
        for (int i = 0; i < frames; i++)
        {
            limiter.WaitForNextFrame(fps);
            t.Now += work;
        }
        double rate = (frames - 1) / (t.Now - work - start);
        Assert.InRange(rate, least, most);
        // Whatever is left of a frame is slept away, never spun: there is no sleep only when no time is left.
        if (work < 1.0 / fps - 0.002) Assert.True(t.Sleeps.Count >= frames - 2);
        else Assert.Empty(t.Sleeps);
    }

    [Fact]
    public void After_a_stall_the_frames_start_again_from_now_instead_of_racing()
    {
        var t = new FakeTime();
        var limiter = new FrameLimiter(() => t.Now, t.Sleep);
        for (int i = 0; i < 10; i++) { limiter.WaitForNextFrame(60); t.Now += 0.002; }
        t.Now += 1.0; // a long stall (a scene load)
        t.Sleeps.Clear();
        for (int i = 0; i < 5; i++) { limiter.WaitForNextFrame(60); t.Now += 0.002; }
        // The first frame after the stall starts at once; every later one waits most of a frame again.
        Assert.Equal(4, t.Sleeps.Count);
        Assert.All(t.Sleeps, ms => Assert.InRange(ms, 13, 15));
    }

    [Fact]
    public void No_rate_means_no_wait()
    {
        var t = new FakeTime();
        var limiter = new FrameLimiter(() => t.Now, t.Sleep);
        for (int i = 0; i < 20; i++) { limiter.WaitForNextFrame(0); t.Now += 0.001; }
        Assert.Empty(t.Sleeps);
    }
}
