/*
 * Recognises one markup tag at a given position in a label's text and gives its kind, length and
 * value. TextBlock calls it while measuring, to step over the tag without giving it width, and
 * UIDrawer calls it again while drawing, to change colour or style. Nothing is kept between calls,
 * so nesting and unmatched closing tags are left to the drawer.
 */
namespace Engine.UI;

public enum RichTagKind { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Size, SizeEnd }

public struct RichTag
{
    public RichTagKind Kind;
    /// <summary>
    /// Counts both brackets, so "&lt;b&gt;" gives 3 and index plus Length lands just past the tag.
    /// </summary>
    public int Length;
    /// <summary>For a colour tag: 0xRRGGBBAA.</summary>
    public uint Rgba;
    /// <summary>For a size tag.</summary>
    public float Size;
}

/// <summary>
/// The small markup labels understand when rich text is on: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt;,
/// &lt;size=N&gt; and their closing tags. Anything else, or a tag that does not close, is drawn as text.
/// </summary>
public static class RichText
{
    public static bool TryParse(string s, int at, out RichTag tag)
    {
        tag = default;
        if (at >= s.Length || s[at] != '<') return false;
        int close = s.IndexOf('>', at + 1);
        if (close < 0 || close - at > 32) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        // Filled in before the body is recognised, so the tag means something only when the result
        // is true.
        tag.Length = close - at + 1;
        if (body.SequenceEqual("b")) { tag.Kind = RichTagKind.Bold; return true; }
        if (body.SequenceEqual("/b")) { tag.Kind = RichTagKind.BoldEnd; return true; }
        if (body.SequenceEqual("i")) { tag.Kind = RichTagKind.Italic; return true; }
        if (body.SequenceEqual("/i")) { tag.Kind = RichTagKind.ItalicEnd; return true; }
        if (body.SequenceEqual("/color")) { tag.Kind = RichTagKind.ColorEnd; return true; }
        if (body.SequenceEqual("/size")) { tag.Kind = RichTagKind.SizeEnd; return true; }
        if (body.StartsWith("color="))
        {
            var v = Unquote(body[6..]);
            if (!TryColor(v, out tag.Rgba)) return false;
            tag.Kind = RichTagKind.Color; return true;
        }
        if (body.StartsWith("size="))
        {
            if (!float.TryParse(Unquote(body[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out tag.Size)) return false;
            tag.Kind = RichTagKind.Size; return true;
        }
        return false;
    }

    /// <summary>
    /// Strips only a matching pair; the length test keeps a lone quote from being sliced out of
    /// range.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    public static bool TryColor(ReadOnlySpan<char> v, out uint rgba)
    {
        rgba = 0;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint h)) return false;
            // Six digits carry no alpha, so they move up a byte and become opaque: #FF8000 gives
            // 0xFF8000FF.
            if (hex.Length == 6) { rgba = (h << 8) | 0xFF; return true; }
            if (hex.Length == 8) { rgba = h; return true; }
            return false;
        }
        rgba = v switch
        {
            "red" => 0xFF0000FF, "green" => 0x008000FF, "blue" => 0x0000FFFF, "white" => 0xFFFFFFFF,
            "black" => 0x000000FF, "yellow" => 0xFFFF00FF, "cyan" => 0x00FFFFFF, "magenta" => 0xFF00FFFF,
            "grey" or "gray" => 0x808080FF, "orange" => 0xFFA500FF, "purple" => 0x800080FF, "lime" => 0x00FF00FF,
            _ => 0,
        };
        // Zero can stand for an unknown name because each named colour has alpha FF; #00000000 has
        // already returned true above.
        return rgba != 0;
    }
}
