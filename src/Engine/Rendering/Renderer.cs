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

    // Renderers in draw order (switched-off ones stay in place until enough of them pile up), and those switched on
    // since the last drawing that were not in place any more, merged in before drawing.
    private static readonly List<Renderer> Live = new();
    private static readonly List<Renderer> Pending = new();
    // Switched-off or destroyed renderers still in Live: a count to decide when to drop them, not a list of them.
    private static int _holes;
    // Moves when a sorting layer or order changes; the list is put back in order before the next drawing.
    private static int _orderVersion;
    private static int _orderVersionSeen, _layersVersionSeen;
    private static long _nextCreation;

    // What a sprite renderer drew last as one plain quad, kept while nothing it reads changed, so that the drawing walk
    // reads these slots instead of each renderer (thousands of renderers lie all over the heap). Each renderer has a
    // place of its own in Slots that does not move while it is placed, from placing to dropping (one switched off keeps
    // its place), so its setters write there without a search. LiveSlots holds the places of Live's members beside
    // them, in draw order, and moves with them; Slots is in the order places were handed out (freed ones are reused
    // last first), so the walk reads it through the places, close to draw order for renderers made together.
    private struct DrawSlot
    {
        public Transform? Transform;
        public AtlasPage? Page;
        public Vector2 Min, Max, UvMin, UvMax;
        public Color32 Color;
        public int Layer, Order;
        // Set by the renderer's own drawing when it drew the quad; dropped by every change of what it reads.
        public bool Ready;
    }

    private static DrawSlot[] Slots = new DrawSlot[256];
    private static int[] FreeSlots = new int[64];
    private static int _slotsUsed, _freeSlotCount;
    private static int[] LiveSlots = new int[256];
    // This renderer's place in Slots; -1 while it holds none.
    private int _slot = -1;

    private void TakeSlot()
    {
        if (_freeSlotCount > 0) _slot = FreeSlots[--_freeSlotCount];
        else
        {
            if (_slotsUsed == Slots.Length) Array.Resize(ref Slots, Slots.Length * 2);
            _slot = _slotsUsed++;
        }
        Slots[_slot] = new DrawSlot { Transform = _transform };
    }

    // Only once the renderer has left Live: no member of it refers to the place any more.
    private void GiveSlot()
    {
        if (_slot < 0) return;
        Slots[_slot] = default;
        if (_freeSlotCount == FreeSlots.Length) Array.Resize(ref FreeSlots, FreeSlots.Length * 2);
        FreeSlots[_freeSlotCount++] = _slot;
        _slot = -1;
    }

    /// <summary>Something the kept quad was made from changed: the next drawing goes through the renderer again.</summary>
    private protected void DropKeptDraw()
    {
        if (_slot >= 0) Slots[_slot].Ready = false;
    }

    /// <summary>A sprite renderer drew this one plain quad; the walk draws it from the kept copy until something changes.</summary>
    private protected void KeepDraw(AtlasPage page, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color, int layer, int order)
    {
        if (_slot < 0 || !Drawable) return;
        // The transform is there since TakeSlot: a component's owner never changes.
        ref var s = ref Slots[_slot];
        (s.Page, s.Min, s.Max, s.UvMin, s.UvMax, s.Color, s.Layer, s.Order) = (page, min, max, uvMin, uvMax, color, layer, order);
        s.Ready = true;
    }

    private static void EnsureRoom(ref int[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(a.Length * 2, n));
    }

    private bool _listed;
    private bool _placed;
    private bool _pending;
    private long _creation;
    private int _layerIndex;
    private string? _layerResolved;
    private int _layersVersion;
    private string _sortingLayer = SortingLayers.Default;
    private int _sortingOrder;
    private Transform? _transform;
    private Color _tint = Color.White;
    private List<(string Name, Color Value)>? _colors;
    private List<(string Name, float Value)>? _floats;

    [SerializeField]
    public string SortingLayer
    {
        get => _sortingLayer;
        set
        {
            if (ReferenceEquals(_sortingLayer, value)) return;
            _sortingLayer = value;
            OrderChanged();
        }
    }

    [SerializeField]
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            OrderChanged();
        }
    }

    // Only a renderer already in the list can be out of place; one waiting to be merged is placed by its key then.
    private void OrderChanged()
    {
        if (_placed && !_pending) _orderVersion++;
    }

    /// <summary>The "_color" value changed (a subclass that keeps a tinted colour drops it).</summary>
    private protected virtual void TintChanged() { }

    /// <summary>The draw position of <see cref="SortingLayer"/> (resolved once per name).</summary>
    public int SortingLayerIndex
    {
        get
        {
            if (!ReferenceEquals(_layerResolved, _sortingLayer) || _layersVersion != SortingLayers.Version)
            {
                _layerIndex = SortingLayers.IndexOf(_sortingLayer);
                _layerResolved = _sortingLayer;
                _layersVersion = SortingLayers.Version;
            }
            return _layerIndex;
        }
    }

    /// <summary>The "_color" value: multiplies whatever the renderer draws.</summary>
    public Color MaterialColor => _tint;

    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) { _tint = value; DropKeptDraw(); TintChanged(); }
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
        SwitchOn();
    }

    /// <summary>The engine side of switching on (called directly for types that keep it as it is here).</summary>
    internal void SwitchOn()
    {
        RenderSystem.Install();
        if (_listed) return;
        _listed = true;
        _transform = Owner!.Transform;
        if (_creation == 0) _creation = ++_nextCreation;
        // Still in place from an earlier run (not dropped yet): it keeps that place, so a pool's shots coming back
        // cost nothing here. Otherwise it waits to be merged in at its place before the next drawing.
        if (_placed)
        {
            if (!_pending && _holes > 0) _holes--;
            return;
        }
        _placed = _pending = true;
        TakeSlot();
        Pending.Add(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Unlist();
    }

    /// <summary>The engine side of switching off (called directly for types that keep it as it is here).</summary>
    internal void SwitchOff() => Unlist();

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        Unlist();
    }

    private void Unlist()
    {
        if (!_listed) return;
        _listed = false;
        DropKeptDraw();
        if (_placed && !_pending) _holes++;
    }

    /// <summary>The object's transform, kept from the last switch-on (drawing reads it for every renderer every frame).</summary>
    private protected Transform DrawTransform => _transform ?? Transform;

    /// <summary>Live here means drawn: switched on, its object active, not destroyed.</summary>
    private bool Drawable => _listed && Running && !Gone;

    /// <summary>
    /// Merges the renderers switched on since the last drawing into the list at their places (found by halving, the
    /// list being in order). The list grows in place and is filled from its end: only the renderers after the first
    /// joiner's place move (joiners made late, as a pool's copies are, go near the end), and nothing before it is
    /// looked at.
    /// </summary>
    private static void MergePending()
    {
        SortPending();
        // Every joiner's place is found before anything changes: a key can log (a layer not defined), and a listener
        // that throws then leaves the list and the joiners as they were, for the next merge to take up.
        var pending = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Pending);
        EnsureRoom(ref _joinPlaces, pending.Length);
        var places = _joinPlaces;
        int n = Live.Count, hi = n;
        var old = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Live);
        // From the last joiner back, each found in the list up to the next one's place (its place lies at or before it).
        for (int j = pending.Length - 1; j >= 0; j--)
        {
            var p = pending[j];
            if (!p._listed || p.IsGone) continue;
            // The joiner's own key once, not at every step of the halving (each step reads a renderer of the list).
            long key = DrawKey(p), creation = p._creation;
            int lo = 0, top = hi;
            while (lo < top)
            {
                int mid = (lo + top) >> 1;
                var other = old[mid];
                if (DrawsBefore(DrawKey(other), other._creation, key, creation)) lo = mid + 1;
                else top = mid;
            }
            places[j] = hi = lo;
        }
        // Joiners switched off or destroyed again before this drawing leave here and give their slots back in draw
        // order.
        int k = 0;
        for (int j = 0; j < pending.Length; j++)
        {
            var p = pending[j];
            p._pending = false;
            if (!p._listed || p.IsGone) { p._placed = p._listed = false; p.GiveSlot(); continue; }
            places[k] = places[j];
            pending[k++] = p;
        }
        if (k > 0)
        {
            System.Runtime.InteropServices.CollectionsMarshal.SetCount(Live, n + k);
            EnsureRoom(ref LiveSlots, n + k);
            var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Live);
            var ids = LiveSlots.AsSpan(0, n + k);
            // From the last joiner back: the renderers of the list from its place on move up by the joiners up to it
            // (the list's own order kept), and it goes in just before them.
            hi = n;
            for (int j = k - 1; j >= 0; j--)
            {
                var p = pending[j];
                int lo = places[j];
                live[lo..hi].CopyTo(live[(lo + j + 1)..]);
                ids[lo..hi].CopyTo(ids[(lo + j + 1)..]);
                live[lo + j] = p;
                ids[lo + j] = p._slot;
                hi = lo;
            }
        }
        Pending.Clear();
    }

    // Each joiner's place in the list before the merge (found before the list changes).
    private static int[] _joinPlaces = new int[16];

    // Keys worked out once for a sort of a few joiners (a frame's usual handful); more go through the list's sort.
    private static long[] _sortKeys = new long[16], _sortCreations = new long[16];

    /// <summary>Pending in draw order; the order is total (creations differ), so any correct sort gives the same.</summary>
    private static void SortPending()
    {
        int n = Pending.Count;
        if (n < 2) return;
        if (n > _sortKeys.Length) { Pending.Sort(ByKeyComparison); return; }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Pending);
        var keys = _sortKeys; var creations = _sortCreations;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            long key = DrawKey(r), creation = r._creation;
            int at = i;
            while (at > 0 && DrawsBefore(key, creation, keys[at - 1], creations[at - 1]))
            {
                items[at] = items[at - 1]; keys[at] = keys[at - 1]; creations[at] = creations[at - 1];
                at--;
            }
            items[at] = r; keys[at] = key; creations[at] = creation;
        }
    }

    /// <summary>
    /// Brings the list up to date in one pass over every renderer in it: drops the switched-off and destroyed ones
    /// and merges in those switched on. Used when the order changed; the usual frame merges and drops while drawing.
    /// </summary>
    private static void Refresh()
    {
        MergePending();
        int w = 0;
        var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Live);
        var ids = LiveSlots;
        for (int k = 0; k < live.Length; k++)
        {
            var r = live[k];
            if (r._listed && !r.IsGone) { live[w] = r; ids[w++] = ids[k]; }
            else { r._placed = r._listed = false; r.GiveSlot(); }
        }
        Live.RemoveRange(w, Live.Count - w);
        _holes = 0;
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
            long ka = DrawKey(a!), kb = DrawKey(b!);
            return DrawsBefore(ka, a!._creation, kb, b!._creation) ? -1 : DrawsBefore(kb, b!._creation, ka, a._creation) ? 1 : 0;
        }
    }

    // The draw order: by key, then by creation.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool DrawsBefore(long key, long creation, long otherKey, long otherCreation) =>
        key < otherKey || (key == otherKey && creation < otherCreation);

    // Sorting through a comparer object makes a new delegate on every sort; a kept delegate does not.
    private static readonly Comparison<Renderer> ByKeyComparison = ByKey.Instance.Compare;

    private static int Clamp16(int v) => Math.Clamp(v, short.MinValue, short.MaxValue);
    private static long DrawKey(Renderer r) => ((long)Clamp16(r.SortingLayerIndex) << 32) | (uint)(Clamp16(r.SortingOrder) + 32768);

    /// <summary>A sorting layer or order changed since the last drawing: put the list in order again.</summary>
    private static void KeepInOrder()
    {
        _orderVersionSeen = _orderVersion;
        _layersVersionSeen = SortingLayers.Version;
        Refresh();
        // A new layer or order (its own, or layers redefined) changes what kept quads hold: each is drawn through its
        // renderer once again.
        for (int i = 0; i < Live.Count; i++) Slots[LiveSlots[i]].Ready = false;
        for (int i = 1; i < Live.Count; i++)
            if (ByKey.Instance.Compare(Live[i - 1], Live[i]) > 0)
            {
                Live.Sort(ByKeyComparison);
                for (int k = 0; k < Live.Count; k++) LiveSlots[k] = Live[k]._slot;
                return;
            }
    }

    /// <summary>
    /// Draws every live renderer in order; one that throws is logged and skipped. Once switched-off renderers are an
    /// eighth of the list they are dropped in the same walk.
    /// </summary>
    internal static void DrawAll(DrawList list, in WorldView view)
    {
        if (_orderVersionSeen != _orderVersion || _layersVersionSeen != SortingLayers.Version) KeepInOrder();
        else if (Pending.Count > 0) MergePending();
        var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Live);
        var ids = LiveSlots;
        bool drop = _holes > 0 && _holes >= live.Length >> 3;
        if (drop) _holes = 0;
        // The walk itself has no handler in it (one inside the loop keeps every local of the walk in memory instead of
        // in registers); a fault ends it, is logged here for the renderer it was at, and the walk goes on after it.
        int at = 0, kept = 0;
        while (at < live.Length)
        {
            try
            {
                kept = Walk(list, view, live, ids, drop, at, kept);
                at = live.Length;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing {live[_walkAt]}");
                at = _walkAt + 1;
                kept = _walkKept;
            }
        }
        if (drop) Live.RemoveRange(kept, live.Length - kept);
    }

    // Where the walk is, and how many it kept when dropping: read only after a fault, to go on from there.
    private static int _walkAt, _walkKept;

    private static int Walk(DrawList list, in WorldView view, Span<Renderer> live, int[] ids, bool drop, int i, int w)
    {
        // Read again after each drawing: a drawing may switch a renderer on and grow Slots.
        var slots = Slots;
        _walkKept = w;
        // Kept quads in a row with one texture and key are written straight into the list and handed in together when
        // the run ends: the same items and vertices as adding them one by one, without continuing the item each time.
        // The open run lives only in these locals, so nothing from QuadRoom to the run's hand-in may throw: after a
        // fault DrawAll starts a new walk, the next QuadRoom writes over the quads not handed in, and the whole run
        // would vanish from the frame without a log line. That stretch reads fields and does sums only; a renderer's
        // own drawing, which may throw, comes after the hand-in. The room asked for is every renderer still to come,
        // so the buffer may grow once past what a frame writes when renderers drawing for themselves come first.
        AtlasPage? runPage = null;
        int runLayer = 0, runOrder = 0, runFirst = 0, runQuads = 0, runRoom = 0;
        for (; i < live.Length; i++)
        {
            _walkAt = i;
            // Kept quads are read from the slots, nearly in order. The rest, and every transform, lie all over the
            // heap and the walk touches each once: ask for the next ones ahead of time, a renderer without a kept
            // quad first, then each transform, then that one's parent. A picture on a child reads only the child's
            // first fields (no offset of its own, the matrix is its parent's), so only those are asked for; the
            // matrix is asked for on the parent, or on the transform itself when it has none.
            if (CacheHint.Supported)
            {
                // The slots themselves further on: the test of the slot 16 places on waited for it.
                if (i + 32 < live.Length) CacheHint.Fetch(slots, ids[i + 32]);
                // The transform's first lines as far on as the renderer, from the same slot: at 8 places on, the read
                // of its parent 4 places on still waited for them with thousands of shots.
                if (i + 16 < live.Length)
                {
                    ref readonly var ahead = ref slots[ids[i + 16]];
                    if (!ahead.Ready) CacheHint.Fetch(live[i + 16]);
                    CacheHint.FetchLine(ahead.Transform);
                }
                if (i + 4 < live.Length) { var t = slots[ids[i + 4]].Transform; CacheHint.Fetch(t?.Parent ?? t); }
            }
            int id = ids[i];
            ref readonly var s = ref slots[id];
            // No drawable check here: a slot is ready only while its renderer is drawable (every switch-off and destroy
            // drops it, in Unlist).
            if (s.Ready)
            {
                if (drop) { live[w] = live[i]; ids[w++] = id; _walkKept = w; }
                if (runQuads == runRoom || !ReferenceEquals(s.Page, runPage) || s.Layer != runLayer || s.Order != runOrder)
                {
                    list.AddWrittenQuads(runPage, runLayer, runOrder, runQuads);
                    runRoom = live.Length - i;
                    runFirst = list.QuadRoom(runRoom);
                    (runPage, runLayer, runOrder, runQuads) = (s.Page, s.Layer, s.Order, 0);
                }
                list.WriteSpriteQuad(runFirst + 6 * runQuads++, view.ObjectToScreen(in s.Transform!.DrawMatrix), s.Min, s.Max, s.UvMin, s.UvMax, s.Color);
                continue;
            }
            var r = live[i];
            if (!r.Drawable)
            {
                if (drop && (!r._listed || r.IsGone)) { r._placed = r._listed = false; r.GiveSlot(); continue; }
                if (drop) { live[w] = r; ids[w++] = id; _walkKept = w; }
                continue;
            }
            if (drop) { live[w] = r; ids[w++] = id; _walkKept = w; }
            // A renderer's own drawing adds to the list itself: the run so far goes in first.
            if (runQuads > 0) { list.AddWrittenQuads(runPage, runLayer, runOrder, runQuads); runQuads = runRoom = 0; }
            r.Draw(list, view);
            slots = Slots;
        }
        list.AddWrittenQuads(runPage, runLayer, runOrder, runQuads);
        return w;
    }

    internal static int LiveCount
    {
        get
        {
            Refresh();
            return Live.Count;
        }
    }

    /// <summary>Forgets every renderer. For tests.</summary>
    internal static void ResetAll()
    {
        foreach (var r in Live) { r._listed = r._placed = r._pending = false; r._slot = -1; }
        foreach (var r in Pending) { r._listed = r._placed = r._pending = false; r._slot = -1; }
        Live.Clear();
        Pending.Clear();
        _holes = 0;
        Array.Clear(Slots);
        _slotsUsed = _freeSlotCount = 0;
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
    private Sprite? _sprite;
    private Color _color = Color.White;
    private Color32 _drawColor;
    private bool _drawColorKept;
    private bool _flipX, _flipY;
    // What drawing reads of the sprite, kept here until the sprite or a flip changes: its rectangle in sprite units
    // and its texture box with the flips applied (the walk then reads the sprite object only when that changed).
    private bool _quadKept;
    private AtlasPage? _page;
    private Vector2 _min, _max, _uvMin, _uvMax;

    /// <summary>The sprite; content files give it by name ("Sprite": "ship"; a missing name fails the content check).</summary>
    [SerializeField] public Sprite? Sprite { get => _sprite; set { _sprite = value; _quadKept = false; DropKeptDraw(); } }
    [SerializeField] public Color Color { get => _color; set { _color = value; _drawColorKept = false; DropKeptDraw(); } }
    [SerializeField] public bool FlipX { get => _flipX; set { _flipX = value; _quadKept = false; DropKeptDraw(); } }
    [SerializeField] public bool FlipY { get => _flipY; set { _flipY = value; _quadKept = false; DropKeptDraw(); } }

    /// <summary>The sprite by its recipe name: "" for none; an unknown name gives none and one logged error.</summary>
    public string SpriteName
    {
        get => Sprite?.Name ?? "";
        set => Sprite = string.IsNullOrEmpty(value) ? null : Sprites.Get(value);
    }

    private protected override void TintChanged() => _drawColorKept = false;

    protected internal override void Draw(DrawList list, in WorldView view)
    {
        var sprite = _sprite;
        if (sprite == null) return;
        // The tinted colour is worked out when the colour or the tint changes, not every frame.
        if (!_drawColorKept)
        {
            _drawColor = Tinted(_color);
            _drawColorKept = true;
        }
        if (_drawColor.A == 0) return;
        if (!_quadKept) KeepQuad(sprite);
        int layer = SortingLayerIndex, order = SortingOrder;
        list.AddSpriteQuad(_page!, view.ObjectToScreen(in DrawTransform.DrawMatrix), _min, _max, _uvMin, _uvMax, _drawColor,
            layer, order);
        // Until one of these changes the walk draws this same quad from its slot.
        KeepDraw(_page!, _min, _max, _uvMin, _uvMax, _drawColor, layer, order);
    }

    private void KeepQuad(Sprite sprite)
    {
        var (uvMin, uvMax) = DrawList.FlippedUv(sprite, _flipX, _flipY);
        (_page, _min, _max, _uvMin, _uvMax) = (sprite.Page, sprite.LocalMin, sprite.LocalMax, uvMin, uvMax);
        _quadKept = true;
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
