namespace Engine.Audio;

/// <summary>
/// The game's sounds by name. <c>Get("hit")</c> renders the recipe "Sounds/hit" (a .json file under the
/// content folder, see <see cref="Resources"/>) the first time and keeps the clip; clips made by code can
/// be added with <see cref="Register"/>. <c>Resources.Load&lt;AudioClip&gt;("Sounds/hit")</c> answers the
/// same clip. A missing or unusable recipe answers null and is logged once.
/// </summary>
public static class AudioClips
{
    public const string Folder = "Sounds";

    private static readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private static readonly object _lock = new();

    internal static readonly IResourceProvider Provider = new ClipProvider();

    /// <summary>The clip named <paramref name="name"/> ("hit", "music/stage1"), or null.</summary>
    public static AudioClip? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (_lock)
        {
            if (_clips.TryGetValue(name, out var known)) return known;
        }
        var clip = LoadRecipe(name, out _);
        lock (_lock)
        {
            // Another thread may have made it meanwhile; keep the first.
            if (_clips.TryGetValue(name, out var known)) return known;
            _clips[name] = clip;
        }
        return clip;
    }

    /// <summary>Adds or replaces a clip under its name.</summary>
    public static void Register(AudioClip clip)
    {
        lock (_lock) _clips[clip.Name] = clip;
    }

    /// <summary>Renders a recipe text into a clip, logging its problems; null when it is unusable.</summary>
    public static AudioClip? FromRecipe(string name, string json)
    {
        var problems = new List<string>();
        var recipe = SoundRecipe.Parse(json, problems);
        foreach (var p in problems) Log.Warning($"AudioClips: '{name}': {p}");
        if (recipe == null)
        {
            Log.Error($"AudioClips: the recipe '{name}' cannot be used; no sound");
            return null;
        }
        return Synth.Render(name, recipe);
    }

    /// <summary>
    /// Checks every recipe under the content folder's "Sounds" folder, for the content test: the names of
    /// recipes with any problem, each with its problems. Does not keep the clips.
    /// </summary>
    public static List<(string Name, List<string> Problems)> CheckAll()
    {
        var result = new List<(string, List<string>)>();
        foreach (var name in RecipeNames())
        {
            var problems = new List<string>();
            var text = Resources.LoadText(Folder + "/" + name);
            if (text == null) problems.Add("cannot be read");
            else SoundRecipe.Parse(text, problems);
            if (problems.Count > 0) result.Add((name, problems));
        }
        return result;
    }

    /// <summary>Names of the recipe files under the content folder's "Sounds" folder, with sub-folders ("music/stage1").</summary>
    public static List<string> RecipeNames()
    {
        var names = new List<string>();
        var dir = Path.Combine(Resources.ContentRoot, Folder);
        if (!Directory.Exists(dir)) return names;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/');
            names.Add(rel[..^".json".Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Renders every recipe now, so no clip is made during play.</summary>
    public static int PreloadAll()
    {
        int n = 0;
        foreach (var name in RecipeNames()) if (Get(name) != null) n++;
        return n;
    }

    public static void ResetForTests()
    {
        lock (_lock) _clips.Clear();
    }

    private static AudioClip? LoadRecipe(string name, out bool found)
    {
        var text = Resources.LoadText(Folder + "/" + name);
        found = text != null;
        return text == null ? null : FromRecipe(name, text);
    }

    private sealed class ClipProvider : IResourceProvider
    {
        public object? Load(string path, Type type)
        {
            if (type != typeof(AudioClip) && type != typeof(object)) return null;
            var p = path.Replace('\\', '/').TrimStart('/');
            if (!p.StartsWith(Folder + "/", StringComparison.Ordinal)) return null;
            return Get(p[(Folder.Length + 1)..]);
        }
    }
}
