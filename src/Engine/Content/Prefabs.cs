namespace Engine.Content;

/// <summary>
/// Prefab templates by resource path ("Prefabs/Character/Red_1"), read once from the content folder and kept.
/// Templates live outside every scene; copy them with Instantiate. A missing path answers null.
/// </summary>
public static class Prefabs
{
    private static readonly Dictionary<string, GameObject> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Registered = new(StringComparer.Ordinal);

    /// <summary>The folder prefab paths are read from ("Prefabs/Character/Red_1" → ROOT/Prefabs/Character/Red_1.json).</summary>
    public static string? ContentRoot { get; set; }

    /// <summary>Where prefab text comes from; by default the content folder. Answers null when missing.</summary>
    public static Func<string, string?> TextSource { get; set; } = ReadFromContentRoot;

    /// <summary>Adds a template made in code under a resource path.</summary>
    public static void Register(string path, GameObject template) => Registered[path] = template;

    /// <summary>The template at that path, or null.</summary>
    public static GameObject? Load(string path) => Load(path, out _);

    public static GameObject? Load(string path, out string? error)
    {
        error = null;
        path = Normalise(path);
        if (Registered.TryGetValue(path, out var reg) && !reg.IsGone) return reg;
        if (Cache.TryGetValue(path, out var cached) && !cached.IsGone) return cached;
        if (!Loading.Add(path)) { error = $"prefab \"{path}\" contains itself"; return null; }
        try
        {
            string? text;
            try { text = TextSource(path); }
            catch (Exception e) { error = $"prefab \"{path}\" could not be read: {e.Message}"; return null; }
            if (text == null) { error = $"dangling prefab reference \"{path}\" (no such prefab)"; return null; }
            var problems = new List<string>();
            var template = ContentLoader.LoadPrefabText(text, path, problems);
            foreach (var p in problems) Log.Error(p);
            if (template == null) { error = $"prefab \"{path}\" did not load"; return null; }
            Cache[path] = template;
            return template;
        }
        finally { Loading.Remove(path); }
    }

    private static string Normalise(string path)
    {
        path = path.Replace('\\', '/').Trim('/');
        return path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
    }

    private static string? ReadFromContentRoot(string path)
    {
        if (ContentRoot == null) return null;
        var file = Path.Combine(ContentRoot, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    internal static void ResetForTests()
    {
        Cache.Clear(); Loading.Clear(); Registered.Clear();
        ContentRoot = null;
        TextSource = ReadFromContentRoot;
    }
}
