namespace Engine;

/// <summary>
/// Supplies resources of the kinds it knows (prefabs, pictures, sounds ...) by path. Registered with
/// <see cref="Resources.Register"/>; the core, render and audio layers each plug in their own.
/// </summary>
public interface IResourceProvider
{
    /// <summary>
    /// The resource at <paramref name="path"/> as <paramref name="type"/> (or a subtype), or null when this
    /// provider has none. Paths use '/' and carry no extension ("Prefabs/Character/Red_1").
    /// </summary>
    object? Load(string path, Type type);
}

/// <summary>A text file from the content folder, as <c>Resources.Load&lt;TextAsset&gt;</c> answers it.</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public string Path { get; }
    public string Text { get; }
    public TextAsset(string path, string text)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
        Text = text;
    }
    public override string ToString() => Text;
}

/// <summary>
/// Resources by path under a content folder. A path names a file relative to <see cref="ContentRoot"/>,
/// with or without its extension: "JsonConfig/UserConfig" finds "JsonConfig/UserConfig.json" (or .txt, or
/// any other). Kinds other than text come from registered providers, newest first. A path that answers
/// nothing gives null and one warning per path and kind.
/// </summary>
public static class Resources
{
    private static readonly List<IResourceProvider> _providers = new();
    private static readonly HashSet<string> _missLogged = new(StringComparer.Ordinal);
    private static readonly object _lock = new();
    private static string? _contentRoot;

    /// <summary>The content folder. Defaults to the folder "content" beside the executable.</summary>
    public static string ContentRoot
    {
        get => _contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set => _contentRoot = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static void Register(IResourceProvider provider)
    {
        lock (_lock)
        {
            _providers.Remove(provider);
            _providers.Add(provider);
        }
    }

    public static void Unregister(IResourceProvider provider)
    {
        lock (_lock) _providers.Remove(provider);
    }

    /// <summary>The text of the file at <paramref name="path"/>, or null (logged once) when there is none.</summary>
    public static string? LoadText(string path)
    {
        var text = ReadText(path);
        if (text == null) LogMissing(path, "text");
        return text;
    }

    /// <summary>
    /// The resource at <paramref name="path"/> as <typeparamref name="T"/>: from the newest provider that has
    /// one, then, for <c>string</c>, <see cref="TextAsset"/> and <c>byte[]</c>, from the content folder.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var type = typeof(T);
        EnsureKindReady(type);
        IResourceProvider[] providers;
        lock (_lock) providers = _providers.ToArray();
        for (int i = providers.Length - 1; i >= 0; i--)
        {
            object? found;
            try { found = providers[i].Load(path, type); }
            catch (Exception e)
            {
                Log.Exception(e, $"Resources: provider {providers[i].GetType().Name} loading '{path}'");
                continue;
            }
            if (found is T t) return t;
        }

        object? own = null;
        if (type == typeof(string)) own = ReadText(path);
        else if (type == typeof(TextAsset)) { var s = ReadText(path); if (s != null) own = new TextAsset(Normalise(path) ?? path, s); }
        else if (type == typeof(byte[])) own = ReadBytes(path);
        if (own is T mine) return mine;

        LogMissing(path, type.Name);
        return null;
    }

