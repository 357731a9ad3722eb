/*
 * Finds the first place where two JSON texts differ, for use in test failure messages.
 * FirstDifference tries plain text equality, then walks both parsed trees in step, and falls back
 * to comparing lines only when the trees agree. Both texts must be valid JSON unless they are
 * identical, because parsing throws otherwise.
 */
using System.Text;
using System.Text.Json;

namespace Game.Tests.Data;

/// <summary>
/// Where two JSON texts first part: the path of the first value, key or item that differs (keys in file order,
/// numbers as written), or, when they hold the same tree, the first line whose layout differs. Null when equal.
/// </summary>
public static class JsonDrift
{
    public static string? FirstDifference(string expected, string actual)
    {
        if (expected == actual) return null;
        using (var a = JsonDocument.Parse(expected))
        using (var b = JsonDocument.Parse(actual))
        {
            var path = Walk(a.RootElement, b.RootElement, "$");
            if (path != null) return path;
        }
        var lines = (expected.Split('\n'), actual.Split('\n'));
        // Stops at the end of the shorter text, so if one text is the start of the other, the
        // first extra line is reported.
        var n = 0;
        while (n < lines.Item1.Length && n < lines.Item2.Length && lines.Item1[n] == lines.Item2[n]) n++;
        return $"line {n + 1} (layout)";
    }

    /// <summary>
    /// Returns the path of the first mismatch in depth-first order, or null when the two subtrees
    /// match.
    /// </summary>
    private static string? Walk(JsonElement a, JsonElement b, string path)
    {
        if (a.ValueKind != b.ValueKind) return path;
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
            {
                using var ea = a.EnumerateObject().GetEnumerator();
                using var eb = b.EnumerateObject().GetEnumerator();
                while (true)
                {
                    bool ha = ea.MoveNext(), hb = eb.MoveNext();
                    if (!ha && !hb) return null;
                    if (!ha) return path + "." + eb.Current.Name;
                    // Keys are compared by position, so {"a":1,"b":2} against {"b":2,"a":1} parts
                    // at "$.a".
                    if (!hb || ea.Current.Name != eb.Current.Name) return path + "." + ea.Current.Name;
                    var inner = Walk(ea.Current.Value, eb.Current.Value, path + "." + ea.Current.Name);
                    if (inner != null) return inner;
                }
            }
            case JsonValueKind.Array:
            {
                int la = a.GetArrayLength(), lb = b.GetArrayLength();
                for (var i = 0; i < Math.Max(la, lb); i++)
                {
                    // Reached only after the shared items matched: [1] against [1,2] gives "$[1]".
                    if (i >= la || i >= lb) return $"{path}[{i}]";
                    var inner = Walk(a[i], b[i], $"{path}[{i}]");
                    if (inner != null) return inner;
                }
                return null;
            }
            case JsonValueKind.String:
                return a.GetString() == b.GetString() ? null : path;
            default:
                // Raw text keeps the spelling of numbers, so 1 and 1.0 differ.
                return a.GetRawText() == b.GetRawText() ? null : path;
        }
    }
}
