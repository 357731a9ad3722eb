using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The one seam between UI elements and drawing: images, fills and text become triangles in the
/// draw list's pixel space (y down), clipped to the innermost mask. Geometry goes through fixed
/// buffers, so a frame allocates nothing.
/// </summary>
internal sealed class UIDrawer
{
    private struct Clip { public float X0, Y0, X1, Y1; }

    private Clip[] _clips = new Clip[8];
    private int _clipCount;
    private readonly StripVertex[] _tri = new StripVertex[3];

    public DrawList? List;
    public int Layer, Order;
    /// <summary>Triangles handed to the list this frame (tests read it).</summary>
    public int Triangles { get; private set; }

    public void Begin(DrawList list, int layer, int order)
    {
        List = list; Layer = layer; Order = order; _clipCount = 0; Triangles = 0;
    }

    public bool Clipped => _clipCount > 0;

    /// <summary>Narrows drawing to a pixel box (intersected with the current one).</summary>
    public void PushClip(Vector2 a, Vector2 b)
    {
        var c = new Clip { X0 = Math.Min(a.X, b.X), Y0 = Math.Min(a.Y, b.Y), X1 = Math.Max(a.X, b.X), Y1 = Math.Max(a.Y, b.Y) };
        if (_clipCount > 0)
        {
            var p = _clips[_clipCount - 1];
            c.X0 = Math.Max(c.X0, p.X0); c.Y0 = Math.Max(c.Y0, p.Y0); c.X1 = Math.Min(c.X1, p.X1); c.Y1 = Math.Min(c.Y1, p.Y1);
        }
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipCount++] = c;
    }

    public void PopClip() { if (_clipCount > 0) _clipCount--; }

    /// <summary>True when a pixel box lies wholly outside the mask (callers skip drawing it).</summary>
    public bool Culled(float x0, float y0, float x1, float y1)
    {
        if (_clipCount == 0) return false;
        var c = _clips[_clipCount - 1];
        return x1 < c.X0 || x0 > c.X1 || y1 < c.Y0 || y0 > c.Y1;
    }

    // ---- images ----

    /// <summary>
    /// A sprite (or a plain tinted quad when none) over a local rect, optionally filled part-way.
    /// <paramref name="toPixels"/> maps the element's local canvas units (y up) to pixels.
    /// </summary>
    public void Image(Sprite? sprite, in Matrix3x2 toPixels, in UIRect rect, Color32 color,
        bool filled, ImageFillMethod method, FillOrigin origin, float amount, bool clockwise)
    {
        if (color.A == 0 || List == null) return;
        var page = sprite?.Page;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        if (!filled && _clipCount == 0)
        {
            // The whole rect, unclipped (most images): the fill geometry's two triangles, worked out the same way,
            // go in as one quad.
            if (rect.Width <= 0 || rect.Height <= 0) return;
            Vector2 fa = new(0, 0), fb = new(1, 0), fc = new(1, 1), fd = new(0, 1);
            List.AddQuad(page,
                new StripVertex(Vector2.Transform(rect.Min + fa * rect.Size, toPixels), color, MapUv(fa, uvMin, uvMax)),
                new StripVertex(Vector2.Transform(rect.Min + fb * rect.Size, toPixels), color, MapUv(fb, uvMin, uvMax)),
                new StripVertex(Vector2.Transform(rect.Min + fc * rect.Size, toPixels), color, MapUv(fc, uvMin, uvMax)),
                new StripVertex(Vector2.Transform(rect.Min + fd * rect.Size, toPixels), color, MapUv(fd, uvMin, uvMax)),
                Layer, Order);
            Triangles += 2;
            return;
        }
        Span<Vector2> pos = stackalloc Vector2[FillGeometry.MaxVertices];
        Span<Vector2> uv = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = filled ? FillGeometry.Build(rect, method, origin, amount, true, pos, uv)
                       : FillGeometry.Build(rect, ImageFillMethod.Horizontal, FillOrigin.Left, 1f, true, pos, uv);
        for (int i = 0; i + 2 < n; i += 3)
        {
            Triangle(page,
                new StripVertex(Vector2.Transform(pos[i], toPixels), color, MapUv(uv[i], uvMin, uvMax)),
                new StripVertex(Vector2.Transform(pos[i + 1], toPixels), color, MapUv(uv[i + 1], uvMin, uvMax)),
                new StripVertex(Vector2.Transform(pos[i + 2], toPixels), color, MapUv(uv[i + 2], uvMin, uvMax)));
        }
    }

    /// <summary>
    /// A sprite cut in three by three: the corners keep <paramref name="border"/> canvas units (shrunk evenly
    /// when the rect is smaller than two borders), the edges stretch one way, the middle both ways.
    /// </summary>
    public void SlicedImage(Sprite sprite, in Matrix3x2 toPixels, in UIRect rect, Color32 color, float border)
    {
        if (color.A == 0 || List == null || rect.Width <= 0 || rect.Height <= 0) return;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        if (w <= 0 || h <= 0) return;
        float b = Math.Min(border, Math.Min(w, h) * 0.5f);
        float k = Math.Min(1f, Math.Min(rect.Width, rect.Height) / (2f * b));
        float e = b * k;
        Span<float> xs = stackalloc float[] { rect.X, rect.X + e, rect.X + rect.Width - e, rect.X + rect.Width };
        Span<float> ys = stackalloc float[] { rect.Y + rect.Height, rect.Y + rect.Height - e, rect.Y + e, rect.Y };
        Vector2 uvMin = sprite.UvMin, uvMax = sprite.UvMax;
        float du = (uvMax.X - uvMin.X) * b / w, dv = (uvMax.Y - uvMin.Y) * b / h;
        Span<float> us = stackalloc float[] { uvMin.X, uvMin.X + du, uvMax.X - du, uvMax.X };
        Span<float> vs = stackalloc float[] { uvMin.Y, uvMin.Y + dv, uvMax.Y - dv, uvMax.Y };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row] <= ys[row + 1]) continue;
                Quad(sprite.Page, toPixels,
                    new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row]),
                    new Vector2(xs[col + 1], ys[row + 1]), new Vector2(xs[col], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
            }
    }

    // Fill coordinates have (0,0) at the lower-left; atlas coordinates have their minimum at the top-left.
    private static Vector2 MapUv(Vector2 f, Vector2 uvMin, Vector2 uvMax) =>
        new(uvMin.X + (uvMax.X - uvMin.X) * f.X, uvMax.Y + (uvMin.Y - uvMax.Y) * f.Y);

    // ---- text ----

    /// <summary>
    /// Laid-out text inside a local rect. Rich-text colour tags tint their run; the other tags take no
    /// room and change nothing drawn.
    /// </summary>
    public void Text(TextBlock block, string text, in Matrix3x2 toPixels, in UIRect rect, TextAnchor align, float size,
        Color32 color, float alpha, bool richText, GlyphRun? run = null)
    {
        if (List == null || block.LineCount == 0 || size <= 0f) return;
        var primary = Fonts.Primary;
        if (primary == null) return;
        float screenScale = MathF.Sqrt(toPixels.M11 * toPixels.M11 + toPixels.M12 * toPixels.M12);
        var atlas = Fonts.Atlas;
        if (run != null && !GlyphRun.Off)
        {
            var chain = Fonts.Chain;
            if (run.Matches(block, text, rect, align, size, color, alpha, richText, screenScale, chain, atlas))
            {
                // The same glyphs in the same places as last time: only the matrix to pixels and the clip are new.
                GlyphRun.Reused++;
                var quads = run.Quads;
                for (int q = 0; q < run.Count; q++)
                {
                    ref readonly var g = ref quads[q];
                    Quad(g.Page, toPixels, g.TL, g.TR, g.BR, g.BL, g.UvMin, g.UvMax, g.Color);
                }
                return;
            }
            run.Begin(block, text, rect, align, size, color, alpha, richText, screenScale, chain, atlas);
        }
        else run = null;
        TextGlyphs(block, text, toPixels, rect, align, size, color, alpha, richText, screenScale,
            GlyphAtlas.BucketFor(size * screenScale), atlas, run);
        run?.End();
    }

    private void TextGlyphs(TextBlock block, string text, in Matrix3x2 toPixels, in UIRect rect, TextAnchor align, float size,
        Color32 color, float alpha, bool richText, float screenScale, int bucket, GlyphAtlas atlas, GlyphRun? run)
    {
        float ascent = TextMetrics.Ascent(size);
        float top = rect.YMax - block.BlockTop(rect.Height, align);
        Span<uint> colorStack = stackalloc uint[8];
        int colorDepth = 0, bold = 0, italic = 0;
        var current = color;
        var lines = block.Lines;
        int li = 0;
        int i = 0;
        while (i < text.Length && li < lines.Length)
        {
            var line = lines[li];
            float lineTop = top - li * block.LineHeight;
            float penX = rect.X + block.LineX(li, rect.Width, align);
            float baseline = ascent;
            // Tags before the line (dropped at a break) still change the colour.
            for (; i < line.Start; i++)
                if (richText && text[i] == '<' && RichText.TryParse(text, i, out var skipped)) { Apply(skipped, ref colorDepth, colorStack, ref current, color, alpha); Style(skipped, ref bold, ref italic); i += skipped.Length - 1; }
            while (i < line.End)
            {
                char c = text[i];
                if (richText && c == '<' && RichText.TryParse(text, i, out var tag)) { Apply(tag, ref colorDepth, colorStack, ref current, color, alpha); Style(tag, ref bold, ref italic); i += tag.Length; continue; }
                int cp = TextMetrics.NextCodepoint(text, ref i);
                if (cp == '\r') continue;
                Fonts.Resolve(cp, out var font, out int glyph);
                if (font == null) continue;
                float scale = font.ScaleForPixelHeight(size);
                font.GetHMetrics(glyph, out int advance, out _);
                if (cp > ' ' && current.A > 0)
                {
                    var img = atlas.Get(font, glyph, bucket);
                    if (img.Page != null)
                    {
                        float k = size / img.Bucket;
                        float x0 = penX + img.Offset.X * k, x1 = x0 + img.Rect.Width * k;
                        float y0 = lineTop - (baseline + img.Offset.Y * k), y1 = y0 - img.Rect.Height * k;
                        // Italic leans the glyph's top to the right; bold draws it a second time a little to the right.
                        float lean = italic > 0 ? (y0 - y1) * 0.2f : 0f;
                        GlyphQuad(run, img.Page, toPixels, new Vector2(x0 + lean, y0), new Vector2(x1 + lean, y0), new Vector2(x1, y1), new Vector2(x0, y1), img.UvMin, img.UvMax, current);
                        if (bold > 0)
                        {
                            float d = Math.Max(screenScale > 0 ? 1f / screenScale : 0f, size * 0.04f);
                            GlyphQuad(run, img.Page, toPixels, new Vector2(x0 + lean + d, y0), new Vector2(x1 + lean + d, y0), new Vector2(x1 + d, y1), new Vector2(x0 + d, y1), img.UvMin, img.UvMax, current);
                        }
                    }
                }
                penX += advance * scale;
            }
            li++;
        }
    }

    /// <summary>One glyph's quad, drawn and kept in the label's run with the very same corners.</summary>
    private void GlyphQuad(GlyphRun? run, AtlasPage page, in Matrix3x2 toPixels, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        Quad(page, toPixels, tl, tr, br, bl, uvMin, uvMax, color);
        run?.Add(page, tl, tr, br, bl, uvMin, uvMax, color);
    }

    private static void Style(in RichTag tag, ref int bold, ref int italic)
    {
        switch (tag.Kind)
        {
            case RichTagKind.Bold: bold++; break;
            case RichTagKind.BoldEnd: if (bold > 0) bold--; break;
            case RichTagKind.Italic: italic++; break;
            case RichTagKind.ItalicEnd: if (italic > 0) italic--; break;
        }
    }

    private static void Apply(in RichTag tag, ref int depth, Span<uint> stack, ref Color32 current, Color32 baseColor, float alpha)
    {
        if (tag.Kind == RichTagKind.Color)
        {
            if (depth < stack.Length) stack[depth] = tag.Rgba;
            depth++;
        }
        else if (tag.Kind == RichTagKind.ColorEnd && depth > 0) depth--;
        else return;
        if (depth == 0) { current = baseColor; return; }
        uint v = stack[Math.Min(depth, stack.Length) - 1];
        current = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), Color32.ToByte(((byte)v / 255f) * alpha));
    }

    // ---- primitives ----

    /// <summary>A quad by local corners (top-left, top-right, bottom-right, bottom-left) and its UV box.</summary>
    public void Quad(AtlasPage? page, in Matrix3x2 toPixels, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var a = new StripVertex(Vector2.Transform(tl, toPixels), color, uvMin);
        var b = new StripVertex(Vector2.Transform(tr, toPixels), color, new Vector2(uvMax.X, uvMin.Y));
        var c = new StripVertex(Vector2.Transform(br, toPixels), color, uvMax);
        var d = new StripVertex(Vector2.Transform(bl, toPixels), color, new Vector2(uvMin.X, uvMax.Y));
        // Unclipped, the two triangles go in as one quad: the same six vertices (a b c, a c d) in one call.
        if (List != null && (_clipCount == 0 || Inside(a) && Inside(b) && Inside(c) && Inside(d)))
        {
            List.AddQuad(page, a.Position, b.Position, c.Position, d.Position, uvMin, uvMax, color, Layer, Order);
            Triangles += 2;
            return;
        }
        Triangle(page, a, b, c);
        Triangle(page, a, c, d);
    }

    /// <summary>One triangle in pixels, clipped to the mask.</summary>
    public void Triangle(AtlasPage? page, in StripVertex a, in StripVertex b, in StripVertex c)
    {
        if (List == null) return;
        if (_clipCount == 0 || Inside(a) && Inside(b) && Inside(c))
        {
            _tri[0] = a; _tri[1] = b; _tri[2] = c;
            List.AddTriangleStrip(_tri, page, Layer, Order);
            Triangles++;
            return;
        }
        var clip = _clips[_clipCount - 1];
        Span<StripVertex> bufA = stackalloc StripVertex[12];
        Span<StripVertex> bufB = stackalloc StripVertex[12];
        bufA[0] = a; bufA[1] = b; bufA[2] = c;
        int n = 3;
        n = ClipPlane(bufA, n, bufB, 0, clip.X0, false);
        n = ClipPlane(bufB, n, bufA, 0, clip.X1, true);
        n = ClipPlane(bufA, n, bufB, 1, clip.Y0, false);
        n = ClipPlane(bufB, n, bufA, 1, clip.Y1, true);
        for (int i = 1; i + 1 < n; i++)
        {
            _tri[0] = bufA[0]; _tri[1] = bufA[i]; _tri[2] = bufA[i + 1];
            List.AddTriangleStrip(_tri, page, Layer, Order);
            Triangles++;
        }
    }

    private bool Inside(in StripVertex v)
    {
        var c = _clips[_clipCount - 1];
        return v.Position.X >= c.X0 && v.Position.X <= c.X1 && v.Position.Y >= c.Y0 && v.Position.Y <= c.Y1;
    }

    // One Sutherland–Hodgman pass: keeps the side of the line axis = limit that is below (or above when max).
    private static int ClipPlane(ReadOnlySpan<StripVertex> src, int n, Span<StripVertex> dst, int axis, float limit, bool max)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i]; var q = src[(i + 1) % n];
            float dp = (axis == 0 ? p.Position.X : p.Position.Y) - limit, dq = (axis == 0 ? q.Position.X : q.Position.Y) - limit;
            if (max) { dp = -dp; dq = -dq; }
            bool pin = dp >= 0, qin = dq >= 0;
            if (pin && m < dst.Length) dst[m++] = p;
            if (pin != qin && m < dst.Length)
            {
                float t = dp / (dp - dq);
                dst[m++] = new StripVertex(Vector2.Lerp(p.Position, q.Position, t), p.Color, Vector2.Lerp(p.Uv, q.Uv, t));
            }
        }
        return m;
    }
}

