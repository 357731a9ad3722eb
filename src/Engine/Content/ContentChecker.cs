namespace Engine.Content;

/// <summary>
/// Loads content files the way the game does and lists every problem: an unknown type or field, a reference that
/// does not resolve, a value that does not parse, and whatever registered value readers report (a missing sprite
/// or sound). The content test fails on any line.
/// </summary>
public static class ContentChecker
{
    /// <summary>Checks one prefab or scene file's text.</summary>
    public static List<string> CheckText(string json, string fileName)
    {
        var problems = new List<string>();
        if (ContentLoader.SceneNameOf(json) != null) ContentLoader.BuildSceneText(json, fileName, problems);
        else ContentLoader.LoadPrefabText(json, fileName, problems);
        return problems;
    }

    /// <summary>Checks every file under ROOT/Prefabs and ROOT/Scenes (prefab references resolve from ROOT).</summary>
    public static List<string> CheckContentRoot(string root)
    {
        var problems = new List<string>();
        var oldRoot = Resources.ContentRoot;
        Resources.ContentRoot = root;
        try
        {
            foreach (var folder in new[] { "Prefabs", "Scenes" })
            {
                var dir = Path.Combine(root, folder);
                if (!Directory.Exists(dir)) continue;
                var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var file in files)
                {
                    var name = Path.GetRelativePath(root, file).Replace('\\', '/');
                    string text;
                    try { text = File.ReadAllText(file); }
                    catch (Exception e) { problems.Add($"{name}: cannot read ({e.Message})"); continue; }
                    if (folder == "Scenes" && ContentLoader.SceneNameOf(text) == null)
                    {
                        problems.Add($"{name}: a scene file needs a \"scene\" name");
                        continue;
                    }
                    problems.AddRange(CheckText(text, name));
                }
            }
        }
        finally { Resources.ContentRoot = oldRoot; }
        return problems;
    }
}
