namespace TemplateTool;

/// <summary>The checkout's root: the nearest folder above this assembly (or the working folder) holding Game.slnx.</summary>
public static class RepoRoot
{
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Where the committed templates live.</summary>
    public static string TemplateFolder => Path.Combine(Find(), "src", "Game", "content", "JsonConfig");
}
