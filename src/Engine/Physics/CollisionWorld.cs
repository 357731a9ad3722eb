using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>
/// One collider as the collision world sees it: a world shape, how far it moved by velocity in the last step, and
/// its filters. The component layer owns one per collider and refreshes it before every step.
/// </summary>
public sealed class Proxy
{
    /// <summary>The collider component (or any tag object in tests).</summary>
    public object? Owner;
    // Made when first asked for: a circle the world keeps by place (a screen of shots) never writes one, and its four
    // parts would lie among every shot copy's memory, which a screen clear waits for line by line.
    WorldShape? _shape;
    /// <summary>The world shape (made on first use; until then it reads as an empty one).</summary>
    public WorldShape Shape => _shape ??= new WorldShape();
    /// <summary>The shape if one was ever made: null reads as an empty shape (kind none, no points).</summary>
    internal WorldShape? ShapeIfMade => _shape;
    /// <summary>The shape's kind without making one.</summary>
    internal ShapeKind Kind => _shape?.Kind ?? ShapeKind.None;

    /// <summary>Empties the shape; a proxy without one stays without.</summary>
    internal void SetNone() => _shape?.SetNone();
    /// <summary>World displacement from velocity in the last step; the shape is swept back along it.</summary>
    public Vector2 Sweep;
    public int Layer;
    /// <summary>Proxies with the same key (colliders of one object) never pair.</summary>
    public object? ObjectKey;
    /// <summary>Proxies moved by the same body never pair.</summary>
    public object? BodyKey;
    public bool IsTrigger;

    internal uint Serial;
    internal int Index = -1;

    /// <summary>The shape's bounds, grown back along the sweep.</summary>
    internal Aabb SweptBounds()
    {
        var shape = _shape;
        if (shape == null) return WorldShape.NoBounds;
        var b = shape.Bounds();
        if (Sweep != Vector2.Zero && shape.Kind != ShapeKind.None) b = WithSweep(b, Sweep);
        return b;
    }

    /// <summary>The bounds grown by where they were before the sweep.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Aabb WithSweep(Aabb b, Vector2 sweep) => Aabb.Union(b, new Aabb(b.Min - sweep, b.Max - sweep));

    public bool InWorld => Index >= 0;
}

/// <summary>A pair whose contact began, stayed or ended in the last step. A has the lower serial.</summary>
public struct PairEvent
{
    public Proxy A;
    public Proxy B;
    internal int PointStart;
    internal int PointCount;
}

/// <summary>The first hit of a ray.</summary>
public struct ProxyHit
{
    public Proxy Proxy;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
}

/// <summary>Brings a proxy up to date before a query reads it.</summary>
public interface IProxyRefresher
{
    /// <summary>Refreshes the layer; when it is on <paramref name="mask"/>, refreshes the shape and answers true.</summary>
    bool Refresh(Proxy proxy, uint mask);
}

/// <summary>
/// The collision world: a uniform grid broad phase, swept narrow tests and begin/stay/end events from the difference
/// of the pair sets of two steps. Nothing allocates in a steady state: every buffer grows once and is reused.
/// </summary>
public sealed class CollisionWorld
{
    struct PairRec
    {
        public Proxy A, B;
        public int PointStart, PointCount;
    }

    sealed class PairSet
    {
        public ulong[] Keys = new ulong[64];
        public int[] Order = new int[64];
        public PairRec[] Recs = new PairRec[64];
        public int Count;
        public Vector2[] Points = new Vector2[64];
        public int PointCount;

        public void Clear()
        {
            // Drop references so removed colliders can be collected.
            Array.Clear(Recs, 0, Count);
            Count = 0;
            PointCount = 0;
        }

        public void EnsurePoints(int extra)
        {
            if (PointCount + extra > Points.Length) Array.Resize(ref Points, Math.Max(PointCount + extra, Points.Length * 2));
        }

        public void Reserve(int n)
        {
            if (Keys.Length >= n) return;
            Array.Resize(ref Keys, n);
            Array.Resize(ref Order, n);
            Array.Resize(ref Recs, n);
        }
    }

    /// <summary>
    /// Proxies covering more cells than this (walls, screen-wide triggers) enter the grid only over the cells that
    /// the other proxies cover, and are tested among themselves apart.
    /// </summary>
    public const int MaxCellsPerProxy = 256;
    /// <summary>Beyond this many cells even the clipped range is too big, and the proxy is tested against everyone.</summary>
    const int MaxClippedCells = 16 * MaxCellsPerProxy;

    public LayerMatrix Matrix { get; set; } = PhysicsLayers.Matrix;