    /// <summary>
    /// The full file name that <paramref name="path"/> names under the content folder, or null. For
    /// providers that read files of their own kind ("Sounds/hit" → ".../Sounds/hit.json"). An exact name
    /// wins; then a file with one extension (.json, then .txt, then any, in name order); then with more;
    /// then the same search ignoring case. Paths that climb out of the folder answer null.
    /// </summary>
    public static string? FindFile(string path)
    {
        var rel = Normalise(path);
        if (rel == null) return null;
        var root = ContentRoot;
        var parts = rel.Split('/');
        try
        {
            var full = Path.Combine(root, Path.Combine(parts));
            if (File.Exists(full)) return full;
            // Folders: exact names first, else one that differs only in case.
            var dir = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                var next = Path.Combine(dir, parts[i]);
                if (!Directory.Exists(next))
                {
                    string? found = null;
                    if (Directory.Exists(dir))
                        foreach (var d in Directory.EnumerateDirectories(dir, parts[i], new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true }))
                            if (found == null || string.CompareOrdinal(d, found) < 0) found = d;
                    if (found == null) return null;
                    next = found;
                }
                dir = next;
            }
            var name = parts[^1];
            if (!Directory.Exists(dir)) return null;
            var exact = Path.Combine(dir, name);
            if (File.Exists(exact)) return exact;
            var hit = Pick(dir, name, MatchCasing.CaseSensitive);
            if (hit != null) return hit;
            foreach (var f in Directory.EnumerateFiles(dir, name, new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true }))
                return f;
            return Pick(dir, name, MatchCasing.CaseInsensitive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resources: could not look up '{path}': {e.Message}");
            return null;
        }
    }

    private static readonly HashSet<Type> _kindsReady = new();

    /// <summary>
    /// Runs the static constructor of a kind the first time it is asked for, so a kind can register its
    /// own provider there (AudioClip does) and nobody has to remember to.
    /// </summary>
    private static void EnsureKindReady(Type type)
    {
        lock (_lock)
            if (!_kindsReady.Add(type)) return;
        try { System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle); }
        catch (Exception e) { Log.Exception(e, $"Resources: preparing {type.Name}"); }
    }

    /// <summary>Registers the providers of kinds whose static constructors already ran (they register once per process).</summary>
    private static void ReRegisterBuiltIns() => Register(Engine.Audio.AudioClips.Provider);

    /// <summary>Forgets providers, the content folder and which misses were logged; for tests.</summary>
    public static void ResetForTests()
    {
        lock (_lock)
        {
            _providers.Clear();
            _missLogged.Clear();
        }
        _contentRoot = null;
        ReRegisterBuiltIns();
    }

    // ---- internals ----

    private static string? ReadText(string path)
    {
        var file = FindFile(path);
        if (file == null) return null;
        try { return File.ReadAllText(file); } // detects a byte-order mark, else UTF-8
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: could not read '{path}': {e.Message}");
            return null;
        }
    }

    private static byte[]? ReadBytes(string path)
    {
        var file = FindFile(path);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: could not read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>'/'-separated, no leading slash, no "." or ".." parts; null when the path is unusable.</summary>
    private static string? Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/').Trim('/');
        if (p.Length == 0 || Path.IsPathRooted(p) || p.IndexOfAny(BadChars) >= 0) return null;
        foreach (var part in p.Split('/'))
            if (part is "" or "." or "..") return null;
        return p;
    }

    private static readonly char[] BadChars = { ':', '*', '?', '\0' };

    private static readonly string[] PreferredExtensions = { ".json", ".txt" };

    private static string? Pick(string dir, string name, MatchCasing casing)
    {
        var options = new EnumerationOptions { MatchCasing = casing, RecurseSubdirectories = false, IgnoreInaccessible = true };
        string? best = null;
        int bestRank = int.MaxValue;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*", options))
        {
            var fileName = Path.GetFileName(f);
            if (fileName.Length <= name.Length) continue;
            var rest = fileName[name.Length..]; // ".json", ".prefab.json" ...
            int rank;
            if (rest.LastIndexOf('.') == 0)
            {
                int pref = Array.FindIndex(PreferredExtensions, e => string.Equals(e, rest, StringComparison.OrdinalIgnoreCase));
                rank = pref >= 0 ? pref : PreferredExtensions.Length;
            }
            else rank = PreferredExtensions.Length + 1;
            if (rank < bestRank || (rank == bestRank && string.CompareOrdinal(f, best) < 0))
            {
                best = f;
                bestRank = rank;
            }
        }
        return best;
    }

    private static void LogMissing(string path, string kind)
    {
        bool first;
        lock (_lock) first = _missLogged.Add(kind + "\n" + path);
        if (first) Log.Warning($"Resources: nothing at '{path}' ({kind}) under {ContentRoot}");
    }
}
