using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Scenes;
using Engine.Storage;
using Game;
using Game.Data;
using Game.Fight;
using Game.Fight.Fixtures;

namespace Bench.Window;

/// <summary>
/// The window's frame in a real fight, measured in the window itself (run it under xvfb-run): the test stage with
/// its turret firing until the given number of enemy shots is on screen, then frames a second and CPU use over a
/// measured stretch. Capped runs show the CPU the frame cap leaves in use; uncapped runs show how fast frames go.
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- window 2000 [uncapped] [seconds]</code>
/// With <c>picture FILE.png</c> the run is a fixed one instead (seeded random source, frames of exactly 1/60 s, the
/// turret firing from the second second), and after 6 s of play it draws that same moment again for 3 s, saves it
/// and says "picture ready" halfway, so the window can be grabbed from outside too: two builds that draw alike give
/// the same file.
/// </summary>
public static class WindowRun
{
    public static int Run(string[] args)
    {
        int shots = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        bool uncapped = args.Contains("uncapped");
        double seconds = 10;
        foreach (var a in args)
            if (a.EndsWith('s') && double.TryParse(a[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) seconds = s;
        const double warmUp = 8;
        int pictureAt = Array.IndexOf(args, "picture");
        if (pictureAt >= 0) return Picture(shots, args[pictureAt + 1]);

        Log.ToConsole = false;
        Settings.Store = new MemorySettingsStore();
        FixtureTurret? turret = null;
        var clock = Stopwatch.StartNew();
        double measureFrom = -1;
        int frames = 0, shotFrames = 0;
        long shotSum = 0;
        TimeSpan cpuAtStart = default;
        long mainAtStart = 0;
        bool done = false;

        int code = RaylibHost.Run(new HostOptions
        {
            Title = "window frame",
            Uncapped = uncapped,
            Start = () =>
            {
                Fight.FightStage.LoadTestStage();
                return true;
            },
            Frame = dt =>
            {
                World.Tick(dt);
                double now = clock.Elapsed.TotalSeconds;
                if (turret == null && now > 2)
                {
                    turret = ArmAndFire(shots);
                }
                if (measureFrom < 0 && now > warmUp)
                {
                    measureFrom = now;
                    cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                    mainAtStart = ThreadCpuNanoseconds();
                    return;
                }
                if (measureFrom < 0) return;
                frames++;
                shotSum += gameConfig.bulletMaxNow;
                shotFrames++;
                if (now - measureFrom >= seconds) done = true;
            },
            ShouldQuit = () =>
            {
                if (!done) return false;
                double wall = clock.Elapsed.TotalSeconds - measureFrom;
                double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
                double main = (ThreadCpuNanoseconds() - mainAtStart) / 1e9;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window {(uncapped ? "uncapped" : "capped")}: {shotSum / Math.Max(1, shotFrames)} enemy shots on screen on average, " +
                    $"{frames / wall:F1} frames/s over {wall:F1} s, process CPU {100 * cpu / wall:F0}%, main thread CPU {100 * main / wall:F0}%, " +
                    $"main thread {1000 * main / Math.Max(1, frames):F2} ms per frame"));
                return true;
            },
        });
        return code;
    }

    private static int Picture(int shots, string path)
    {
        const float step = 1f / 60f;
        Log.ToConsole = false;
        Settings.Store = new MemorySettingsStore();
        GameRandom.Seed(12345);
        int frames = 0, still = 0;
        return RaylibHost.Run(new HostOptions
        {
            Title = "window frame",
            Start = () =>
            {
                Fight.FightStage.LoadTestStage();
                return true;
            },
            Frame = _ =>
            {
                if (frames == 6 * 60)
                {
                    // The same moment drawn again, so whatever the window shows is this frame.
                    Engine.Rendering.RenderPipeline.RenderFrame();
                    if (++still == 90)
                    {
                        RaylibHost.Backend!.SaveScreenshot(path);
                        Console.WriteLine("picture ready");
                    }
                    return;
                }
                World.Tick(step);
                if (++frames == 2 * 60) ArmAndFire(shots);
            },
            ShouldQuit = () => still >= 180,
        });
    }

    /// <summary>CPU time of the calling thread (the window's thread), user and system, from the kernel.</summary>
    private static long ThreadCpuNanoseconds()
    {
        const int RusageThread = 1;
        var usage = new long[18];
        if (getrusage(RusageThread, usage) != 0) return 0;
        // struct rusage starts with two timevals: user (s, µs) and system (s, µs).
        return (usage[0] + usage[2]) * 1_000_000_000L + (usage[1] + usage[3]) * 1000L;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long[] usage);

    // The plane cannot die, and the turret fires the same volley as the headless fight benchmarks.
    static FixtureTurret ArmAndFire(int shots)
    {
        gameConfig.playerMaxHp = gameConfig.playerHp = 1e9f;
        var turret = Fight.FightStage.Turret();
        Fight.FightStage.Fire(turret, shots);
        return turret;
    }
}