    float _cellSize = 1.5f;
    /// <summary>Edge length of a grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = value > 0.01f ? value : 0.01f;
    }

    Proxy[] _active = new Proxy[64];
    // Proxies in the world, and entries in _active: between a removal and the next settlement the moves are made in
    // the log only (see PlaceLog), and _active holds every proxy still in at the place it had at the last settlement.
    int _count, _inArray;
    uint _nextSerial = 1;
    /// <summary>
    /// What the step reads of a proxy, kept by its active index, so that the step's walks and the pair tests that
    /// fail on bounds or layers never visit the proxies themselves: bounds, sweep, shape kind and layer, and the step
    /// they were written for by the owner right after it built the shape (older ones are read from the proxy again).
    /// A circle handed over by place (<see cref="PackCircle"/>) keeps its centre and radius here too, and its proxy's
    /// shape is then never written. All in one record: the colliders' walk writes one line after another of one
    /// array, not a line of each of eight while it waits on every shot's parts.
    /// </summary>
    struct Kept
    {
        public Aabb Box;
        public Vector2 Sweep, Centre;
        public float Radius;
        public int Layer;
        public uint FreshFor;
        public ShapeKind Kind;
        public bool Packed;
    }

    Kept[] _kept = new Kept[64];
    uint _stepId = 1;

    PairSet _last = new(), _work = new();

    PairEvent[] _begins = new PairEvent[32], _stays = new PairEvent[32], _ends = new PairEvent[32];
    int _beginCount, _stayCount, _endCount;

    // Broad phase buffers, indexed by active index or entry.
    int[] _cx0 = new int[64], _cy0 = new int[64], _cx1 = new int[64], _cy1 = new int[64];
    // Ordinary (not oversized) proxies per layer in this step.
    readonly int[] _layerCount = new int[32];
    bool[] _oversize = new bool[64], _outsideGrid = new bool[64];
    // The layer of an ordinary proxy with cells in this step, NotInGrid for the rest: the grid's fill and the crowd's
    // lookups walk this one byte a proxy instead of each proxy's record and the oversized flags.
    byte[] _gridLayer = new byte[64];
    const byte NotInGrid = 255;
    // The crowd's proxies whose bounds meet the partners' bounds, by active index (the lookups' first pass).
    int[] _inRange = new int[64];
    int[] _oversizeList = new int[16];
    int _oversizeCount;
    int[] _eProxy = new int[256], _eCx = new int[256], _eCy = new int[256], _eBucket = new int[256], _sorted = new int[256];
    int _entryCount;
    int[] _bucketStart = new int[257];

    // Narrow phase scratch.
    Vector2[] _sweepIn = new Vector2[16], _sweepOut = new Vector2[17], _sweepScratch = new Vector2[16];

    public int ProxyCount => _count;
    /// <summary>Overlapping pairs found by the last step.</summary>
    public int PairCount => _last.Count;

    public ReadOnlySpan<PairEvent> Begins => new(_begins, 0, _beginCount);
    public ReadOnlySpan<PairEvent> Stays => new(_stays, 0, _stayCount);
    public ReadOnlySpan<PairEvent> Ends => new(_ends, 0, _endCount);

    /// <summary>Contact points of an event from the last step: for a pair with an edge, where the edge crosses the
    /// other shape, lowest first; otherwise none. Valid until the next step.</summary>
    public ReadOnlySpan<Vector2> PointsOf(in PairEvent e) => new(_last.Points, e.PointStart, e.PointCount);

    /// <summary>Enters the world under a new serial: its pairs begin afresh even if an earlier life just ended.</summary>
    public void Add(Proxy p)
    {
        if (p.Index >= 0) return;
        if (_count == _active.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _active, size);
            Array.Resize(ref _kept, size);
            _moves.Grow(size);
            ReservePairs(size);
        }
        SettlePlaces();
        p.Serial = _nextSerial++;
        if (_nextSerial == 0) _nextSerial = 1;
        p.Index = _count;
        // Nothing kept yet: the first step reads the proxy itself, unless its owner hands it over first.
        _kept[_count] = default;
        _active[_count++] = p;
        _inArray = _count;
    }

    /// <summary>
    /// Room for as many pairs and events of each kind as the world can hold proxies, taken when the world grows (a
    /// pool filling up) rather than during a step: a fight reaching a new high of contacts then does not allocate
    /// mid-frame. More pairs than proxies still fit, by doubling in the step.
    /// </summary>
    void ReservePairs(int n)
    {
        _last.Reserve(n);
        _work.Reserve(n);
        if (_begins.Length < n) Array.Resize(ref _begins, n);
        if (_stays.Length < n) Array.Resize(ref _stays, n);
        if (_ends.Length < n) Array.Resize(ref _ends, n);
    }

    /// <summary>Leaves the world; its pairs end at the next step.</summary>
    public void Remove(Proxy p)
    {
        if (Holds(p, out var i)) RemoveFrom(i, p);
    }

    /// <summary>
    /// <see cref="Remove"/> for an owner that knows the proxy's place (the physics step's colliders stand at their
    /// proxies' places), so that a screen of shots leaving does not read every proxy first.
    /// </summary>
    internal void Remove(Proxy p, int place)
    {
        if (At(place, p)) RemoveFrom(place, p);
        else Remove(p);
    }

    /// <summary>Off: a removal moves the last proxy into the hole at once, its record and place with it (tests compare
    /// the two).</summary>
    internal bool MovesLate = true;

    void RemoveFrom(int i, Proxy p)
    {
        if (MovesLate)
        {
            // Moved in the log only: the list, the kept record and the moved proxy's own place are written when the
            // world is next read, so a screen of shots leaving stores no reference and copies no record.
            if (i != --_count) _moves.Moved(_count, i);
        }
        else
        {
            SettleMoved();
            var active = _active.AsSpan();
            var last = active[--_count];
            active[i] = last;
            last.Index = i;
            active[_count] = null!;
            _kept[i] = _kept[_count];
            _inArray = _count;
        }
        p.Index = -1;
    }

    // The place a moved proxy keeps is brought up to date only before it is needed (see PlaceLog).
    PlaceLog _moves = new(64);

    /// <summary>Writes the moves made since the last time into the list, the kept records and the moved proxies.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void SettlePlaces()
    {
        if (_inArray != _count) SettleMoved();
    }

    void SettleMoved()
    {
        if (_inArray == _count) return;
        var moved = _moves.Take();
        // A source lies past the new end: nothing written here is read again.
        foreach (int x in moved)
        {
            if (x >= _count) continue;
            int from = _moves.Source(x);
            var p = _active[from];
            _active[x] = p;
            p.Index = x;
            _kept[x] = _kept[from];
        }
        _moves.Settled(moved);
        Array.Clear(_active, _count, _inArray - _count);
        _inArray = _count;
    }

    /// <summary>
    /// The owner of a proxy in the world has just rebuilt its shape, sweep and layer for the next step: its bounds are
    /// taken now, while the shape is in the cache, and the next step does not visit the proxy for them.
    /// </summary>
    internal void Refreshed(Proxy p)
    {
        System.Diagnostics.Debug.Assert(_inArray == _count, "a shape handed over before the places were settled");
        if (!Holds(p, out var i)) return;
        Keep(i, p);
        _kept[i].FreshFor = _stepId;
    }

    /// <summary>
    /// A circle for the next step, handed over by the place <paramref name="i"/> its owner keeps it at: centre,
    /// radius (already clamped to zero, as <see cref="WorldShape.SetCircle"/> clamps it), sweep and layer are kept
    /// here and the proxy's shape and sweep are not written, so the step reads nothing of the proxy but its keys, and
    /// only for pairs whose bounds meet. The bounds are taken by the same operations as <see cref="Proxy.SweptBounds"/>.
    /// False when the proxy is not at that place in this world (the owner then writes the proxy itself).
    /// </summary>
    internal bool PackCircle(int i, Proxy p, Vector2 centre, float radius, Vector2 sweep, int layer)
    {
        System.Diagnostics.Debug.Assert(_inArray == _count, "a circle handed over before the places were settled");
        if (!At(i, p)) return false;
        var r = new Vector2(radius);
        var b = new Aabb(centre - r, centre + r);
        if (sweep != Vector2.Zero) b = Proxy.WithSweep(b, sweep);
        _kept[i] = new Kept
        {
            Box = b, Sweep = sweep, Centre = centre, Radius = radius, Layer = layer, FreshFor = _stepId,
            Kind = ShapeKind.Convex, Packed = true,
        };
        return true;
    }

    /// <summary>Proxies whose circle the world keeps by place (for tests).</summary>
    internal int PackedCount
    {
        get
        {
            SettlePlaces();
            int n = 0;
            for (int i = 0; i < _count; i++) if (_kept[i].Packed) n++;
            return n;
        }
    }

    /// <summary>
    /// Writes what the world keeps of a packed circle back into its proxy's shape and sweep, so the proxy reads as the
    /// last step saw it (for tests; the step itself never needs it).
    /// </summary>
    internal Proxy WriteBack(Proxy p)
    {
        SettlePlaces();
        if (Holds(p, out var i) && _kept[i].Packed)
        {
            p.Shape.SetCircle(_kept[i].Centre, _kept[i].Radius);
            p.Sweep = _kept[i].Sweep;
        }
        return p;
    }

    /// <summary>The proxy's owner has handed the world its numbers since it joined (for tests: before that, neither
    /// the proxy nor the world holds a shape the world has seen).</summary>
    internal bool HandedOver(Proxy p)
    {
        SettlePlaces();
        return Holds(p, out var i) && _kept[i].FreshFor != 0;
    }

    // A proxy of another world (one left over from before a reset) must not write over this world's entries.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Holds(Proxy p, out int i) => At(i = _moves.Find(p.Index, _count), p);

    /// <summary>The proxy is this world's entry at place <paramref name="i"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool At(int i, Proxy p) => (uint)i < (uint)_count && ReferenceEquals(_active[_moves.Source(i)], p);

    /// <summary>The bounds kept for a proxy in the world (for tests).</summary>
    internal Aabb KeptBounds(Proxy p)
    {
        SettlePlaces();
        return Holds(p, out var i) ? _kept[i].Box : throw new InvalidOperationException("not in this world");
    }

    // What the pair tests read of a proxy, kept by its index (inlined: the step calls it for thousands of proxies).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Keep(int i, Proxy p)
    {
        _kept[i].Box = p.SweptBounds();
        _kept[i].Kind = p.Kind;
        _kept[i].Layer = p.Layer;
        _kept[i].Sweep = p.Sweep;
        _kept[i].Packed = false;
    }

    /// <summary>Finds this step's pairs and the events against the previous step.</summary>
    public void Step()
    {
        SettlePlaces();
        _work.Clear();
        BroadPhase();
        if (_work.Count > 1) Array.Sort(_work.Keys, _work.Order, 0, _work.Count);
        BuildEvents();
        (_last, _work) = (_work, _last);
        if (++_stepId == 0) _stepId = 1;
    }

    void BuildEvents()
    {
        _beginCount = _stayCount = _endCount = 0;
        int i = 0, j = 0;
        var prev = _last;
        var cur = _work;
        while (i < prev.Count || j < cur.Count)
        {
            ulong kp = i < prev.Count ? prev.Keys[i] : ulong.MaxValue;
            ulong kc = j < cur.Count ? cur.Keys[j] : ulong.MaxValue;
            if (kp < kc)
            {
                ref var r = ref prev.Recs[prev.Order[i]];
                Push(ref _ends, ref _endCount, r.A, r.B, 0, 0);
                i++;
            }
            else
            {
                ref var r = ref cur.Recs[cur.Order[j]];
                if (kp == kc) { Push(ref _stays, ref _stayCount, r.A, r.B, r.PointStart, r.PointCount); i++; }
                else Push(ref _begins, ref _beginCount, r.A, r.B, r.PointStart, r.PointCount);
                j++;
            }
        }
    }

    static void Push(ref PairEvent[] list, ref int count, Proxy a, Proxy b, int start, int n)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = new PairEvent { A = a, B = b, PointStart = start, PointCount = n };
    }

    /// <summary>Drops all events (the dispatcher calls this once it has taken them, so stale references go).</summary>
    public void ClearEvents()
    {
        Array.Clear(_begins, 0, _beginCount);
        Array.Clear(_stays, 0, _stayCount);
        Array.Clear(_ends, 0, _endCount);
        _beginCount = _stayCount = _endCount = 0;
    }

    void EnsureEntries(int n)
    {
        if (n <= _eProxy.Length) return;
        int size = Math.Max(n, _eProxy.Length * 2);
        Array.Resize(ref _eProxy, size);
        Array.Resize(ref _eCx, size);
        Array.Resize(ref _eCy, size);
        Array.Resize(ref _eBucket, size);
        Array.Resize(ref _sorted, size);
    }

    static int Hash(int x, int y) => (x * 73856093) ^ (y * 19349663);

    void BroadPhase()
    {
        if (_cx0.Length < _count)
        {
            int size = Math.Max(_count, _cx0.Length * 2);
            Array.Resize(ref _cx0, size);
            Array.Resize(ref _cy0, size);
            Array.Resize(ref _cx1, size);
            Array.Resize(ref _cy1, size);
            Array.Resize(ref _oversize, size);
            Array.Resize(ref _outsideGrid, size);
            Array.Resize(ref _gridLayer, size);
            Array.Resize(ref _inRange, size);
        }
        float inv = 1f / _cellSize;
        _entryCount = 0;
        _oversizeCount = 0;
        Array.Clear(_layerCount);
        // The cells the ordinary proxies cover: an oversized proxy enters the grid only over these, since it can
        // meet an ordinary proxy nowhere else.
        // Kept four lanes wide, the edges of each proxy's cells beside them: the lowest first cell in lanes 0 and 1,
        // the highest last cell in lanes 2 and 3.
        var coverLow = Vector128.Create(int.MaxValue);
        var coverHigh = Vector128.Create(int.MinValue);
        var inv4 = Vector128.Create(inv);
        uint step = _stepId;
        for (int i = 0; i < _count; i++)
        {
            // Bounds first, for every proxy: the pair tests read them.
            if (_kept[i].FreshFor != step)
            {
                if (CacheHint.Supported && i + 8 < _count) CacheHint.Fetch(_active[i + 8]);
                Keep(i, _active[i]);
            }
            var b = _kept[i].Box;
            _oversize[i] = false;
            _outsideGrid[i] = false;
            _cx0[i] = int.MinValue;
            _gridLayer[i] = NotInGrid;
            int layer = _kept[i].Layer;
            if (_kept[i].Kind == ShapeKind.None || Matrix.Row(layer) == 0) continue;
            // The four cell edges at once: the same products, floors and (saturating) conversions as one at a time.
            var edges = Vector128.Floor(Vector128.Create(b.Min.X, b.Min.Y, b.Max.X, b.Max.Y) * inv4);
            float fx0 = edges.GetElement(0), fy0 = edges.GetElement(1), fx1 = edges.GetElement(2), fy1 = edges.GetElement(3);
            double cells = ((double)fx1 - fx0 + 1) * ((double)fy1 - fy0 + 1);
            if (!(cells <= MaxCellsPerProxy) || !float.IsFinite(fx0) || !float.IsFinite(fy1))
            {
                _oversize[i] = true;
                if (_oversizeCount == _oversizeList.Length) Array.Resize(ref _oversizeList, _oversizeCount * 2);
                _oversizeList[_oversizeCount++] = i;
                continue;
            }
            var cellEdges = Vector128.ConvertToInt32(edges);
            _cx0[i] = cellEdges.GetElement(0);
            _cy0[i] = cellEdges.GetElement(1);
            _cx1[i] = cellEdges.GetElement(2);
            _cy1[i] = cellEdges.GetElement(3);
            coverLow = Vector128.Min(coverLow, cellEdges);
            coverHigh = Vector128.Max(coverHigh, cellEdges);
            _layerCount[layer]++;
            _gridLayer[i] = (byte)layer;
        }
        int ox0 = coverLow.GetElement(0), oy0 = coverLow.GetElement(1), ox1 = coverHigh.GetElement(2), oy1 = coverHigh.GetElement(3);
        int queryLayer = LastQueryLayer = PickQueryLayer();
        // Ordinary proxies with cells, off the query layer, found by the byte the first walk left for each.
        var gridLayer = _gridLayer;
        for (int i = 0; i < _count; i++)
        {
            int layer = gridLayer[i];
            if (layer == NotInGrid || layer == queryLayer) continue;
            AddEntries(i, _cx0[i], _cy0[i], _cx1[i], _cy1[i]);
        }
        for (int o = 0; o < _oversizeCount; o++)
        {
            int i = _oversizeList[o];
            var b = _kept[i].Box;
            float fx0 = MathF.Max(MathF.Floor(b.Min.X * inv), ox0), fy0 = MathF.Max(MathF.Floor(b.Min.Y * inv), oy0);
            float fx1 = MathF.Min(MathF.Floor(b.Max.X * inv), ox1), fy1 = MathF.Min(MathF.Floor(b.Max.Y * inv), oy1);
            if (!float.IsFinite(fx0) || !float.IsFinite(fy0) || !float.IsFinite(fx1) || !float.IsFinite(fy1)) { _outsideGrid[i] = true; continue; }
            if (fx1 < fx0 || fy1 < fy0) continue; // nowhere near an ordinary proxy
            double cells = ((double)fx1 - fx0 + 1) * ((double)fy1 - fy0 + 1);
            // Ordinary proxies spread over a huge area: cheaper to test this one against each of them.
            if (cells > MaxClippedCells) { _outsideGrid[i] = true; continue; }
            int x0 = (int)fx0, y0 = (int)fy0;
            _cx0[i] = x0;
            _cy0[i] = y0;
            AddEntries(i, x0, y0, (int)fx1, (int)fy1);
        }

        int tableSize = 64;
        while (tableSize < _entryCount * 2) tableSize <<= 1;
        if (_bucketStart.Length < tableSize + 1) _bucketStart = new int[tableSize + 1];
        int mask = tableSize - 1;
        Array.Clear(_bucketStart, 0, tableSize + 1);
        for (int e = 0; e < _entryCount; e++)
        {
            int h = Hash(_eCx[e], _eCy[e]) & mask;
            _eBucket[e] = h;
            _bucketStart[h + 1]++;
        }
        for (int h = 0; h < tableSize; h++) _bucketStart[h + 1] += _bucketStart[h];
        // Scatter with a moving cursor per bucket; the start array is restored afterwards.
        for (int e = 0; e < _entryCount; e++) _sorted[_bucketStart[_eBucket[e]]++] = e;
        for (int h = tableSize; h > 0; h--) _bucketStart[h] = _bucketStart[h - 1];
        _bucketStart[0] = 0;

        for (int h = 0; h < tableSize; h++)
        {
            int s = _bucketStart[h], end = _bucketStart[h + 1];
            if (end - s >= 2) PairsInBucket(s, end);
        }
        if (queryLayer >= 0 && _entryCount > 0) QueryGrid(queryLayer);

        // Oversized pairs among themselves (the grid skips them), then the few left outside the grid against all.
        for (int o = 0; o < _oversizeCount; o++)
        {
            int i = _oversizeList[o];
            if (_kept[i].Kind == ShapeKind.None) continue;
            for (int o2 = o + 1; o2 < _oversizeCount; o2++)
            {
                int j = _oversizeList[o2];
                if (_kept[j].Kind != ShapeKind.None) TestPair(i, j);
            }
            if (!_outsideGrid[i]) continue;
            for (int k = 0; k < _count; k++)
            {
                if (_oversize[k] || _kept[k].Kind == ShapeKind.None) continue;
                TestPair(i, k);
            }
        }
    }

    /// <summary>
    /// A layer whose proxies do not enter the grid but look it up instead: one that does not collide with itself and
    /// outnumbers everything it collides with (a screen of enemy shots against the plane and its shots). Its
    /// thousands of proxies then cost a lookup each instead of filling the grid. -1 when no layer qualifies.
    /// </summary>
    int PickQueryLayer()
    {
        int best = -1;
        for (int l = 0; l < 32; l++)
        {
            int n = _layerCount[l];
            if (n < MinQueryLayerCount || (best >= 0 && n <= _layerCount[best])) continue;
            uint row = Matrix.Row(l);
            if ((row & (1u << l)) != 0) continue;
            int partners = 0;
            for (uint r = row; r != 0; r &= r - 1) partners += _layerCount[System.Numerics.BitOperations.TrailingZeroCount(r)];
            if (n > partners) best = l;
        }
        return best;
    }

    /// <summary>The layer the last step's crowd looked the grid up from, or -1 (for tests).</summary>
    internal int LastQueryLayer { get; private set; } = -1;

    /// <summary>Below this many proxies a layer simply enters the grid.</summary>
    const int MinQueryLayerCount = 64;

    static void GrowCells(ref int gx0, ref int gy0, ref int gx1, ref int gy1, int x0, int y0, int x1, int y1)
    {
        if (x0 < gx0) gx0 = x0;
        if (y0 < gy0) gy0 = y0;
        if (x1 > gx1) gx1 = x1;
        if (y1 > gy1) gy1 = y1;
    }

    /// <summary>
    /// Each ordinary proxy of the query layer against the grid entries of its partner layers in its cells. The
    /// partners' entries get a small table of their own, so a lookup never walks past the grid's other crowds. A pair
    /// is reported only from the first cell both cover, as in the buckets, so each is tested once.
    /// </summary>
    void QueryGrid(int layer)
    {
        uint partners = Matrix.Row(layer);
        if (_pEntry.Length < _entryCount) _pEntry = new int[Math.Max(_entryCount, _pEntry.Length * 2)];
        int count = 0;
        int px0 = int.MaxValue, py0 = int.MaxValue, px1 = int.MinValue, py1 = int.MinValue;
        for (int e = 0; e < _entryCount; e++)
        {
            if ((partners & (1u << _kept[_eProxy[e]].Layer)) == 0) continue;
            _pEntry[count++] = e;
            GrowCells(ref px0, ref py0, ref px1, ref py1, _eCx[e], _eCy[e], _eCx[e], _eCy[e]);
        }
        if (count == 0) return;
        int tableSize = 16;
        while (tableSize < count * 2) tableSize <<= 1;
        if (_pStart.Length < tableSize + 1) _pStart = new int[tableSize + 1];
        if (_pSorted.Length < count) _pSorted = new PartnerEntry[Math.Max(count, _pSorted.Length * 2)];
        int mask = tableSize - 1;
        Array.Clear(_pStart, 0, tableSize + 1);
        for (int k = 0; k < count; k++) _pStart[(Hash(_eCx[_pEntry[k]], _eCy[_pEntry[k]]) & mask) + 1]++;
        // The bounds of all the partners' bounds: a proxy outside them meets no partner's bounds in any cell. Taken
        // by comparisons, which pass over a bound that does not compare (NaN); none gets here, as a proxy with such a
        // bound is kept out of the grid and tested against everyone.
        var reach = new Aabb(new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        for (int h = 0; h < tableSize; h++) _pStart[h + 1] += _pStart[h];
        for (int k = 0; k < count; k++)
        {
            int e = _pEntry[k];
            int j = _eProxy[e];
            var box = _kept[j].Box;
            _pSorted[_pStart[Hash(_eCx[e], _eCy[e]) & mask]++] = new PartnerEntry
            {
                Cx = _eCx[e], Cy = _eCy[e], Proxy = j, Cx0 = _cx0[j], Cy0 = _cy0[j], Box = box,
            };
            if (box.Min.X < reach.Min.X) reach.Min.X = box.Min.X;
            if (box.Min.Y < reach.Min.Y) reach.Min.Y = box.Min.Y;
            if (box.Max.X > reach.Max.X) reach.Max.X = box.Max.X;
            if (box.Max.Y > reach.Max.Y) reach.Max.Y = box.Max.Y;
        }
        for (int h = tableSize; h > 0; h--) _pStart[h] = _pStart[h - 1];
        _pStart[0] = 0;

        LookUp(layer, mask, px0, py0, px1, py1, reach);
    }

    /// <summary>
    /// The query layer's lookups over the partners' table. A first pass picks the proxies of the layer whose bounds
    /// meet <paramref name="reach"/>, the bounds of all the partners' bounds, without a branch (one byte a proxy for
    /// the layer, the bounds in four comparisons), and only those look cells up, over the partners' cells
    /// (<paramref name="px0"/> to <paramref name="py1"/>). The arrays are read from locals (the pair test it calls
    /// would otherwise have them read again).
    /// </summary>
    void LookUp(int layer, int mask, int px0, int py0, int px1, int py1, Aabb reach)
    {
        int n = _count;
        ReadOnlySpan<Kept> kept = _kept.AsSpan(0, n);
        ReadOnlySpan<int> cx0s = _cx0.AsSpan(0, n), cy0s = _cy0.AsSpan(0, n), cx1s = _cx1.AsSpan(0, n), cy1s = _cy1.AsSpan(0, n);
        ReadOnlySpan<byte> gridLayer = _gridLayer.AsSpan(0, n);
        var found = _inRange.AsSpan(0, n);
        int m = 0;
        for (int i = 0; i < found.Length; i++)
        {
            // Each index is written and kept only when it qualifies: a screen of shots lies in and out of the
            // partners' reach in no order, so a branch on it went the wrong way about as often as it was taken.
            // Of another layer (or none) when the byte differs; beside every partner when its bounds miss the bounds
            // of all the partners' bounds, which no bounds test in the lookups passes. The partners' cells span whole
            // cells around them (a column of the plane's shots covers two columns of cells), and most of the crowd in
            // those cells lies beside every partner, so the bounds pick far fewer than the cells would. A proxy met
            // outside the partners' cells (beside an oversized one, whose bounds reach past its clipped cells) has no
            // cell of theirs to look up: the clipped range below is empty.
            var box = kept[i].Box;
            uint sameLayer = (uint)((gridLayer[i] ^ layer) - 1) >> 31;
            found[m] = i;
            m += (int)(sameLayer & ((box.Min.X <= reach.Max.X) & (reach.Min.X <= box.Max.X) & (box.Min.Y <= reach.Max.Y) & (reach.Min.Y <= box.Max.Y) ? 1u : 0u));
        }
        var starts = _pStart;
        var table = _pSorted;
        for (int f = 0; f < m; f++)
        {
            int i = found[f];
            int ix0 = cx0s[i], iy0 = cy0s[i], ix1 = cx1s[i], iy1 = cy1s[i];
            int x0 = Math.Max(ix0, px0), y0 = Math.Max(iy0, py0);
            int x1 = Math.Min(ix1, px1), y1 = Math.Min(iy1, py1);
            var box = kept[i].Box;
            for (int cy = y0; cy <= y1; cy++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    int h = Hash(cx, cy) & mask;
                    for (int k = starts[h], end = starts[h + 1]; k < end; k++)
                    {
                        ref readonly var pe = ref table[k];
                        // The entry's cell, the first cell both cover (so each pair is tested once; neither's first
                        // cell lies past this one) and the bounds, in one branch: nearly every entry met fails one of
                        // them, in no order, and bounds that miss never reach the pair test.
                        if ((pe.Cx == cx) & (pe.Cy == cy) & ((ix0 == cx) | (pe.Cx0 == cx)) & ((iy0 == cy) | (pe.Cy0 == cy))
                            & (box.Min.X <= pe.Box.Max.X) & (pe.Box.Min.X <= box.Max.X)
                            & (box.Min.Y <= pe.Box.Max.Y) & (pe.Box.Min.Y <= box.Max.Y))
                            TestPair(i, pe.Proxy);
                    }
                }
        }
    }

    /// <summary>What a lookup reads of a partner's grid entry, in one place: its cell, its proxy and that proxy's
    /// first cell and bounds.</summary>
    struct PartnerEntry
    {
        public int Cx, Cy, Proxy, Cx0, Cy0;
        public Aabb Box;
    }

    // The query layer's partner entries and their table.
    int[] _pEntry = new int[64], _pStart = new int[17];
    PartnerEntry[] _pSorted = new PartnerEntry[64];

    void AddEntries(int i, int x0, int y0, int x1, int y1)
    {
        EnsureEntries(_entryCount + (x1 - x0 + 1) * (y1 - y0 + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                _eProxy[_entryCount] = i;
                _eCx[_entryCount] = x;
                _eCy[_entryCount] = y;
                _entryCount++;
            }
    }

    const int SmallBucket = 8;
    readonly int[] _layerStart = new int[33];
    int[] _byLayer = new int[256];

    /// <summary>
    /// Pairs of one hash bucket. The entries are first grouped by layer, so only groups the matrix lets collide are
    /// crossed: thousands of shots sharing a cell cost nothing against each other.
    /// </summary>
    void PairsInBucket(int s, int end)
    {
        int n = end - s;
        if (n <= SmallBucket)
        {
            // A few entries: every pair straight, cheaper than grouping them by layer.
            for (int a = s; a < end; a++)
            {
                int ea = _sorted[a];
                int i = _eProxy[ea], cx = _eCx[ea], cy = _eCy[ea];
                uint row = Matrix.Row(_kept[i].Layer);
                for (int b = a + 1; b < end; b++)
                {
                    int eb = _sorted[b];
                    int j = _eProxy[eb];
                    if ((row & (1u << _kept[j].Layer)) == 0 || _eCx[eb] != cx || _eCy[eb] != cy) continue;
                    if (_oversize[i] && _oversize[j]) continue;
                    if (Math.Max(_cx0[i], _cx0[j]) != cx || Math.Max(_cy0[i], _cy0[j]) != cy) continue;
                    TestPair(i, j);
                }
            }
            return;
        }
        if (_byLayer.Length < n) _byLayer = new int[Math.Max(n, _byLayer.Length * 2)];
        Span<int> counts = stackalloc int[33];
        uint present = 0;
        for (int a = s; a < end; a++)
        {
            int layer = _kept[_eProxy[_sorted[a]]].Layer;
            counts[layer + 1]++;
            present |= 1u << layer;
        }
        for (int l = 0; l < 32; l++) counts[l + 1] += counts[l];
        for (int l = 0; l <= 32; l++) _layerStart[l] = counts[l];
        for (int a = s; a < end; a++)
        {
            int e = _sorted[a];
            _byLayer[counts[_kept[_eProxy[e]].Layer]++] = e;
        }
        for (uint pa = present; pa != 0; pa &= pa - 1)
        {
            int la = System.Numerics.BitOperations.TrailingZeroCount(pa);
            // Partner layers at or above this one, so each layer pair is crossed once.
            for (uint partners = Matrix.Row(la) & present & (uint.MaxValue << la); partners != 0; partners &= partners - 1)
            {
                int lb = System.Numerics.BitOperations.TrailingZeroCount(partners);
                int a0 = _layerStart[la], a1 = _layerStart[la + 1];
                int b1 = _layerStart[lb + 1];
                for (int a = a0; a < a1; a++)
                {
                    int ea = _byLayer[a];
                    int i = _eProxy[ea], cx = _eCx[ea], cy = _eCy[ea];
                    for (int b = la == lb ? a + 1 : _layerStart[lb]; b < b1; b++)
                    {
                        int eb = _byLayer[b];
                        if (_eCx[eb] != cx || _eCy[eb] != cy) continue;
                        int j = _eProxy[eb];
                        if (_oversize[i] && _oversize[j]) continue; // tested apart
                        // Report a pair only from the first cell both cover, so it is tested once.
                        if (Math.Max(_cx0[i], _cx0[j]) != cx || Math.Max(_cy0[i], _cy0[j]) != cy) continue;
                        TestPair(i, j);
                    }
                }
            }
        }
    }

    /// <summary>Two proxies by active index: what fails on the kept bounds and layers is turned away before either
    /// proxy is read.</summary>
    void TestPair(int i, int j)
    {
        if ((Matrix.Row(_kept[i].Layer) & (1u << _kept[j].Layer)) == 0) return;
        if (!_kept[i].Box.Overlaps(_kept[j].Box)) return;
        if (_kept[i].Kind == ShapeKind.Edge && _kept[j].Kind == ShapeKind.Edge) return;
        var p = _active[i];
        var q = _active[j];
        if (p.ObjectKey != null && p.ObjectKey == q.ObjectKey) return;
        if (p.BodyKey != null && p.BodyKey == q.BodyKey) return;
        if (p.Serial > q.Serial) { (p, q) = (q, p); (i, j) = (j, i); }
        var set = _work;
        int start = set.PointCount;
        if (!Narrow(i, j, set)) { set.PointCount = start; return; }
        if (set.Count == set.Keys.Length)
        {
            int size = set.Count * 2;
            Array.Resize(ref set.Keys, size);
            Array.Resize(ref set.Order, size);
            Array.Resize(ref set.Recs, size);
        }
        int n = set.Count++;
        set.Keys[n] = ((ulong)p.Serial << 32) | q.Serial;
        set.Order[n] = n;
        set.Recs[n] = new PairRec { A = p, B = q, PointStart = start, PointCount = set.PointCount - start };
    }

    ReadOnlySpan<Vector2> SweptCore(ReadOnlySpan<Vector2> s, Vector2 d)
    {
        int n = s.Length;
        if (_sweepIn.Length < 2 * n)
        {
            _sweepIn = new Vector2[2 * n];
            _sweepScratch = new Vector2[2 * n];
            _sweepOut = new Vector2[2 * n + 1];
        }
        for (int i = 0; i < n; i++) { _sweepIn[i] = s[i]; _sweepIn[n + i] = s[i] + d; }
        int k = Geometry.ConvexHull(new ReadOnlySpan<Vector2>(_sweepIn, 0, 2 * n), _sweepScratch, _sweepOut);
        return new ReadOnlySpan<Vector2>(_sweepOut, 0, k);
    }

    const float MinSweepSq = 1e-10f;

    // A convex shape's core and radius, from the kept circle or from the proxy's shape.
    ReadOnlySpan<Vector2> Core(int i) =>
        _kept[i].Packed ? System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref _kept[i].Centre, 1) : _active[i].Shape.Span;
    float Radius(int i) => _kept[i].Packed ? _kept[i].Radius : _active[i].Shape.Radius;

    /// <summary>Two proxies by active index, the lower serial first.</summary>
    bool Narrow(int i, int j, PairSet set)
    {
        if (_kept[i].Kind == ShapeKind.Convex && _kept[j].Kind == ShapeKind.Convex)
        {
            // Relative motion: i swept back along (its sweep - j's sweep) against j where it is now.
            var rel = _kept[i].Sweep - _kept[j].Sweep;
            if (rel.LengthSquared() < MinSweepSq) return Geometry.Overlap(Core(i), Radius(i), Core(j), Radius(j));
            return Geometry.Overlap(SweptCore(Core(i), -rel), Radius(i), Core(j), Radius(j));
        }
        var (edge, convex) = _kept[i].Kind == ShapeKind.Edge ? (i, j) : (j, i);
        var d = _kept[edge].Sweep - _kept[convex].Sweep;
        bool swept = d.LengthSquared() >= MinSweepSq;
        var cs = Core(convex);
        float cr = Radius(convex);
        var edgeShape = _active[edge].Shape;
        var core = swept ? SweptCore(cs, d) : cs;
        if (!WorldShape.EdgeOverlaps(edgeShape, core, cr)) return false;
        int added = AddCrossings(edgeShape, cs, cr, set);
        if (added == 0 && swept) added = AddCrossings(edgeShape, core, cr, set);
        SortPoints(set.Points, set.PointCount - added, added, ref set.PointCount);
        return true;
    }

    static int AddCrossings(WorldShape edge, ReadOnlySpan<Vector2> core, float radius, PairSet set)
    {
        int segs = Math.Max(1, edge.Count - 1);
        set.EnsurePoints(2 * segs);
        int start = set.PointCount;
        float r = radius + edge.Radius;
        if (edge.Count == 1)
        {
            set.PointCount += Geometry.SegmentCrossings(edge.Points[0], edge.Points[0], core, r, true, true,
                new Span<Vector2>(set.Points, set.PointCount, 2));
            return set.PointCount - start;
        }
        var box = WorldShape.CoreBounds(core, r);
        for (int i = 0; i < segs; i++)
            if (WorldShape.SegmentNear(edge.Points[i], edge.Points[i + 1], box))
                set.PointCount += Geometry.SegmentCrossings(edge.Points[i], edge.Points[i + 1], core, r, i == 0, i == segs - 1,
                new Span<Vector2>(set.Points, set.PointCount, 2));
        return set.PointCount - start;
    }

    // Rounding noise in y must not reorder points that lie on one horizontal line.
    static bool Lower(Vector2 a, Vector2 b) => a.Y < b.Y - 1e-5f || (MathF.Abs(a.Y - b.Y) <= 1e-5f && a.X < b.X);

    /// <summary>Lowest y first (then x), near-duplicates dropped.</summary>
    static void SortPoints(Vector2[] pts, int start, int n, ref int total)
    {
        for (int i = start + 1; i < start + n; i++)
        {
            var v = pts[i];
            int j = i - 1;
            while (j >= start && Lower(v, pts[j])) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        int w = start;
        for (int i = start; i < start + n; i++)
            if (w == start || Vector2.DistanceSquared(pts[w - 1], pts[i]) > 1e-10f) pts[w++] = pts[i];
        total = w;
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> hit by a ray within <paramref name="maxDistance"/>.
    /// A ray that starts inside a shape hits it at distance 0. Triggers count.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, int layerMask, out ProxyHit hit,
        IProxyRefresher? refresher = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance >= 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        SettlePlaces();
        var dir = direction / len;
        float best = maxDistance;
        bool found = false;
        uint mask = (uint)layerMask;
        for (int i = 0; i < _count; i++)
        {
            var p = _active[i];
            if (refresher != null ? !refresher.Refresh(p, mask) : (mask & (1u << p.Layer)) == 0) continue;
            if (p.ShapeIfMade is { } shape && shape.Raycast(origin, dir, best, out float t, out var n) && (!found || t < best))
            {
                found = true;
                best = t;
                hit = new ProxyHit { Proxy = p, Distance = t, Point = origin + dir * t, Normal = n };
            }
        }
        return found;
    }

    /// <summary>True when the last step found <paramref name="p"/> overlapping a proxy on <paramref name="layerMask"/>
    /// that is still in the world.</summary>
    public bool IsTouching(Proxy p, int layerMask)
    {
        if (!p.InWorld) return false;
        uint mask = (uint)layerMask;
        var set = _last;
        for (int i = 0; i < set.Count; i++)
        {
            ref var r = ref set.Recs[i];
            Proxy? other = r.A == p ? r.B : r.B == p ? r.A : null;
            if (other != null && other.InWorld && (mask & (1u << other.Layer)) != 0) return true;
        }
        return false;
    }

    /// <summary>True when the last step found these two overlapping.</summary>
    public bool AreTouching(Proxy a, Proxy b)
    {
        if (!a.InWorld || !b.InWorld) return false;
        var set = _last;
        for (int i = 0; i < set.Count; i++)
        {
            ref var r = ref set.Recs[i];
            if ((r.A == a && r.B == b) || (r.A == b && r.B == a)) return true;
        }
        return false;
    }
}
