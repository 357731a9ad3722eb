using System.Numerics;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Text metrics from the font chain, in pixels at a given size (size = ascent minus descent of each
/// font). Lines break at '\n' only; wrapping is the caller's choice. Works headless.
/// </summary>
public static class TextMetrics
{
    /// <summary>Distance between baselines.</summary>
    public static float LineHeight(float size)
    {
        var f = Fonts.Primary;
        if (f == null) return size;
        return (f.Ascent - f.Descent + f.LineGap) * f.ScaleForPixelHeight(size);
    }

    /// <summary>From the top of a line to its baseline.</summary>
    public static float Ascent(float size)
    {
        var f = Fonts.Primary;
        if (f == null) return size * 0.8f;
        return f.Ascent * f.ScaleForPixelHeight(size);
    }

    /// <summary>The pen advance of one codepoint.</summary>
    public static float Advance(int codepoint, float size)
    {
        Fonts.Resolve(codepoint, out var font, out int glyph);
        if (font == null) return 0f;
        font.GetHMetrics(glyph, out int adv, out _);
        return adv * font.ScaleForPixelHeight(size);
    }

    /// <summary>Reads the codepoint at index i (a surrogate pair counts once; a broken one is U+FFFD).</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var status = Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
        i += Math.Max(1, used);
        return status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD;
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0f, line = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { width = MathF.Max(width, line); line = 0f; lines++; continue; }
            if (cp == '\r') continue;
            line += Advance(cp, size);
        }
        width = MathF.Max(width, line);
        return new Vector2(width, lines * LineHeight(size));
    }
}

/// <summary>The font chain's metrics for the UI's line breaking.</summary>
public sealed class FontMeasurer : Engine.UI.ITextMeasurer
{
    public static readonly FontMeasurer Instance = new();
    public float Advance(int codepoint, float size) => TextMetrics.Advance(codepoint, size);
    public float LineHeight(float size) => TextMetrics.LineHeight(size);
}
