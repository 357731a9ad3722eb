using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A component drawn in the world pass: it has a sorting layer and order and named material values
/// ("_color" tints what it draws; "_Mtime" and any other float are kept for code and effects). The
/// world pass draws every enabled renderer whose object is active, in creation order within equal
/// sorting keys. Registration uses the engine's own enable/disable slots, so a subclass's hooks never
/// unhook it.
/// </summary>
public abstract class Renderer : Behaviour
{
    public const string ColorProperty = "_color";
    public const string TimeProperty = "_Mtime";

    // Renderers in creation order (switched-off ones stay until the next drawing compacts them), and those switched
    // on since then, merged in before drawing.
    private static List<Renderer> Live = new();
    private static List<Renderer> Merged = new();
    private static readonly List<Renderer> Pending = new();
    private static bool _holes;
    private static long _nextCreation;
    private bool _listed;
    private bool _placed;
    private long _creation;
    private int _layerIndex;
    private string? _layerResolved;
    private Color _tint = Color.White;
    private List<(string Name, Color Value)>? _colors;
    private List<(string Name, float Value)>? _floats;

    [field: SerializeField] public string SortingLayer { get; set; } = SortingLayers.Default;
    [field: SerializeField] public int SortingOrder { get; set; }

    /// <summary>The draw position of <see cref="SortingLayer"/> (resolved once per name).</summary>
    public int SortingLayerIndex
    {
        get
        {
            if (!ReferenceEquals(_layerResolved, SortingLayer))
            {
                _layerIndex = SortingLayers.IndexOf(SortingLayer);
                _layerResolved = SortingLayer;
            }
            return _layerIndex;
        }
    }

