using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The physics step of the frame loop: integrates bodies, brings every collider's world shape up to date, runs the
/// collision world and dispatches begin/stay/end to both objects from a snapshot taken before any handler runs.
/// Installed by the first collider or body that comes alive. Allocates nothing per step once warm.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem, IProxyRefresher
{
    public static readonly PhysicsSystem Instance = new();

    readonly List<Collider> _colliders = new();
    readonly List<Body> _bodies = new();
    long _step;
    float _dt;

    // Bodies moved in their collider's turn instead of in the bodies' walk, by place in the bodies' list: set by the
    // collider's turn for the next step, cleared whenever a tree, a body or a collider anywhere may have changed. A
    // shot's body and collider sit on one object that nothing else in the step reads the place of, so moving it just
    // before its shape is built gives the very numbers the two walks give, and the bodies' walk passes it by
    // without reading it.
    bool[] _carried = new bool[64];
    long _carryVersion = -1;

    /// <summary>Off: every body moves in the bodies' walk (tests compare the two).</summary>
    internal static bool CarryLoneBodies = true;

    /// <summary>Off: circles are written into their proxies' shapes like every other collider (tests compare the two).</summary>
    internal static bool PackCircles = true;

    PhysicsSystem() { }

    public CollisionWorld Collision { get; private set; } = new();

    /// <summary>Before other systems' step work, so what they read is this step's contacts.</summary>
    public int Order => -100;

    void Install()
    {
        if (!Engine.World.HasSystem(this)) Engine.World.AddSystem(this);
    }

    internal void Add(Collider c)
    {
        Install();
        if (c.SystemIndex >= 0) return;
        SettleColliders();
        c.SystemIndex = _colliders.Count;
        _colliders.Add(c);
        _colliderCount = _colliders.Count;
        _colliderMoves.Grow(_colliders.Count);
        Collision.Add(c.Proxy);
        if (_colliders.Count > _reserved) Reserve();
    }

    // Room for two sides of a contact for each of as many colliders as have been live at once, doubled. Taken when a
    // new high of colliders joins (a pool filling up, which allocates its objects anyway), so that a step reaching a
    // new high of contacts does not allocate while each collider is in about one contact, as shots are.
    int _reserved;

    void Reserve()
    {
        _reserved = Math.Max(64, _reserved * 2);
        _deliveries.EnsureCapacity(2 * _reserved);
        _receivers.EnsureCapacity(2 * _reserved);
        _contacts.EnsureCapacity(2 * _reserved);
        while (_contacts.Count < 2 * _reserved) _contacts.Add((new Contact(), null));
    }

    internal void Remove(Collider c)
    {
        if (c.SystemIndex < 0) return;
        int i = _colliderMoves.Find(c.SystemIndex, _colliderCount);
        // Its body, if it carried one, moves in the bodies' walk again.
        if (c.CarriesBody && c.ChainBody0 is { SystemIndex: >= 0 } carried) _carried[BodyPlace(carried)] = false;
        if (SettleLate)
        {
            // The move is made in the log only: the list and the moved collider's own place are written when the list
            // is next read (most of a screen leaving moves shots that leave a moment later, and a screen leaving whole
            // leaves nothing to write).
            System.Diagnostics.Debug.Assert(ReferenceEquals(_colliders[_colliderMoves.Source(i)], c), "a collider's place was lost");
            // The move first: a lost place throws there, with the count as it was.
            int last = _colliderCount - 1;
            if (i != last) _colliderMoves.Moved(last, i);
            _colliderCount = last;
        }
        else
        {
            SettleColliders(); // places stay as they are; the list is brought in line with them
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliders);
            int last = --_colliderCount;
            if (i != last) (all[i] = all[last]).SystemIndex = i;
            _colliders.RemoveAt(last);
        }
        c.SystemIndex = -1;
        // Its proxy stands at the same place in the collision world.
        Collision.Remove(c.Proxy, i);
    }

    // The lists' lengths: the lists themselves are brought in line when next read (see PlaceLog).
    int _colliderCount, _bodyCount;

    // Where moved colliders and bodies stand, written into the lists and into them only before the next step or addition.
    PlaceLog _colliderMoves = new(64), _bodyMoves = new(64);

    /// <summary>Off: a removal moves the last collider, body and proxy into the hole at once and writes its place
    /// (tests compare the two).</summary>
    internal static bool SettleLate
    {
        get => _settleLate;
        set => Instance.Collision.MovesLate = _settleLate = value;
    }
    static bool _settleLate = true;

    int BodyPlace(Body b) => _bodyMoves.Find(b.SystemIndex, _bodyCount);

    // The moves made in the log since the last time, written into the list and into the moved entries, and the entries
    // that left dropped from its end. A source lies past the new end: nothing written here is read again.
    void SettleColliders()
    {
        if (_colliders.Count == _colliderCount) return;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliders);
        var moved = _colliderMoves.Take();
        foreach (int x in moved)
            if (x < _colliderCount) (all[x] = all[_colliderMoves.Source(x)]).SystemIndex = x;
        _colliderMoves.Settled(moved);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_colliders, _colliderCount);
    }

    void SettleBodies()
    {
        if (_bodies.Count == _bodyCount) return;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        var moved = _bodyMoves.Take();
        foreach (int x in moved)
            if (x < _bodyCount) (all[x] = all[_bodyMoves.Source(x)]).SystemIndex = x;
        _bodyMoves.Settled(moved);
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(_bodies, _bodyCount);
    }

    internal void Add(Body b)
    {
        Install();
        if (b.SystemIndex >= 0) return;
        SettleBodies();
        b.SystemIndex = _bodies.Count;
        _bodies.Add(b);
        _bodyCount = _bodies.Count;
        _bodyMoves.Grow(_bodies.Count);
        if (_carried.Length < _bodies.Count) Array.Resize(ref _carried, _carried.Length * 2);
        _carried[b.SystemIndex] = false;
    }

    internal void Remove(Body b)
    {
        if (b.SystemIndex < 0) return;
        int i = BodyPlace(b), last;
        if (SettleLate)
        {
            System.Diagnostics.Debug.Assert(ReferenceEquals(_bodies[_bodyMoves.Source(i)], b), "a body's place was lost");
            last = _bodyCount - 1;
            if (i != last) _bodyMoves.Moved(last, i);
            _bodyCount = last;
        }
        else
        {
            SettleBodies();
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
            last = --_bodyCount;
            if (i != last) (all[i] = all[last]).SystemIndex = i;
            _bodies.RemoveAt(last);
        }
        _carried[i] = _carried[last];
        _carried[last] = false;
        b.SystemIndex = -1;
    }

    /// <summary>Bodies the next step moves in their collider's turn (for tests).</summary>
    internal int CarriedBodies
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodyCount; i++) if (_carried[i]) n++;
            return n;
        }
    }

    public int ColliderCount => _colliderCount;
    public int BodyCount => _bodyCount;

    public void PhysicsStep(float stepTime)
    {
        _step++;
        _dt = stepTime;
        // The step reads the places kept on bodies and proxies.
        SettleColliders();
        SettleBodies();
        Collision.SettlePlaces();
        CheckCarried();
        Integrate(stepTime);
        // Nothing in a collider's turn adds or removes colliders.
        var colliders = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            // The colliders, their objects, transforms and proxies lie all over the heap: ask for them ahead.
            if (CacheHint.Supported)
            {
                if (i + 16 < colliders.Length) CacheHint.Fetch(colliders[i + 16]);
                if (i + 8 < colliders.Length)
                {
                    var near = colliders[i + 8];
                    // A circle's proxy is not read in its turn (its numbers go to the collision world by place).
                    if (!near.IsCircle) CacheHint.FetchLine(near.Proxy);
                    CacheHint.Fetch(near.StepTransform);
                    if (near.CarriesBody) FetchStepFields(near.ChainBody0);
                    else CacheHint.FetchLine(near.ChainBody0);
                }
                if (i + 4 < colliders.Length && !colliders[i + 4].IsCircle) CacheHint.FetchLine(colliders[i + 4].Proxy.ShapeIfMade);
                if (i + 2 < colliders.Length && !colliders[i + 2].IsCircle) CacheHint.FetchLine(colliders[i + 2].Proxy.ShapeIfMade?.Points);
            }
            Sync(colliders[i], i);
        }
        // A removal lowers only the count until the next settlement, an addition settles and lengthens the list: both
        // show here.
        System.Diagnostics.Debug.Assert(colliders.Length == _colliderCount && _colliders.Count == _colliderCount,
            "a collider's turn changed the colliders");
        System.Diagnostics.Debug.Assert(_carryVersion == ChainVersion, "a collider's turn changed a tree, a body or a collider");
        Collision.Step();
        Dispatch();
    }

    /// <summary>Carried bodies stay carried only while no tree, body or collider anywhere changed since they were.
    /// Leaves the step's chain version in <see cref="_carryVersion"/>, which the colliders' turns compare with theirs
    /// (nothing in a turn changes a tree, a body or a collider).</summary>
    void CheckCarried()
    {
        if (_carryVersion == ChainVersion && CarryLoneBodies) return;
        Array.Clear(_carried);
        _carryVersion = ChainVersion;
    }

    void Integrate(float dt)
    {
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        var carried = _carried;
        for (int i = 0; i < bodies.Length; i++)
        {
            if (carried[i]) continue;
            if (CacheHint.Supported)
            {
                if (i + 16 < bodies.Length && !carried[i + 16]) CacheHint.FetchLine(bodies[i + 16]);
                if (i + 8 < bodies.Length && !carried[i + 8]) CacheHint.Fetch(bodies[i + 8].StepTransform);
            }
            var b = bodies[i];
            if (!b.Gone) Move(b, dt);
        }
    }

    void Move(Body b, float dt)
    {
        var v = b.Velocity;
        if (v == Vector2.Zero || !float.IsFinite(v.X) || !float.IsFinite(v.Y)) { b.StepMotion = Vector2.Zero; b.MovedInStep = _step; return; }
        var motion = v * dt;
        var t = b.StepTransform!;
        var p = t.Position;
        t.Position = new Vector3(p.X + motion.X, p.Y + motion.Y, p.Z);
        b.StepMotion = motion;
        b.MovedInStep = _step;
    }

    /// <summary>
    /// Shape from the transform; sweep from every body moving this object or an ancestor in this step.
    /// <paramref name="place"/> is the collider's place in the list, which is its proxy's place in the collision
    /// world (both are added and removed together).
    /// </summary>
    void Sync(Collider c, int place)
    {
        var go = c.GameObject;
        var proxy = c.Proxy;
        // The object itself is read only when some object's layer changed since this collider last read its own:
        // nothing else of the object is needed in a shot's turn, so the walk does not ask for it.
        int layer = c.ProxyLayer;
        if (c.ProxyLayerVersion != GameObject.LayerVersion)
        {
            layer = go.Layer;
            c.ProxyLayerVersion = GameObject.LayerVersion;
        }
        // The proxy's filters are written only when they change, from copies kept on the collider: a circle's turn
        // then never reads its proxy.
        if (layer != c.ProxyLayer || c.IsTrigger != c.ProxyTrigger || !ReferenceEquals(c.ProxyObject, go))
        {
            proxy.Layer = c.ProxyLayer = layer;
            proxy.IsTrigger = c.ProxyTrigger = c.IsTrigger;
            proxy.ObjectKey = c.ProxyObject = go;
        }
        var t = c.StepTransform!;
        if (c.ChainVersion != _carryVersion) FindChainBodies(c, t);
        if (c.CarriesBody && c.ChainBody0!.SystemIndex is var bi and >= 0)
        {
            // Skipped by the bodies' walk of this step: it moves now, before anything reads its place. Otherwise
            // it moved there, and from the next step on it moves here.
            // A body in the list is not destroyed (it leaves the list before it is marked gone), so its first line,
            // which nothing else of a shot's step needs, is not read.
            System.Diagnostics.Debug.Assert(!c.ChainBody0.Gone, "a destroyed body in the physics list");
            if (_carried[bi]) Move(c.ChainBody0, _dt);
            else if (CarryLoneBodies) _carried[bi] = true;
        }
        if (!c.Ready && !(c.Ready = AllStarted(go)))
        {
            // Made during a physics step: it joins once its first-frame hooks have run, so no contact reaches a
            // behaviour before its Start.
            proxy.SetNone();
            proxy.Sweep = Vector2.Zero;
            Collision.Refreshed(proxy);
            return;
        }
        var circle = c.IsCircle ? (CircleCollider)c : null;
        Vector2 centre = default;
        float radius = 0;
        if (circle != null) PlaceCircle(circle, t, out centre, out radius);
        else BuildWorldShape(c, t, proxy.Shape);
        Vector2 sweep = Vector2.Zero;
        Body? nearest = null;
        if (c.ChainOverflow)
        {
            for (var x = t; x != null; x = x.Parent)
                AddSweep(x.GameObject.GetComponent<Body>(), ref sweep, ref nearest);
        }
        else
        {
            AddSweep(c.ChainBody0, ref sweep, ref nearest);
            AddSweep(c.ChainBody1, ref sweep, ref nearest);
        }
        if (!ReferenceEquals(c.ProxyBody, nearest)) proxy.BodyKey = c.ProxyBody = nearest;
        if (circle != null && PackCircles && Collision.PackCircle(place, proxy, centre, radius, sweep, layer)) return;
        if (circle != null) proxy.Shape.SetCircle(centre, radius);
        proxy.Sweep = sweep;
        Collision.Refreshed(proxy);
    }

    /// <summary>The lines of what a carried body's turn reads and writes (its place in the list, velocity, motion and
    /// transform): a few bytes past the object's first line, which holds only what the step does not need.</summary>
    static unsafe void FetchStepFields(Body? b)
    {
        if (b == null) return;
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref b.StepTransform));
        System.Runtime.Intrinsics.X86.Sse.Prefetch0((byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref b.StepMotion) + 7);
    }

    void AddSweep(Body? b, ref Vector2 sweep, ref Body? nearest)
    {
        if (b == null || b.MovedInStep != _step || b.SystemIndex < 0) return;
        nearest ??= b;
        sweep += b.StepMotion;
    }

    /// <summary>
    /// The bodies on the collider's object and its ancestors, nearest first, kept until a parent link changes or a
    /// body or collider anywhere is made or destroyed, so a step does not walk up the tree for every shot.
    /// </summary>
    static void FindChainBodies(Collider c, Transform t)
    {
        c.ChainBody0 = c.ChainBody1 = null;
        c.ChainOverflow = false;
        int n = 0;
        for (var x = t; x != null; x = x.Parent)
        {
            var b = x.GameObject.GetComponent<Body>();
            if (b == null) continue;
            if (n == 0) c.ChainBody0 = b;
            else if (n == 1) c.ChainBody1 = b;
            else { c.ChainOverflow = true; break; }
            n++;
        }
        c.CarriesBody = n == 1 && ReferenceEquals(c.ChainBody0!.Owner, c.Owner) && AloneOnObject(c.Owner!);
        c.ChainVersion = ChainVersion;
    }

    /// <summary>
    /// Moves whenever a parent link changes or a body or collider is made or destroyed anywhere: the sum of three
    /// counters that only ever count up, so it stands exactly while all three do. One number kept on each collider
    /// instead of three keeps what the step reads of a collider within fewer lines.
    /// </summary>
    static long ChainVersion => Transform.ParentLinkVersion + Body.Version + Collider.Version;

    /// <summary>One collider and one body on the object, neither on anything below it.</summary>
    static bool AloneOnObject(GameObject go)
    {
        int colliders = 0, bodies = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider) colliders++;
            else if (comps[i] is Body) bodies++;
        }
        return colliders == 1 && bodies == 1 && !AnyBelow(go.Transform);
    }

    static bool AnyBelow(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var comps = children[i].GameObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider or Body) return true;
            if (AnyBelow(children[i])) return true;
        }
        return false;
    }

    /// <summary>
    /// What <see cref="BuildWorldShape"/> writes for a circle, in line: a screen of shots are circles, and the general
    /// road costs a guarded call and a virtual one each. Both roads go through <see cref="PlaneScale"/> and
    /// <see cref="CircleCollider.Place"/>.
    /// </summary>
    static void PlaceCircle(CircleCollider c, Transform t, out Vector2 centre, out float radius)
    {
        ref readonly var m = ref t.WorldMatrix;
        CircleCollider.Place(c.Offset, c.Radius, m, PlaneScale(m), out centre, out radius);
    }

    /// <summary>The scale that reaches the x-y plane, read from the world matrix itself (rotation included).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Vector3 PlaneScale(in Matrix4x4 m) =>
        new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22), 1);

    /// <summary>The scale that reaches the x-y plane is read from the world matrix itself (rotation included).</summary>
    internal static bool BuildWorldShape(Collider c, Transform t, WorldShape shape)
    {
        try
        {
            ref readonly var m = ref t.WorldMatrix;
            c.BuildShape(shape, m, PlaneScale(m));
            return true;
        }
        catch (Exception e)
        {
            shape.SetNone();
            Engine.World.Fault(e, c, "collider shape");
            return false;
        }
    }

    static bool AllStarted(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Running && !b.Started) return false;
        return true;
    }

    // ---- dispatch from a snapshot ----

    struct Delivery
    {
        public Contact Contact;
        public ContactPhase Phase;
        public int First, Count; // receivers
    }

    readonly List<Delivery> _deliveries = new();
    readonly List<Behaviour> _receivers = new();
    // Each contact's own list of points, made the first time it carries points (edge contacts).
    readonly List<(Contact contact, List<Vector2>? points)> _contacts = new();
    int _contactsUsed;
    static readonly List<Vector2> NoPoints = new(0);

    void Dispatch()
    {
        // Contacts handed out in the previous step stay valid until now: handlers that gather them in one step
        // and read them in the next per-step hook see intact data.
        _contactsUsed = 0;
        _deliveries.Clear();
        _receivers.Clear();
        var world = Collision;
        foreach (ref readonly var e in world.Ends) Queue(e, ContactPhase.End, ReadOnlySpan<Vector2>.Empty);
        foreach (ref readonly var e in world.Begins) Queue(e, ContactPhase.Begin, world.PointsOf(e));
        foreach (ref readonly var e in world.Stays) Queue(e, ContactPhase.Stay, world.PointsOf(e));
        world.ClearEvents();

        for (int d = 0; d < _deliveries.Count; d++)
        {
            var del = _deliveries[d];
            for (int r = del.First; r < del.First + del.Count; r++)
            {
                var b = _receivers[r];
                if (b.Gone) continue;
                try
                {
                    switch (del.Phase)
                    {
                        case ContactPhase.Begin: b.CallContactBegin(del.Contact); break;
                        case ContactPhase.Stay: b.CallContactStay(del.Contact); break;
                        default: b.CallContactEnd(del.Contact); break;
                    }
                }
                catch (Exception ex) { Engine.World.Fault(ex, b, "OnContact" + del.Phase); }
            }
        }
        _receivers.Clear();
        for (int d = 0; d < _deliveries.Count; d++) _deliveries[d] = default;
        _deliveries.Clear();
    }

    void Queue(in PairEvent e, ContactPhase phase, ReadOnlySpan<Vector2> points)
    {
        if (e.A.Owner is not Collider a || e.B.Owner is not Collider b) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        QueueSide(a, b, trigger, phase, points);
        QueueSide(b, a, trigger, phase, points);
    }

    void QueueSide(Collider self, Collider other, bool trigger, ContactPhase phase, ReadOnlySpan<Vector2> points)
    {
        var go = self.Owner;
        var otherGo = other.Owner;
        if (go == null || go.Gone || otherGo == null) return;
        var behaviours = go.Behaviours;
        // Most contacts are heard by nobody on one side or both (shots listen for begins only): the phases the object's
        // behaviours have hooks for are kept on the collider, so such a side reads none of them.
        if (!ReferenceEquals(self.HeardFor, behaviours)) KeepHeardPhases(self, behaviours);
        if ((self.HeardPhases & (1 << (int)phase)) == 0) return;
        int first = _receivers.Count;
        // The object's behaviours in component order; whether one has its own hook is asked first, so the type tests
        // (calls into the runtime for classes others derive from) are made only for the few that hear the phase.
        for (int i = 0; i < behaviours.Length; i++)
        {
            var beh = behaviours[i];
            if (Hears(beh.Info, phase) && beh is not Collider && beh is not Body && beh.Running && !beh.Gone) _receivers.Add(beh);
        }
        int count = _receivers.Count - first;
        if (count == 0) return;
        var contact = TakeContact(points);
        contact.Other = otherGo;
        contact.OtherCollider = other;
        contact.ThisCollider = self;
        contact.IsTrigger = trigger;
        _deliveries.Add(new Delivery { Contact = contact, Phase = phase, First = first, Count = count });
    }

    static void KeepHeardPhases(Collider c, Behaviour[] behaviours)
    {
        int phases = 0;
        for (int i = 0; i < behaviours.Length; i++)
        {
            var beh = behaviours[i];
            if (beh is Collider || beh is Body) continue;
            for (var phase = ContactPhase.Begin; phase <= ContactPhase.End; phase++)
                if (Hears(beh.Info, phase)) phases |= 1 << (int)phase;
        }
        c.HeardPhases = (byte)phases;
        c.HeardFor = behaviours;
    }

    // A behaviour without its own hook for the phase would only run the empty one: it gets no delivery, and a pair
    // whose sides hear nothing (shots grazing a wall, stays nobody listens to) takes no contact at all.
    static bool Hears(BehaviourInfo info, ContactPhase phase) => phase switch
    {
        ContactPhase.Begin => info.HasContactBegin,
        ContactPhase.Stay => info.HasContactStay,
        _ => info.HasContactEnd,
    };

    Contact TakeContact(ReadOnlySpan<Vector2> points)
    {
        if (_contactsUsed == _contacts.Count) _contacts.Add((new Contact(), null));
        int k = _contactsUsed++;
        var (c, list) = _contacts[k];
        if (points.Length == 0) { c.Points = NoPoints; return c; }
        if (list == null) _contacts[k] = (c, list = new List<Vector2>(4));
        list.Clear();
        for (int i = 0; i < points.Length; i++) list.Add(points[i]);
        c.Points = list;
        return c;
    }

    // ---- queries ----

    bool IProxyRefresher.Refresh(Proxy proxy, uint mask)
    {
        if (proxy.Owner is not Collider c || c.Owner == null || c.Owner.Gone) return false;
        int layer = c.Owner.Layer;
        proxy.Layer = c.ProxyLayer = layer;
        if ((mask & (1u << layer)) == 0) return false;
        return BuildWorldShape(c, c.Transform, proxy.Shape);
    }

    internal bool Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, out ProxyHit hit) =>
        Collision.Raycast(origin, direction, distance, layerMask, out hit, this);

    public void OnWorldReset()
    {
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].SystemIndex = -1;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SystemIndex = -1;
        _colliders.Clear();
        _bodies.Clear();
        _colliderCount = _bodyCount = 0;
        _colliderMoves.Settled(_colliderMoves.Take());
        _bodyMoves.Settled(_bodyMoves.Take());
        _deliveries.Clear();
        _receivers.Clear();
        _contacts.Clear();
        _contactsUsed = 0;
        _reserved = 0;
        Array.Clear(_carried);
        var cell = Collision.CellSize;
        Collision = new CollisionWorld { CellSize = cell, MovesLate = _settleLate };
    }
}
