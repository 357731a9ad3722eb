namespace Engine.Content;

/// <summary>
/// Prefab templates by resource path ("Prefabs/Character/Red_1"), read once from the content folder
/// (<see cref="Resources.ContentRoot"/>: "Prefabs/Character/Red_1" → ROOT/Prefabs/Character/Red_1.json) and kept.
/// Templates live outside every scene; copy them with Instantiate. A missing path answers null.
/// <c>Resources.Load&lt;GameObject&gt;(path)</c> answers the same templates through <see cref="Provider"/>.
/// </summary>
public static class Prefabs
{
    private static readonly Dictionary<string, GameObject> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> Registered = new(StringComparer.Ordinal);

    /// <summary>The resource provider for templates (GameObject) and their components.</summary>
    public static readonly IResourceProvider Provider = new PrefabProvider();

    static Prefabs() => Resources.Register(Provider);

    /// <summary>The content folder; the same as <see cref="Resources.ContentRoot"/>.</summary>
    public static string ContentRoot
    {
        get => Resources.ContentRoot;
        set => Resources.ContentRoot = value;
    }

    /// <summary>Where prefab text comes from; by default the content folder. Answers null when missing.</summary>
    public static Func<string, string?> TextSource { get; set; } = ReadFromContentRoot;

    /// <summary>Adds a template made in code under a resource path.</summary>
    public static void Register(string path, GameObject template) => Registered[Normalise(path)] = template;

    /// <summary>Makes sure <c>Resources.Load</c> asks this class for templates (after a resources reset).</summary>
    public static void EnsureProvider() => Resources.Register(Provider);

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
        path = (path ?? "").Replace('\\', '/').Trim('/');
        return path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
    }

    private static string? ReadFromContentRoot(string path)
    {
        var file = Resources.FindFile(path);
        if (file == null || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        return File.ReadAllText(file);
    }

    internal static void ResetForTests()
    {
        Cache.Clear(); Loading.Clear(); Registered.Clear();
        TextSource = ReadFromContentRoot;
        EnsureProvider();
    }

    private sealed class PrefabProvider : IResourceProvider
    {
        public object? Load(string path, Type type)
        {
            if (type == typeof(GameObject) || type == typeof(object)) return Prefabs.Load(path);
            if (typeof(Component).IsAssignableFrom(type)) return Prefabs.Load(path)?.GetComponent(type);
            return null;
        }
    }
}
