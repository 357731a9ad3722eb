using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>
/// Controllers kept in their own JSON files (shared by several prefabs), loaded by resource path and kept
/// once loaded. The file holds the same fields as inline controller data. A missing or broken file is
/// logged once and answers null.
/// </summary>
public static class AnimatorControllers
{
    private static readonly Dictionary<string, AnimatorController?> Cache = new(StringComparer.Ordinal);

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static AnimatorController? Load(string path)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var known)) return known;
            var text = Resources.LoadText(path);
            AnimatorController? controller = null;
            if (text != null) controller = Parse(text, path);
            Cache[path] = controller;
            return controller;
        }
    }

    /// <summary>Reads a controller from JSON text; broken text is logged and answers null.</summary>
    public static AnimatorController? Parse(string json, string source)
    {
        try
        {
            var c = JsonSerializer.Deserialize<AnimatorController>(json, Json);
            if (c != null && c.States.Count == 0) Log.Warning($"animator controller {source} has no states.");
            return c;
        }
        catch (Exception e)
        {
            Log.Error($"animator controller {source} does not parse ({e.Message}).");
            return null;
        }
    }

    public static void ResetForTests()
    {
        lock (Cache) Cache.Clear();
    }
}
