using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>
/// The JSON layer of the records, over System.Text.Json.Nodes: ordered objects with access by position,
/// set-at-position keeping the key, values read back through their text form, and number texts in the
/// invariant culture. Missing keys and positions outside a container raise, as the records expect.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode Parse(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false })
        ?? throw new JsonException("the JSON text holds no value");

    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString(Compact);

    public static bool IsContainer(JsonNode? n) => n is JsonObject or JsonArray;

    public static int Count(JsonNode? n) => n switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => throw new InvalidOperationException("a plain JSON value has no count"),
    };

    /// <summary>Member or element at position i (document order for objects).</summary>
    public static JsonNode? At(JsonNode? n, int i) => n switch
    {
        JsonObject o => (uint)i < (uint)o.Count ? o.GetAt(i).Value : throw new ArgumentOutOfRangeException(nameof(i), $"position {i} outside an object of {o.Count} members"),
        JsonArray a => (uint)i < (uint)a.Count ? a[i] : throw new ArgumentOutOfRangeException(nameof(i), $"position {i} outside an array of {a.Count} elements"),
        _ => throw new InvalidOperationException("a plain JSON value has no positions"),
    };

    /// <summary>Sets position i; on an object the key at that position stays.</summary>
    public static void SetAt(JsonNode n, int i, JsonNode? value)
    {
        switch (n)
        {
            case JsonObject o: o.SetAt(i, value); break;
            case JsonArray a: a[i] = value; break;
            default: throw new InvalidOperationException("a plain JSON value has no positions");
        }
    }

    /// <summary>Member by key; a missing key raises.</summary>
    public static JsonNode Key(JsonNode? n, string key)
    {
        if (n is not JsonObject o) throw new InvalidOperationException($"key \"{key}\" asked of a value that is not an object");
        if (!o.TryGetPropertyValue(key, out var v)) throw new KeyNotFoundException($"key \"{key}\" not found");
        return v ?? throw new KeyNotFoundException($"key \"{key}\" holds null");
    }

    public static JsonNode Row(JsonNode? n, int pos) =>
        At(n, pos) ?? throw new KeyNotFoundException($"position {pos} holds null");

    /// <summary>The text form: a string's text, a number's literal, "true"/"false", containers as JSON.</summary>
    public static string Text(JsonNode? n)
    {
        if (n is JsonValue v)
        {
            var kind = v.GetValueKind();
            if (kind == JsonValueKind.String) return v.GetValue<string>();
            if (kind == JsonValueKind.Number) return NumberText(v);
        }
        return Write(n);
    }

    private static string NumberText(JsonValue v)
    {
        if (v.TryGetValue(out int i)) return i.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out long l)) return l.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out double d)) return d.ToString("R", CultureInfo.InvariantCulture);
        if (v.TryGetValue(out float f)) return f.ToString("R", CultureInfo.InvariantCulture);
        if (v.TryGetValue(out decimal m)) return m.ToString(CultureInfo.InvariantCulture);
        return v.ToJsonString();
    }

    public static JsonValueKind Kind(JsonNode? n) => n?.GetValueKind() ?? JsonValueKind.Null;

    public static bool IsInteger(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && long.TryParse(Text(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    public static int ToInt(string text) => int.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static long ToLong(string text) => long.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static float ToFloat(string text) => float.Parse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
    public static bool ToBool(string text) => bool.Parse(text.Trim());

    public static int Int(JsonNode? n) => ToInt(Text(n));
    public static long Long(JsonNode? n) => ToLong(Text(n));
    public static float Float(JsonNode? n) => ToFloat(Text(n));
    public static bool Bool(JsonNode? n) => ToBool(Text(n));

    /// <summary>Plain values are equal when they have the same JSON type and the same text; containers never are.</summary>
    public static bool PlainEquals(JsonNode? a, JsonNode? b)
    {
        if (IsContainer(a) || IsContainer(b)) return false;
        var ka = Kind(a);
        return ka == Kind(b) && Text(a) == Text(b);
    }
}