    /// <summary>The "_color" value: multiplies whatever the renderer draws.</summary>
    public Color MaterialColor => _tint;

    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) _tint = value;
        _colors ??= new List<(string, Color)>(1);
        for (int i = 0; i < _colors.Count; i++)
            if (_colors[i].Name == name) { _colors[i] = (name, value); return; }
        _colors.Add((name, value));
    }

    /// <summary>A named colour; "_color" is white until set; another unknown name answers clear.</summary>
    public Color GetColor(string name)
    {
        if (name == ColorProperty) return _tint;
        if (_colors != null)
            foreach (var (n, v) in _colors) if (n == name) return v;
        return Color.Clear;
    }

    public void SetFloat(string name, float value)
    {
        _floats ??= new List<(string, float)>(1);
        for (int i = 0; i < _floats.Count; i++)
            if (_floats[i].Name == name) { _floats[i] = (name, value); return; }
        _floats.Add((name, value));
    }

    /// <summary>A named float; 0 until set.</summary>
    public float GetFloat(string name)
    {
        if (_floats != null)
            foreach (var (n, v) in _floats) if (n == name) return v;
        return 0f;
    }

    public bool HasProperty(string name)
    {
        if (name == ColorProperty) return true;
        if (_colors != null) foreach (var (n, _) in _colors) if (n == name) return true;
        if (_floats != null) foreach (var (n, _) in _floats) if (n == name) return true;
        return false;
    }

    /// <summary>Adds this renderer's triangles to the world list.</summary>
    protected internal abstract void Draw(DrawList list, in WorldView view);

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderSystem.Install();
        if (_listed) return;
        _listed = true;
        if (_creation == 0) _creation = ++_nextCreation;
        // Still in place from an earlier run (not compacted yet): it keeps that place. Otherwise it waits to be
        // merged in at its creation place before the next drawing.
        if (_placed) return;
        _placed = true;
        Pending.Add(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Unlist();
    }

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        Unlist();
    }

    private void Unlist()
    {
        if (!_listed) return;
        _listed = false;
        _holes = true;
    }

    /// <summary>
    /// Brings the draw list up to date in one pass: drops renderers switched off since the last drawing and merges
    /// in, at their places, those switched on. Pools switch shots on and off all the time, so this costs one walk
    /// per frame instead of a search and a shift per switch.
    /// </summary>
    private static void Refresh()
    {
        if (Pending.Count > 1) Pending.Sort(ByKeyComparison);
        Merged.Clear();
        int i = 0;
        for (int j = 0; j < Pending.Count; j++)
        {
            var p = Pending[j];
            if (!p._listed || p.IsGone) { p._placed = p._listed = false; continue; }
            // Everything in the list that draws before the newcomer, found by halving (the list is in order).
            int lo = i, hi = Live.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (ByKey.Instance.Compare(Live[mid], p) < 0) lo = mid + 1;
                else hi = mid;
            }
            KeepListed(i, lo);
            Merged.Add(p);
            i = lo;
        }
        KeepListed(i, Live.Count);
        (Live, Merged) = (Merged, Live);
        Merged.Clear();
        Pending.Clear();
        _holes = false;
    }

    /// <summary>Copies Live[from..to) to the merged list, leaving out those switched off or destroyed.</summary>
    private static void KeepListed(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            var r = Live[k];
            if (r._listed && !r.IsGone) Merged.Add(r);
            else r._placed = r._listed = false;
        }
    }

    /// <summary>
    /// The draw order: sorting layer, then order (both as the draw list reads them), then creation. Renderers are
    /// kept in this order, so they submit in the order the draw list sorts to and it has nothing left to sort.
    /// </summary>
    private sealed class ByKey : IComparer<Renderer>
    {
        public static readonly ByKey Instance = new();

        public int Compare(Renderer? a, Renderer? b)
        {
            int c = DrawKey(a!).CompareTo(DrawKey(b!));
            return c != 0 ? c : a!._creation.CompareTo(b!._creation);
        }
    }

    // Sorting through a comparer object makes a new delegate on every sort; a kept delegate does not.
    private static readonly Comparison<Renderer> ByKeyComparison = ByKey.Instance.Compare;

    private static int Clamp16(int v) => Math.Clamp(v, short.MinValue, short.MaxValue);
    private static long DrawKey(Renderer r) => ((long)Clamp16(r.SortingLayerIndex) << 32) | (uint)(Clamp16(r.SortingOrder) + 32768);

    /// <summary>A sorting layer or order changed since the last drawing: put the list in order again.</summary>
    private static void KeepInOrder()
    {
        for (int i = 1; i < Live.Count; i++)
            if (ByKey.Instance.Compare(Live[i - 1], Live[i]) > 0)
            {
                Live.Sort(ByKeyComparison);
                return;
            }
    }

    /// <summary>Draws every live renderer; one that throws is logged and skipped.</summary>
    internal static void DrawAll(DrawList list, in WorldView view)
    {
        if (_holes || Pending.Count > 0) Refresh();
        KeepInOrder();
        for (int i = 0; i < Live.Count; i++)
        {
            var r = Live[i];
            if (!r._listed || !r.IsActiveAndEnabled) continue;
            try { r.Draw(list, view); }
            catch (Exception e) { Log.Exception(e, $"drawing {r}"); }
        }
    }

    internal static int LiveCount
    {
        get
        {
            if (_holes || Pending.Count > 0) Refresh();
            return Live.Count;
        }
    }

    /// <summary>Forgets every renderer. For tests.</summary>
    internal static void ResetAll()
    {
        foreach (var r in Live) r._listed = r._placed = false;
        foreach (var r in Pending) r._listed = r._placed = false;
        Live.Clear();
        Pending.Clear();
        _holes = false;
    }

    /// <summary>Engine colour to draw colour, times the "_color" tint.</summary>
    protected Color32 Tinted(Color color)
    {
        var t = _tint;
        return Color32.FromFloats(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
    }
}

/// <summary>Draws a sprite from the atlas at its object's transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite; content files give it by name ("Sprite": "ship"; a missing name fails the content check).</summary>
    [field: SerializeField] public Sprite? Sprite { get; set; }
    [field: SerializeField] public Color Color { get; set; } = Color.White;
    [field: SerializeField] public bool FlipX { get; set; }
    [field: SerializeField] public bool FlipY { get; set; }

    /// <summary>The sprite by its recipe name: "" for none; an unknown name gives none and one logged error.</summary>
    public string SpriteName
    {
        get => Sprite?.Name ?? "";
        set => Sprite = string.IsNullOrEmpty(value) ? null : Sprites.Get(value);
    }

    protected internal override void Draw(DrawList list, in WorldView view)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        var c = Tinted(Color);
        if (c.A == 0) return;
        list.AddSprite(sprite, view.ObjectToScreen(in Transform.WorldMatrix), c, FlipX, FlipY, SortingLayerIndex, SortingOrder);
    }
}

/// <summary>A plain quad one unit square (scaled by its transform) in the "_color" colour: overlays and flashes.</summary>
public sealed class QuadRenderer : Renderer
{
    protected internal override void Draw(DrawList list, in WorldView view)
    {
        var c = Tinted(Color.White);
        if (c.A == 0) return;
        list.AddSprite(Sprites.White, view.ObjectToScreen(Transform.LocalToWorld), c, false, false, SortingLayerIndex, SortingOrder);
    }
}
