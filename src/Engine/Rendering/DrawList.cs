using System.Numerics;

namespace Engine.Rendering;

/// <summary>One vertex of a triangle, in the pass's pixel space (virtual screen, y down).</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>A vertex of a submitted triangle strip (line and trail renderers).</summary>
public struct StripVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public StripVertex(Vector2 position, Color32 color, Vector2 uv = default) { Position = position; Color = color; Uv = uv; }
}

/// <summary>A run of triangles sharing one texture and one sort key, in submit order.</summary>
public struct DrawItem
{
    /// <summary>The texture; null draws untextured (the backend's white texture).</summary>
    public AtlasPage? Page;
    public int FirstVertex;
    public int VertexCount;
    public int Layer;
    public int Order;
}

/// <summary>Consecutive sorted items that share a texture: one texture bind.</summary>
public readonly record struct DrawBatch(AtlasPage? Page, int FirstSorted, int ItemCount, int VertexCount);

/// <summary>
/// The frame's draw commands, kept and reused: Clear() keeps every buffer, so a steady frame allocates
/// nothing. Everything becomes triangles (a quad is two) in pixel space. Sort() orders items by
/// (sorting layer, sorting order, submit order) and groups neighbours with the same texture into
/// batches; the sort is total, so equal keys keep the order they were submitted in.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private DrawItem[] _items = new DrawItem[256];
    private ulong[] _keys = new ulong[256];
    private DrawBatch[] _batches = new DrawBatch[64];
    private int _vertexCount, _itemCount, _batchCount;
    private bool _sorted;

    public int VertexCount => _vertexCount;

    /// <summary>How many vertices the buffer holds before it must grow (for tests).</summary>
    internal int VertexCapacity => _vertices.Length;
    public int ItemCount => _itemCount;
    public int BatchCount { get { EnsureSorted(); return _batchCount; } }
    public ReadOnlySpan<DrawVertex> Vertices => new(_vertices, 0, _vertexCount);

    public void Clear()
    {
        _vertexCount = _itemCount = _batchCount = 0;
        _sorted = false;
    }

    public ref readonly DrawItem GetItem(int index) => ref _items[index];

    /// <summary>Index of the k-th item in draw order.</summary>
    public int SortedItem(int k) { EnsureSorted(); return (int)(uint)_keys[k]; }

    public DrawBatch GetBatch(int index) { EnsureSorted(); return _batches[index]; }

    // ---- submitting ----

    /// <summary>
    /// A sprite: its rectangle in sprite units (world units from its pixels per unit, y up, pivot at
    /// the origin), mapped to pixels by <paramref name="toPixels"/>, tinted by <paramref name="color"/>.
    /// </summary>
    public void AddSprite(Sprite sprite, in Matrix3x2 toPixels, Color32 color, bool flipX, bool flipY, int layer, int order)
    {
        var min = sprite.LocalMin; var max = sprite.LocalMax;
        float left = min.X, right = max.X, bottom = min.Y, top = max.Y;
        var (uvMin, uvMax) = FlippedUv(sprite, flipX, flipY);
        AddSpriteQuad(sprite.Page, toPixels, new Vector2(left, bottom), new Vector2(right, top), uvMin, uvMax, color, layer, order);
    }

    /// <summary>A sprite's texture box with its flips applied (a flip swaps that axis's two edges).</summary>
    internal static (Vector2 Min, Vector2 Max) FlippedUv(Sprite sprite, bool flipX, bool flipY)
    {
        var uvMin = sprite.UvMin; var uvMax = sprite.UvMax;
        if (flipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (flipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        return (uvMin, uvMax);
    }

    /// <summary>
    /// A sprite's quad from what a renderer keeps of it: the rectangle in sprite units (left-bottom, right-top) and
    /// the texture box with any flips already applied; the same vertices as <see cref="AddSprite"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void AddSpriteQuad(AtlasPage page, in Matrix3x2 toPixels, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax,
        Color32 color, int layer, int order)
    {
        var tl = Vector2.Transform(new Vector2(min.X, max.Y), toPixels);
        var tr = Vector2.Transform(max, toPixels);
        var br = Vector2.Transform(new Vector2(max.X, min.Y), toPixels);
        var bl = Vector2.Transform(min, toPixels);
        // Written in place: the world pass sends thousands of sprites a frame through here. The buffer's lines a few
        // quads on are asked for now, so the writes do not wait for them one by one.
        int first = BeginItem(page, layer, order, 6);
        CacheHint.Fetch(_vertices, first + 96);
        WriteQuad(first, tl, tr, br, bl, uvMin, uvMax, color);
    }

    /// <summary>
    /// The same quad as <see cref="AddSpriteQuad"/>, written into <see cref="QuadRoom"/> at <paramref name="first"/>
    /// (handed in later with the rest of its run by <see cref="AddWrittenQuads"/>).
    /// </summary>
    // AddSpriteQuad repeats these lines: change the two together. Folding it into a call of this one was not shown to
    // cost nothing on the stage benches (the machine's swings were larger than any difference), so they stay apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void WriteSpriteQuad(int first, in Matrix3x2 toPixels, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var tl = Vector2.Transform(new Vector2(min.X, max.Y), toPixels);
        var tr = Vector2.Transform(max, toPixels);
        var br = Vector2.Transform(new Vector2(max.X, min.Y), toPixels);
        var bl = Vector2.Transform(min, toPixels);
        CacheHint.Fetch(_vertices, first + 96);
        WriteQuad(first, tl, tr, br, bl, uvMin, uvMax, color);
    }

    /// <summary>A sprite stretched over a pixel rectangle (x, y top-left, y down), as the UI draws images.</summary>
    public void AddSpriteRect(Sprite sprite, float x, float y, float width, float height, Color32 color, int layer, int order)
    {
        AddQuad(sprite.Page, new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height),
            sprite.UvMin, sprite.UvMax, color, layer, order);
    }

    /// <summary>An untextured rectangle in pixels.</summary>
    public void AddRect(float x, float y, float width, float height, Color32 color, int layer, int order)
    {
        AddQuad(null, new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height),
            Vector2.Zero, Vector2.One, color, layer, order);
    }

    /// <summary>A quad by its corners (top-left, top-right, bottom-right, bottom-left) and the UV box.</summary>
    public void AddQuad(AtlasPage? page, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax,
        Color32 color, int layer, int order)
    {
        WriteQuad(BeginItem(page, layer, order, 6), tl, tr, br, bl, uvMin, uvMax, color);
    }

    /// <summary>A quad of four finished vertices, in order around it: triangles a b c and a c d.</summary>
    public void AddQuad(AtlasPage? page, in StripVertex a, in StripVertex b, in StripVertex c, in StripVertex d, int layer, int order)
    {
        // Reserve first: the reservation may put the vertices in a new, larger buffer.
        int first = BeginItem(page, layer, order, 6);
        var q = _vertices.AsSpan(first, 6);
        q[0] = q[3] = ToVertex(a);
        q[1] = ToVertex(b);
        q[2] = q[4] = ToVertex(c);
        q[5] = ToVertex(d);
    }

    /// <summary>
    /// Room for up to <paramref name="maxQuads"/> quads at the end of the list, written in place by
    /// <see cref="WriteQuad"/> (the first at the returned vertex, each next one six vertices on) and then handed in by
    /// <see cref="AddWrittenQuads"/>; nothing else may be added in between. A run of quads of one texture and key
    /// written so lands exactly as the same quads added one by one.
    /// </summary>
    internal int QuadRoom(int maxQuads)
    {
        if (_itemCount <= _heldItems) DropHeldPicture();
        int need = _vertexCount + 6 * maxQuads;
        if (need > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, need));
        return _vertexCount;
    }

    /// <summary>The first <paramref name="quads"/> quads written into <see cref="QuadRoom"/>, as one texture and key.</summary>
    internal void AddWrittenQuads(AtlasPage? page, int layer, int order, int quads)
    {
        // One reservation of them all continues or starts the same item as the first of them would, and the rest
        // would continue it.
        if (quads > 0) BeginItem(page, layer, order, 6 * quads);
    }

    // Two triangles, a b c and a c d, from the first reserved vertex on.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void WriteQuad(int first, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var q = _vertices.AsSpan(first, 6);
        q[0] = q[3] = new DrawVertex(tl, uvMin, color);
        q[1] = new DrawVertex(tr, new Vector2(uvMax.X, uvMin.Y), color);
        q[2] = q[4] = new DrawVertex(br, uvMax, color);
        q[5] = new DrawVertex(bl, new Vector2(uvMin.X, uvMax.Y), color);
    }

    /// <summary>A triangle strip (vertices 0-1-2, 1-2-3, ...) already in pixels.</summary>
    public void AddTriangleStrip(ReadOnlySpan<StripVertex> strip, AtlasPage? page, int layer, int order)
    {
        if (strip.Length < 3) return;
        int v = BeginItem(page, layer, order, (strip.Length - 2) * 3);
        for (int i = 2; i < strip.Length; i++)
        {
            _vertices[v++] = ToVertex(strip[i - 2]);
            _vertices[v++] = ToVertex(strip[i - 1]);
            _vertices[v++] = ToVertex(strip[i]);
        }
    }

    /// <summary>A triangle strip in some local space, mapped to pixels by a matrix.</summary>
    public void AddTriangleStrip(ReadOnlySpan<StripVertex> strip, in Matrix3x2 toPixels, AtlasPage? page, int layer, int order)
    {
        if (strip.Length < 3) return;
        int v = BeginItem(page, layer, order, (strip.Length - 2) * 3);
        for (int i = 2; i < strip.Length; i++)
        {
            _vertices[v++] = ToVertex(strip[i - 2], toPixels);
            _vertices[v++] = ToVertex(strip[i - 1], toPixels);
            _vertices[v++] = ToVertex(strip[i], toPixels);
        }
    }

    /// <summary>
    /// Onto an empty list: items and their vertices exactly as another list held them after the same submits (the UI
    /// hands in a picture it kept from the last frame). <paramref name="source"/> and <paramref name="stamp"/> name that
    /// picture: when the list still holds it from its last fill, or from being drawn when the picture was kept (see
    /// <see cref="HoldsPicture"/>), and nothing was added since, its count is all that is set.
    /// </summary>
    internal void FillFrom(ReadOnlySpan<DrawItem> items, ReadOnlySpan<DrawVertex> vertices, object source, long stamp)
    {
        if (_itemCount != 0 || _vertexCount != 0) throw new InvalidOperationException("the list is not empty");
        bool held = ReferenceEquals(_heldSource, source) && _heldStamp == stamp && _heldItems == items.Length && _heldVertices == vertices.Length;
        if (!held)
        {
            if (vertices.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, vertices.Length));
            if (items.Length > _items.Length)
            {
                Array.Resize(ref _items, Math.Max(_items.Length * 2, items.Length));
                Array.Resize(ref _keys, _items.Length);
            }
            vertices.CopyTo(_vertices);
            items.CopyTo(_items);
        }
        _vertexCount = vertices.Length;
        _itemCount = items.Length;
        _sorted = false;
        if (!held) HoldsPicture(source, stamp);
    }

    /// <summary>
    /// The list's items and vertices as they stand are the picture <paramref name="source"/> kept under
    /// <paramref name="stamp"/>, until anything more is added (a list cleared keeps its buffers as they were).
    /// </summary>
    internal void HoldsPicture(object source, long stamp) =>
        (_heldSource, _heldStamp, _heldItems, _heldVertices) = (source, stamp, _itemCount, _vertexCount);

    // The picture the buffers' first items and vertices hold, and how many; -1 items while they hold none. Every
    // addition drops it: it writes into the picture's vertices or may continue its last item.
    private object? _heldSource;
    private long _heldStamp;
    private int _heldItems = -1, _heldVertices;

    private void DropHeldPicture()
    {
        _heldSource = null;
        _heldItems = -1;
    }

    private static DrawVertex ToVertex(in StripVertex s) => new(s.Position, s.Uv, s.Color);
    private static DrawVertex ToVertex(in StripVertex s, in Matrix3x2 m) => new(Vector2.Transform(s.Position, m), s.Uv, s.Color);

    /// <summary>A text run with its first line's top-left at a pixel point.</summary>
    public void AddText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color32 color, int layer, int order) =>
        AddText(text, Matrix3x2.CreateTranslation(topLeft), size, color, layer, order);

    /// <summary>
    /// A text run laid out in text space (pixels at <paramref name="size"/>, first line's top-left at the
    /// origin, y down) and mapped by <paramref name="toPixels"/>. Glyphs come from the shared glyph
    /// atlas, rasterised now if new, at the bucket that covers the size on screen.
    /// </summary>
    public void AddText(ReadOnlySpan<char> text, in Matrix3x2 toPixels, float size, Color32 color, int layer, int order)
    {
        if (text.IsEmpty || size <= 0f) return;
        var primary = Fonts.Primary;
        if (primary == null) return;
        float screenScale = MathF.Sqrt(toPixels.M11 * toPixels.M11 + toPixels.M12 * toPixels.M12);
        int bucket = GlyphAtlas.BucketFor(size * screenScale);
        var atlas = Fonts.Atlas;
        float lineHeight = TextMetrics.LineHeight(size);
        float baseline = TextMetrics.Ascent(size);
        float penX = 0f;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextMetrics.NextCodepoint(text, ref i);
            if (cp == '\n') { penX = 0f; baseline += lineHeight; continue; }
            if (cp == '\r') continue;
            Fonts.Resolve(cp, out var font, out int glyph);
            if (font == null) continue;
            float scale = font.ScaleForPixelHeight(size);
            font.GetHMetrics(glyph, out int advance, out _);
            var img = atlas.Get(font, glyph, bucket);
            if (img.Page != null)
            {
                float k = size / img.Bucket; // bucket pixels to text pixels
                float x0 = penX + img.Offset.X * k, y0 = baseline + img.Offset.Y * k;
                float x1 = x0 + img.Rect.Width * k, y1 = y0 + img.Rect.Height * k;
                AddQuad(img.Page,
                    Vector2.Transform(new Vector2(x0, y0), toPixels), Vector2.Transform(new Vector2(x1, y0), toPixels),
                    Vector2.Transform(new Vector2(x1, y1), toPixels), Vector2.Transform(new Vector2(x0, y1), toPixels),
                    img.UvMin, img.UvMax, color, layer, order);
            }
            penX += advance * scale;
        }
    }

    // ---- storage ----

    /// <summary>Reserves vertices; continues the last item when texture and key match (same place in the order).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int BeginItem(AtlasPage? page, int layer, int order, int vertexCount)
    {
        _sorted = false;
        if (_itemCount <= _heldItems) DropHeldPicture();
        int first = _vertexCount;
        // The usual case in line, as the world pass sends every sprite through here: room left, and the last item
        // continued. A new item or a larger buffer goes the whole way.
        if (first + vertexCount <= _vertices.Length && _itemCount > 0)
        {
            ref var last = ref _items[_itemCount - 1];
            if (last.Page == page && last.Layer == layer && last.Order == order && last.FirstVertex + last.VertexCount == first)
            {
                _vertexCount = first + vertexCount;
                last.VertexCount += vertexCount;
                return first;
            }
        }
        return BeginItemSlow(page, layer, order, vertexCount);
    }

    private int BeginItemSlow(AtlasPage? page, int layer, int order, int vertexCount)
    {
        if (_vertexCount + vertexCount > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        int first = _vertexCount;
        _vertexCount += vertexCount;
        if (_itemCount > 0)
        {
            ref var last = ref _items[_itemCount - 1];
            if (last.Page == page && last.Layer == layer && last.Order == order && last.FirstVertex + last.VertexCount == first)
            {
                last.VertexCount += vertexCount;
                return first;
            }
        }
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _items.Length);
        }
        _items[_itemCount++] = new DrawItem { Page = page, FirstVertex = first, VertexCount = vertexCount, Layer = layer, Order = order };
        return first;
    }

    private static ulong Bias16(int v) => (ulong)(Math.Clamp(v, short.MinValue, short.MaxValue) + 32768);

    /// <summary>
    /// Orders items and forms batches; called by the pipeline, the backend, or the first read after a submit. A
    /// list already sorted since its last submit is left as it is, and items submitted in order (the usual case:
    /// renderers keep a stable order from frame to frame) are only checked, not sorted again.
    /// </summary>
    public void Sort()
    {
        if (_sorted) return;
        bool inOrder = true;
        ulong previous = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var it = ref _items[i];
            ulong key = (Bias16(it.Layer) << 48) | (Bias16(it.Order) << 32) | (uint)i;
            if (key < previous) inOrder = false;
            _keys[i] = previous = key;
        }
        if (!inOrder) Array.Sort(_keys, 0, _itemCount);
        _batchCount = 0;
        for (int k = 0; k < _itemCount; k++)
        {
            ref readonly var it = ref _items[(int)(uint)_keys[k]];
            if (_batchCount > 0 && _batches[_batchCount - 1].Page == it.Page)
            {
                var b = _batches[_batchCount - 1];
                _batches[_batchCount - 1] = b with { ItemCount = b.ItemCount + 1, VertexCount = b.VertexCount + it.VertexCount };
                continue;
            }
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[_batchCount++] = new DrawBatch(it.Page, k, 1, it.VertexCount);
        }
        _sorted = true;
    }

    private void EnsureSorted()
    {
        if (!_sorted) Sort();
    }
}
