using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Rendering;

/// <summary>
/// One face of a TrueType/OpenType file or collection, read through StbTrueTypeSharp. Metrics and
/// glyph bitmaps need no window, so layout works headless. Calls are serialised per font because the
/// reader is not thread-safe.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    private static int _nextId;
    private readonly byte[] _data; // pinned for the reader's raw pointer
    private readonly stbtt_fontinfo _info = new();
    private readonly object _gate = new();

    public int Id { get; }
    /// <summary>Where it came from (path or label) and which face of a collection.</summary>
    public string Source { get; }
    public int FaceIndex { get; }
    public string FaceName { get; }
    /// <summary>Vertical metrics in font units (descent is negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    private Font(byte[] pinnedData, int faceIndex, string source)
    {
        _data = pinnedData;
        FaceIndex = faceIndex;
        Source = source;
        fixed (byte* p = _data)
        {
            int offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            if (offset < 0 || stbtt_InitFont(_info, p, offset) == 0)
                throw new InvalidDataException($"{source}: face {faceIndex} is not a readable font");
            int a, d, g;
            stbtt_GetFontVMetrics(_info, &a, &d, &g);
            Ascent = a; Descent = d; LineGap = g;
        }
        FaceName = ReadName(4) ?? ReadName(1) ?? Path.GetFileNameWithoutExtension(source);
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Loads a face from a file; logs and answers null when it cannot.</summary>
    public static Font? Load(string path, int faceIndex = 0)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return FromBytes(bytes, faceIndex, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"font {path} (face {faceIndex}) cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a face from bytes; throws InvalidDataException when they are not a font.</summary>
    public static Font FromBytes(ReadOnlySpan<byte> bytes, int faceIndex, string source)
    {
        var pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned);
        if (faceIndex < 0 || faceIndex >= CountFaces(pinned))
            throw new InvalidDataException($"{source}: no face {faceIndex} (the file has {CountFaces(pinned)})");
        return new Font(pinned, faceIndex, source);
    }

    /// <summary>Faces in a file: 1 for a plain font, n for a collection, 0 for something else.</summary>
    public static int CountFaces(byte[] bytes)
    {
        if (bytes.Length < 12) return 0;
        fixed (byte* p = bytes)
        {
            int n = stbtt_GetNumberOfFonts(p);
            return n < 0 ? 0 : n;
        }
    }

    /// <summary>
    /// The scale that makes ascent minus descent equal the pixel size, times <see cref="SizeFactor"/>.
    /// </summary>
    public float ScaleForPixelHeight(float pixels)
    {
        lock (_gate) return stbtt_ScaleForPixelHeight(_info, pixels) * SizeFactor;
    }

    /// <summary>
    /// Set by the font chain on a fallback font so that its em square draws as large as the primary font's:
    /// fonts whose ascent and descent span more of the em (CJK faces) would otherwise draw their glyphs smaller.
    /// </summary>
    public float SizeFactor { get; internal set; } = 1f;

    /// <summary>Ascent minus descent as a share of the em square.</summary>
    public float HeightPerEm
    {
        get { lock (_gate) return (Ascent - Descent) * stbtt_ScaleForMappingEmToPixels(_info, 1f); }
    }

    /// <summary>The glyph index of a codepoint, 0 when the font lacks it.</summary>
    public int FindGlyph(int codepoint)
    {
        lock (_gate) return stbtt_FindGlyphIndex(_info, codepoint);
    }

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Advance and left side bearing in font units.</summary>
    public void GetHMetrics(int glyph, out int advance, out int leftBearing)
    {
        int a, l;
        lock (_gate) stbtt_GetGlyphHMetrics(_info, glyph, &a, &l);
        advance = a; leftBearing = l;
    }

    public int GetKerning(int glyph1, int glyph2)
    {
        lock (_gate) return stbtt_GetGlyphKernAdvance(_info, glyph1, glyph2);
    }

    /// <summary>The glyph's bitmap box at a scale, relative to the pen on the baseline (y down).</summary>
    public void GetBitmapBox(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        lock (_gate) stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    /// <summary>Rasterises a glyph's coverage (0..255) into a width×height block with the given row stride.</summary>
    public void Rasterize(int glyph, float scale, Span<byte> target, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) return;
        if (target.Length < (height - 1) * stride + width) throw new ArgumentException("target too small for the glyph");
        fixed (byte* t = target)
        {
            lock (_gate) stbtt_MakeGlyphBitmap(_info, t, width, height, stride, scale, scale, glyph);
        }
    }

    private string? ReadName(int nameId)
    {
        int len;
        sbyte* s = stbtt_GetFontNameString(_info, &len, 3, 1, 0x409, nameId);
        if (s == null || len <= 0) return null;
        var chars = new char[len / 2];
        var b = (byte*)s;
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)((b[2 * i] << 8) | b[2 * i + 1]);
        return new string(chars);
    }

    public void Dispose() { /* the pinned array is released with the object */ }

    public override string ToString() => $"{FaceName} ({Source}#{FaceIndex})";
}
