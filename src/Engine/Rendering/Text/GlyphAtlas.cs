using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rasterised glyph: where it sits in the glyph atlas and where relative to the pen.</summary>
public readonly struct GlyphImage
{
    /// <summary>Null for a glyph with no ink (a space).</summary>
    public readonly AtlasPage? Page;
    public readonly PixelRect Rect;
    public readonly Vector2 UvMin, UvMax;
    /// <summary>Top-left of the bitmap from the pen on the baseline, y down, in bucket pixels.</summary>
    public readonly Vector2 Offset;
    public readonly int Bucket;

    public GlyphImage(AtlasPage? page, PixelRect rect, Vector2 offset, int bucket)
    {
        Page = page;
        Rect = rect;
        Offset = offset;
        Bucket = bucket;
        if (page != null)
        {
            UvMin = new Vector2((float)rect.X / page.Width, (float)rect.Y / page.Height);
            UvMax = new Vector2((float)rect.Right / page.Width, (float)rect.Bottom / page.Height);
        }
        else UvMin = UvMax = default;
    }
}

/// <summary>
/// Glyphs rasterised on first use into shared pages (white with coverage as alpha). Each glyph is kept
/// at a few pixel-size buckets; a draw takes the smallest bucket at least as large as it needs and
/// scales it down, so any size looks clean without a bitmap per size.
/// </summary>
public sealed class GlyphAtlas
{
    public static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128 };

    private readonly Atlas _atlas = new("glyphs", 1024, 2);
    private readonly Dictionary<long, GlyphImage> _cache = new();
    private readonly object _gate = new();
    private byte[] _scratch = new byte[128 * 128];

    public IReadOnlyList<AtlasPage> Pages => _atlas.Pages;
    public int GlyphCount { get { lock (_gate) return _cache.Count; } }

    public static int BucketFor(float pixelSize)
    {
        foreach (var b in Buckets)
            if (b >= pixelSize) return b;
        return Buckets[^1];
    }

    /// <summary>The glyph at a bucket size, rasterised now if it is new.</summary>
    public GlyphImage Get(Font font, int glyph, int bucket)
    {
        long key = ((long)font.Id << 40) | ((long)bucket << 32) | (uint)glyph;
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var img)) return img;
            img = Rasterize(font, glyph, bucket);
            _cache[key] = img;
            return img;
        }
    }

    private GlyphImage Rasterize(Font font, int glyph, int bucket)
    {
        float scale = font.ScaleForPixelHeight(bucket);
        font.GetBitmapBox(glyph, scale, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphImage(null, default, new Vector2(x0, y0), bucket);
        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        var span = _scratch.AsSpan(0, w * h);
        span.Clear();
        font.Rasterize(glyph, scale, span, w, h, w);
        var page = _atlas.Allocate(w, h, out var rect);
        page.BlitAlpha(rect.X, rect.Y, w, h, span, w);
        return new GlyphImage(page, rect, new Vector2(x0, y0), bucket);
    }
}
