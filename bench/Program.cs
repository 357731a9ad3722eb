using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>"window ..." runs the window measurement, "stage ..." the headless fight loop, "cloud ..." the cloud service load; the rest goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return Window.WindowRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "stage") return Fight.StageRun.Run(args[1..]);
        if (args.Length > 0 && args[0] == "cloud") return Cloud.CloudLoad.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
