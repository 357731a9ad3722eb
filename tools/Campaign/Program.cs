namespace Campaign;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = RepoRoot();
        switch (args.Length > 0 ? args[0] : "")
        {
            case "generate":
                return StageGenerator.WriteAll(Path.Combine(root, "src", "Game", "content", "Stages"));
            case "balance":
                return BalanceRun.Run(Path.Combine(root, "docs", "game", "balance.md"), args.Skip(1).ToArray());
            default:
                Console.Error.WriteLine("usage: Campaign generate | balance [stageW-S ...]");
                return 2;
        }
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
