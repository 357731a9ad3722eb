/*
 * Holds the renderer's 8-bit colour value and its integer pixel rectangle. Colours come in as
 * bytes, as float components that are clamped and rounded, or as hex text that is packed into one
 * RGBA integer and then split. ToString writes the eight-digit form, which the parser reads back
 * to an equal colour. Equality, its operators and the hash cover all four channels, alpha
 * included.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>A straight-alpha 8-bit RGBA colour: the form pixels and draw vertices use.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    public static Color32 FromFloats(float r, float g, float b, float a) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color32 From(Color c) => FromFloats(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Adding a half makes the truncating cast round to nearest: 0.5 gives 127.5 + 0.5 = 128.
    /// Clamping comes first because 1.2 would reach 306 and wrap to 50 as a byte.
    /// </summary>
    public static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    /// <summary>Component-wise product, as a tint multiplies a texel.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255),
            (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa" (the leading '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color32 color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // Doubles each short digit, so "f80" becomes "ff8800" and goes on as a six-digit colour.
        if (s.Length == 3) s = new string(new[] { s[0], s[0], s[1], s[1], s[2], s[2] });
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha; the shift makes room for an opaque low byte, so both lengths
        // split alike below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>An integer pixel rectangle (x, y from the top-left).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    /// <summary>
    /// Right and Bottom are exclusive, so rectangles that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}
