/*
 * Picks the tool's command from the first argument and returns its result as the exit code, or 2
 * with a usage line when the command is unknown or "shot" lacks its scene and file.
 */
namespace Campaign;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "generate":
                return StageGenerator.WriteAll(Path.Combine(RepoRoot(), "src", "Game", "content", "Stages"));
            case "balance":
                return BalanceRun.Run(Path.Combine(RepoRoot(), "docs", "game", "balance.md"), args.Skip(1).ToArray());
            case "shot" when args.Length >= 3:
                return Screenshot.Take(args[1], args[2], args.Contains("--boss"));
            default:
                Console.Error.WriteLine("usage: Campaign generate | balance [stageW-S ...] | shot SCENE FILE.png [--boss]");
                return 2;
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the executable's folder to the nearest one holding Game.slnx, so output
        // paths do not depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        dir ??= new DirectoryInfo(Directory.GetCurrentDirectory());
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
