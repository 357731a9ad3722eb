using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI's screen pass as last drawn onto an empty list: its draw items and vertices, with what they came from. The
/// pass draws them again while nothing it reads can have changed: the layout's count (<see cref="Transform.RectVersion"/>:
/// every rect's values, parent links, sibling places, objects switching on or off, graphics and canvases switched on or
/// off), the drawn values' count (<see cref="DrawChanges"/>: colours, tints, sprites, fills, texts, groups, masks), the
/// fonts and glyph atlas, the root canvases in their order and each one's matrix to pixels. A plain transform's move
/// is in neither count, so a picture is kept only while every transform under its canvases is a rect and each canvas
/// sits at the root of its scene.
/// </summary>
internal sealed class KeptPicture
{
    private DrawItem[] _items = new DrawItem[64];
    private DrawVertex[] _vertices = new DrawVertex[512];
    private int _itemCount, _vertexCount;
    private bool _kept;
    private long _rects, _changes;
    private object? _chain, _atlas;
    private readonly CanvasKeys<Matrix3x2> _canvases = new();
    private bool _plainBelow;

    private readonly struct Pixels : CanvasKeys<Matrix3x2>.IKey
    {
        public Matrix3x2 Of(Canvas c) => UISystem.CanvasToPixels(c);
        public bool Same(in Matrix3x2 a, in Matrix3x2 b) => Bits.Same(a, b);
    }

    public int Triangles { get; private set; }

    /// <summary>True when drawing the canvases now would hand the list the very items and vertices kept.</summary>
    public bool Matches(IReadOnlyList<Canvas> roots)
    {
        if (!_kept || _rects != Transform.RectVersion || _changes != DrawChanges.Count) return false;
        if (!ReferenceEquals(_chain, Fonts.LoadedChain) || !ReferenceEquals(_atlas, Fonts.LoadedAtlas)) return false;
        return _canvases.Matches(roots, new Pixels());
    }

    public void DrawInto(DrawList list) =>
        list.FillFrom(new ReadOnlySpan<DrawItem>(_items, 0, _itemCount), new ReadOnlySpan<DrawVertex>(_vertices, 0, _vertexCount), this, _stamp);

    // Counts the pictures kept: a list that holds the one under the current count needs no copy of it.
    private long _stamp;

    /// <summary>A fresh draw starts: what it is drawn from, as it stands before any graphic draws.</summary>
    public void Begin()
    {
        _kept = false;
        _canvases.Clear();
        _plainBelow = false;
        _rects = Transform.RectVersion;
        _changes = DrawChanges.Count;
    }

    /// <summary>A root canvas the draw draws, with its matrix to pixels.</summary>
    public void AddCanvas(Canvas c, in Matrix3x2 pixels)
    {
        _canvases.Add(c, pixels);
        if (PlainUnder(c)) _plainBelow = true;
    }

    /// <summary>The draw is done: keeps what it put on the list, unless something it reads moved while it drew.</summary>
    public void Keep(DrawList list, int triangles)
    {
        // The fonts are read after the draw: the first text drawn may have found them.
        if (_plainBelow || _rects != Transform.RectVersion || _changes != DrawChanges.Count) return;
        _chain = Fonts.LoadedChain;
        _atlas = Fonts.LoadedAtlas;
        int items = list.ItemCount, vertices = list.VertexCount;
        if (_items.Length < items) _items = new DrawItem[Math.Max(items, _items.Length * 2)];
        if (_vertices.Length < vertices) _vertices = new DrawVertex[Math.Max(vertices, _vertices.Length * 2)];
        for (int i = 0; i < items; i++) _items[i] = list.GetItem(i);
        list.Vertices.CopyTo(_vertices);
        _itemCount = items;
        _vertexCount = vertices;
        Triangles = triangles;
        _kept = true;
        list.HoldsPicture(this, ++_stamp);
    }

    /// <summary>Forgets the picture (a world reset).</summary>
    public void Forget()
    {
        _kept = false;
        _canvases.Forget();
        Array.Clear(_items);
    }

    /// <summary>True when the canvas is not at the root of its scene or a transform under it is not a rect.</summary>
    internal static bool PlainUnder(Canvas c)
    {
        if (c.Transform.Parent != null) return true;
        // A plain transform comes under a canvas only through a parent link, so the walk is needed only after one.
        if (c.PlainCheckedAt != Transform.ParentLinkVersion)
        {
            c.PlainBelow = HasPlain(c.Transform);
            c.PlainCheckedAt = Transform.ParentLinkVersion;
        }
        return c.PlainBelow;
    }

    // Every transform below, switched on or off: one that is not a rect could move the rects under it unseen.
    private static bool HasPlain(Transform t)
    {
        if (!t.IsRect) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasPlain(t.GetChild(i))) return true;
        return false;
    }
}