/// <summary>
/// A label's glyph quads as last drawn, in its own rect space (before the matrix to pixels), with everything they
/// were worked out from: the laid-out lines, the text, the rect, alignment, size, colours, the scale to pixels (which
/// picks the glyph size) and the fonts and glyph atlas of the time. While all of it is the same, drawing the label
/// again hands the same quads to the drawer without looking up fonts, glyphs and metrics for every character.
/// </summary>
internal sealed class GlyphRun
{
    internal struct GlyphQuad
    {
        public AtlasPage Page;
        public Vector2 TL, TR, BR, BL, UvMin, UvMax;
        public Color32 Color;
    }

    /// <summary>For tests: every label works its glyphs out afresh, the plain way.</summary>
    internal static bool Off;

    /// <summary>For tests: how many times kept quads were drawn again.</summary>
    internal static int Reused;

    internal GlyphQuad[] Quads = new GlyphQuad[16];
    internal int Count;
    private bool _kept;
    private TextBlock? _block;
    private int _builds;
    private string? _text;
    private UIRect _rect;
    private TextAnchor _align;
    private float _size, _alpha, _scale;
    private Color32 _color;
    private bool _rich;
    private object? _chain;
    private GlyphAtlas? _atlas;

    public bool Matches(TextBlock block, string text, in UIRect rect, TextAnchor align, float size, Color32 color, float alpha,
        bool rich, float scale, object chain, GlyphAtlas atlas) =>
        _kept && ReferenceEquals(block, _block) && block.Builds == _builds && ReferenceEquals(text, _text)
        && Bits.Same(rect.X, _rect.X) && Bits.Same(rect.Y, _rect.Y) && Bits.Same(rect.Width, _rect.Width) && Bits.Same(rect.Height, _rect.Height)
        && align == _align && Bits.Same(size, _size) && color.Equals(_color) && Bits.Same(alpha, _alpha) && rich == _rich
        && Bits.Same(scale, _scale) && ReferenceEquals(chain, _chain) && ReferenceEquals(atlas, _atlas);

    public void Begin(TextBlock block, string text, in UIRect rect, TextAnchor align, float size, Color32 color, float alpha,
        bool rich, float scale, object chain, GlyphAtlas atlas)
    {
        _kept = false;
        Count = 0;
        _block = block; _builds = block.Builds; _text = text; _rect = rect; _align = align; _size = size;
        _color = color; _alpha = alpha; _rich = rich; _scale = scale; _chain = chain; _atlas = atlas;
    }

    public void Add(AtlasPage page, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (Count == Quads.Length) Array.Resize(ref Quads, Quads.Length * 2);
        Quads[Count++] = new GlyphQuad { Page = page, TL = tl, TR = tr, BR = br, BL = bl, UvMin = uvMin, UvMax = uvMax, Color = color };
    }

    public void End() => _kept = true;
}
