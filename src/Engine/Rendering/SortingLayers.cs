namespace Engine.Rendering;

/// <summary>
/// Named sorting layers in draw order (first drawn first). "Default" always exists. An unknown name
/// sorts as "Default" and is logged once.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    private static readonly object Gate = new();
    private static string[] _names = { Default };
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Moves on every <see cref="Define"/>: layer positions worked out before it are stale.</summary>
    public static int Version { get; private set; } = 1;

    public static IReadOnlyList<string> Names { get { lock (Gate) return _names; } }

    /// <summary>Sets the layer order; "Default" is put first when the list leaves it out.</summary>
    public static void Define(params string[] names)
    {
        var list = new List<string>();
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !list.Contains(n)) list.Add(n);
        if (!list.Contains(Default)) list.Insert(0, Default);
        lock (Gate) { _names = list.ToArray(); Reported.Clear(); Version++; }
    }

    /// <summary>The draw position of a layer name.</summary>
    public static int IndexOf(string? name)
    {
        lock (Gate)
        {
            var names = _names;
            if (string.IsNullOrEmpty(name)) name = Default;
            for (int i = 0; i < names.Length; i++)
                if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
            if (Reported.Add(name)) Log.Error($"sorting layer \"{name}\" is not defined; drawn as \"{Default}\"");
            return Array.IndexOf(names, Default);
        }
    }

    /// <summary>Back to just "Default". For tests.</summary>
    public static void Reset() => Define(Default);
}
