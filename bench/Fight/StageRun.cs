using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Game.Fight;

namespace Bench.Fight;

/// <summary>
/// The headless fight of <see cref="TestStageFrameBench"/> run as a plain loop, for a profiler to sample:
/// <code>dotnet run -c Release --project bench -- stage 5000 [frames]</code> prints the mean frame time at the end;
/// <c>stage return [shots]</c> and <c>stage clear [shots]</c> time a screen of shots (5,000 unless given) going back
/// to the pool.
/// </summary>
public static class StageRun
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] is "return" or "clear")
            return Rounds(args[0] == "clear", args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5000);
        int shots = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var host = FightStage.Open();
        FightStage.Fire(FightStage.Turret(), shots);
        host.RunSeconds(8f);
        using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") == "1" ? new AllocProbe() : null;
        var drawTimer = Environment.GetEnvironmentVariable("STAGE_PHASES") == "1" ? DrawPhaseTimer.Install() : null;
        float hp = gameConfig.playerHp;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.RunFrame();
        var elapsed = clock.Elapsed;
        Console.WriteLine($"allocated {(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames} B a frame");
        if (drawTimer != null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw phase: {drawTimer.MeanMicroseconds:F1} µs a frame"));
        if (probe != null) foreach (var kv in probe.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value} {kv.Key}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage: {gameConfig.bulletMaxNow} enemy shots, {elapsed.TotalMilliseconds * 1000 / frames:F0} µs a frame over {frames} frames, {hp - gameConfig.playerHp} HP lost to hits"));
        FightStage.Close();
        return 0;
    }

    /// <summary>
    /// <c>STAGE_PHASES=1</c>: times the frame's drawing (every system's draw slot around the render system's) with two
    /// systems of its own, one just before it and one just after.
    /// </summary>
    private sealed class DrawPhaseTimer : IFrameSystem
    {
        private readonly bool _start;
        private readonly Accumulator _sum;
        private DrawPhaseTimer(bool start, Accumulator sum) { _start = start; _sum = sum; }
        private sealed class Accumulator { public long Started, Ticks, Count; }
        public int Order => _start ? RenderSystem.Instance.Order - 1 : RenderSystem.Instance.Order + 1;
        public double MeanMicroseconds => _sum.Count == 0 ? 0 : _sum.Ticks * 1e6 / Stopwatch.Frequency / _sum.Count;

        public static DrawPhaseTimer Install()
        {
            var sum = new Accumulator();
            World.AddSystem(new DrawPhaseTimer(true, sum));
            var end = new DrawPhaseTimer(false, sum);
            World.AddSystem(end);
            return end;
        }

        public void Draw()
        {
            if (_start) { _sum.Started = Stopwatch.GetTimestamp(); return; }
            _sum.Ticks += Stopwatch.GetTimestamp() - _sum.Started;
            _sum.Count++;
        }
    }

    /// <summary>
    /// <c>stage return</c>: 5,000 shots put on screen and returned to the pool; <c>stage clear</c>: the same shots
    /// taken off by the game's screen clear. A smaller screen (a few hundred shots, whose memory stays near in the
    /// caches between the fill and the return) shows what a return costs a shot without the wait for its memory. The first 30 rounds run while the runtime is still compiling the code
    /// at its lower tiers; after 150 more the code is what a fight that has run for a few seconds runs, and the next
    /// 30 rounds give the figure a screen clear costs in play.
    /// </summary>
    private static int Rounds(bool gameClear, int shots)
    {
        const int Cold = 30, Warm = 150, Timed = 30;
        var bench = new ScreenClearBench(shots);
        bench.Setup();
        double cold = 0;
        var warm = new double[Timed];
        for (int i = 0; i < Cold + Warm + Timed; i++)
        {
            double ms;
            if (gameClear)
            {
                bench.BeforeClear();
                var clock = Stopwatch.StartNew();
                bench.GameScreenClear();
                ms = clock.Elapsed.TotalMilliseconds;
                bench.AfterClear();
            }
            else
            {
                bench.BeforeReturn();
                var clock = Stopwatch.StartNew();
                bench.PoolReturn();
                ms = clock.Elapsed.TotalMilliseconds;
            }
            if (i < Cold) cold += ms;
            else if (i >= Cold + Warm) warm[i - Cold - Warm] = ms;
        }
        Array.Sort(warm);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(gameClear ? "screen clear" : "return")} of {shots:N0} shots: {cold / Cold:F2} ms in the first {Cold} rounds; after {Warm} more, over {Timed}: mean {warm.Average():F2} ms, median {warm[Timed / 2]:F2} ms, best {warm[0]:F2} ms ({warm.Average() * 1e6 / shots:F0} ns a shot on the mean)"));
        bench.Cleanup();
        return 0;
    }
}
