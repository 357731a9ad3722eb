using System.Numerics;
using System.Text;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class CollisionWorldTests
{
    static CollisionWorld NewWorld() => new() { Matrix = new LayerMatrix() };

    /// <summary>One letter per step for the pair (a, b): B begin, S stay, E end, '-' nothing; several in one step are joined.</summary>
    static string Events(CollisionWorld w, Proxy a, Proxy b)
    {
        var sb = new StringBuilder();
        foreach (var e in w.Ends) if (Is(e, a, b)) sb.Append('E');
        foreach (var e in w.Begins) if (Is(e, a, b)) sb.Append('B');
        foreach (var e in w.Stays) if (Is(e, a, b)) sb.Append('S');
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    static bool Is(PairEvent e, Proxy a, Proxy b) => (e.A == a && e.B == b) || (e.A == b && e.B == a);

    /// <summary>Moves a circle shot by one step of its velocity, sweeping like the body integration does.</summary>
    static void MoveShot(Proxy shot, Vector2 center, float r, Vector2 velocity, float dt, bool swept = true)
    {
        shot.Shape.SetCircle(center, r);
        shot.Sweep = swept ? velocity * dt : Vector2.Zero;
    }

    // A proxy's shape is made when first asked for (a circle the world keeps by place never needs one). Never made,
    // emptied after it was made, or made and left empty, it must read as an empty shape: no pair, no ray hit, the
    // bounds of an empty shape; given a shape afterwards, it pairs and is hit like any other.
    [Theory]
    [InlineData("never made")]
    [InlineData("circle emptied")]
    [InlineData("box emptied")]
    [InlineData("made empty")]
    public void A_proxy_without_a_shape_reads_as_an_empty_one_until_it_is_given_one(string how)
    {
        var w = NewWorld();
        var p = new Proxy();
        switch (how)
        {
            case "circle emptied": p.Shape.SetCircle(Vector2.Zero, 1f); p.SetNone(); break;
            case "box emptied": p.Shape.SetBox(Vector2.Zero, new Vector2(1f, 2f), 0.3f); p.SetNone(); break;
            case "made empty": _ = p.Shape; break;
        }
        var big = S.Proxy(S.Box(0, 0, 3, 3));
        w.Add(p);
        w.Add(big);
        w.Step();
        Assert.Equal("-", Events(w, p, big));
        Assert.Equal(new WorldShape().Bounds(), w.KeptBounds(p));
        // A ray from inside both: of two hits at distance 0 the first listed wins, and an empty shape is not hit.
        Assert.True(w.Raycast(Vector2.Zero, Vector2.UnitX, 10f, ~0, out var hit));
        Assert.Same(big, hit.Proxy);

        p.Shape.SetCircle(new Vector2(0.1f, 0), 0.25f);
        w.Step();
        Assert.Equal("B", Events(w, p, big));
        Assert.Equal(S.Circle(0.1f, 0, 0.25f).Bounds(), w.KeptBounds(p));
        Assert.True(w.Raycast(Vector2.Zero, Vector2.UnitX, 10f, ~0, out hit));
        Assert.Same(p, hit.Proxy);
    }

    [Theory]
    // Speed in units per second across a circle target of radius 0.5 at y = 0; a shot of radius 0.1 starts at
    // y = -1.05. Overlap while its swept capsule [y - v dt, y] comes within 0.6 of the centre.
    [InlineData(5f, "----BSSSSSSSSSSSSE-")]
    [InlineData(25f, "BSSSE-")]
    [InlineData(45f, "BSE-")]
    public void A_shot_crossing_a_target_begins_once_stays_and_ends(float speed, string expectedShape)
    {
        var w = NewWorld();
        var target = S.Proxy(S.Circle(0, 0, 0.5f));
        var shot = S.Proxy(S.Circle(0, -1, 0.1f));
        w.Add(target);
        w.Add(shot);
        var sb = new StringBuilder();
        var pos = new Vector2(0, -1.05f);
        var v = new Vector2(0, speed);
        for (int step = 0; step < expectedShape.Length; step++)
        {
            pos += v * 0.02f;
            MoveShot(shot, pos, 0.1f, v, 0.02f);
            w.Step();
            sb.Append(Events(w, shot, target)[0]);
        }
        string got = sb.ToString();
        // Exactly one begin, then only stays until exactly one end, then nothing.
        Assert.Matches("^-*BS*E-*$", got);
        Assert.Equal(expectedShape, got);
    }

    [Theory]
    [InlineData(0.00f)]
    [InlineData(0.13f)]
    [InlineData(0.31f)]
    [InlineData(0.47f)]
    [InlineData(0.62f)]
    [InlineData(0.88f)]
    public void A_shot_at_45_units_per_second_never_passes_through_a_thin_target(float phase)
    {
        // Steps of 0.9 units against targets 0.3 units deep: a point-like shot lands on either side unless swept.
        var targets = new[] { S.Circle(0, 0, 0.15f), S.Box(0, 0, 0.15f, 0.15f), S.Box(0, 0, 0.15f, 0.15f, 45), S.Poly(-0.15f, -0.15f, 0.15f, -0.15f, 0, 0.15f) };
        foreach (var shape in targets)
        {
            Assert.True(CountBegins(shape, phase, swept: true) == 1, $"shape with {shape.Count} points, phase {phase}");
        }
    }

    [Fact]
    public void Without_the_sweep_the_same_shot_would_tunnel()
    {
        // Shows the no-tunnelling table is not trivially true: some phases miss with plain overlap tests.
        int misses = 0;
        for (float phase = 0; phase < 0.9f; phase += 0.05f)
            if (CountBegins(S.Circle(0, 0, 0.15f), phase, swept: false) == 0) misses++;
        Assert.True(misses > 0);
    }

    [Fact]
    public void A_fast_shot_passing_beside_a_target_does_not_hit_it()
    {
        var shape = S.Circle(0.3f, 0, 0.15f); // 0.3 right of the flight line; shot radius 0.05 leaves a gap of 0.1
        for (float phase = 0; phase < 0.9f; phase += 0.1f)
        {
            var w = NewWorld();
            var target = S.Proxy(shape);
            var shot = new Proxy();
            w.Add(target);
            w.Add(shot);
            var v = new Vector2(0, 45);
            var pos = new Vector2(0, -3 + phase);
            for (int step = 0; step < 8; step++)
            {
                pos += v * 0.02f;
                MoveShot(shot, pos, 0.05f, v, 0.02f);
                w.Step();
                Assert.Equal(0, w.PairCount);
            }
        }
    }

    [Fact]
    public void A_target_moving_with_the_shot_is_not_hit_by_the_sweep()
    {
        // Both move up at 45 u/s side by side: relative motion is zero, so the sweep must not widen the test.
        var w = NewWorld();
        var a = new Proxy();
        var b = new Proxy();
        w.Add(a);
        w.Add(b);
        var v = new Vector2(0, 45);
        a.Shape.SetCircle(new Vector2(0, 0), 0.1f);
        b.Shape.SetCircle(new Vector2(0, -0.5f), 0.1f);
        a.Sweep = b.Sweep = v * 0.02f;
        w.Step();
        Assert.Equal(0, w.PairCount);
    }

    static int CountBegins(WorldShape targetShape, float phase, bool swept)
    {
        var w = NewWorld();
        var target = S.Proxy(targetShape);
        var shot = new Proxy();
        w.Add(target);
        w.Add(shot);
        var v = new Vector2(0, 45);
        var pos = new Vector2(0, -3 + phase);
        int begins = 0;
        for (int step = 0; step < 8; step++)
        {
            pos += v * 0.02f;
            MoveShot(shot, pos, 0.02f, v, 0.02f, swept);
            w.Step();
            begins += w.Begins.Length;
        }
        return begins;
    }

    [Theory]
    // Per step: R = remove the collider before the step, A = add it again before the step, R+A both, '.' nothing.
    [InlineData(". . R . A . .", "B S E - B S S")]
    [InlineData(". . RA . .", "B S EB S S")]
    [InlineData(". R . .", "B E - -")]
    public void Switching_a_collider_off_ends_and_on_again_begins(string actions, string expected)
    {
        var w = NewWorld();
        var target = S.Proxy(S.Box(0, 0, 1, 1));
        var c = S.Proxy(S.Circle(0.5f, 0, 0.2f));
        w.Add(target);
        w.Add(c);
        var got = new List<string>();
        foreach (var act in actions.Split(' '))
        {
            if (act.Contains('R')) w.Remove(c);
            if (act.Contains('A')) w.Add(c);
            w.Step();
            got.Add(Events(w, c, target));
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Theory]
    // Between the second and third steps: F = the first proxy (not of the pair) leaves, so the last one takes its
    // place; O / K = the pair is given one object or one body; o = each its own object.
    [InlineData("F", "B S S")]
    [InlineData("O", "B S E")]
    [InlineData("K", "B S E")]
    [InlineData("o", "B S S")]
    public void A_pair_keeps_its_course_when_places_move_and_ends_when_its_owners_join(string change, string expected)
    {
        var w = NewWorld();
        var first = S.Proxy(S.Circle(20, 0, 0.2f));
        var a = S.Proxy(S.Circle(0, 0, 0.5f));
        var middle = S.Proxy(S.Circle(-20, 0, 0.2f));
        var b = S.Proxy(S.Circle(0.4f, 0, 0.5f));
        foreach (var p in new[] { first, a, middle, b }) w.Add(p);
        var got = new List<string>();
        for (int step = 0; step < 3; step++)
        {
            if (step == 2)
            {
                if (change == "F") w.Remove(first);
                if (change == "O") a.ObjectKey = b.ObjectKey = "one object";
                if (change == "K") a.BodyKey = b.BodyKey = "one body";
                if (change == "o") (a.ObjectKey, b.ObjectKey) = ("a", "b");
            }
            w.Step();
            got.Add(Events(w, a, b));
        }
        Assert.Equal(expected, string.Join(' ', got));
        // The events name the pair in the order the proxies entered the world.
        foreach (var e in w.Stays) Assert.Equal((a, b), (e.A, e.B));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Circles_handed_over_by_place_find_the_pairs_and_the_crowd_of_the_proxies_own_road(bool oneLeavesBeforeTheStep)
    {
        // A crowd of shots that do not collide among themselves, just big enough to look the grid up, a few targets,
        // and a circle too big for the grid; one world is handed the circles by place, the other reads them from its
        // proxies. When a shot leaves between the handing over and the step, the one moved into its place keeps what
        // it was handed, and the crowd is then too small to look the grid up.
        var m = new LayerMatrix();
        m.Set(1, 1, false);
        var packed = new CollisionWorld { Matrix = m };
        var plain = new CollisionWorld { Matrix = m };
        var rng = new Random(5);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var a = new List<Proxy>();
        var b = new List<Proxy>();
        var layers = new List<int>();
        const int Crowd = 64, All = Crowd + 20;
        for (int i = 0; i < All; i++)
        {
            int layer = i < Crowd ? 1 : i < All - 1 ? 2 : 3;
            var p = new Proxy { Owner = i, Layer = layer };
            var q = new Proxy { Owner = i, Layer = layer };
            packed.Add(p);
            plain.Add(q);
            a.Add(p);
            b.Add(q);
            layers.Add(layer);
        }
        for (int step = 0; step < 12; step++)
        {
            for (int i = 0; i < a.Count; i++)
            {
                var centre = new Vector2(R(-6, 6), R(-9, 9));
                float r = layers[i] == 3 ? 15 : R(0.05f, 0.4f);
                var sweep = i % 3 == 0 ? new Vector2(R(-1, 1), R(-1, 1)) : Vector2.Zero;
                Assert.True(packed.PackCircle(a[i].Index, a[i], centre, r, sweep, layers[i]));
                b[i].Shape.SetCircle(centre, r);
                b[i].Sweep = sweep;
            }
            if (oneLeavesBeforeTheStep && step == 1)
            {
                int k = rng.Next(Crowd);
                packed.Remove(a[k]);
                plain.Remove(b[k]);
                a.RemoveAt(k);
                b.RemoveAt(k);
                layers.RemoveAt(k);
            }
            packed.Step();
            plain.Step();
            Assert.Equal(oneLeavesBeforeTheStep && step >= 1 ? -1 : 1, plain.LastQueryLayer);
            Assert.Equal(plain.LastQueryLayer, packed.LastQueryLayer);
            Assert.Equal(Pairs(plain), Pairs(packed));
            Assert.Contains(Pairs(plain), x => x.Contains($" {All - 1}"));
        }
    }

    [Theory]
    // Removal order within a burst: F = first come first (half the removals move a proxy that leaves later in the
    // same burst), L = last come first (nothing moves), M = mixed; with or without proxies coming back mid-burst.
    [InlineData('F', false)]
    [InlineData('L', false)]
    [InlineData('M', false)]
    [InlineData('M', true)]
    public void Proxies_leaving_in_bursts_leave_and_the_moved_keep_their_bounds_and_pairs(char order, bool comeBack)
    {
        // Every removal moves the last proxy into the hole, but only in the world's log: the list, the kept records and
        // the moved proxies' places are written later. A proxy found at a wrong place would stay in the world, keep
        // another's bounds or lose its pairs; a list written back in another order would change which of two equal
        // hits a ray reports (the events are sorted by pair, so they show lost or extra pairs and phases, not the
        // list's order). A world that moves at once runs beside it as the plain road.
        var w = NewWorld();
        var plain = NewWorld();
        plain.MovesLate = false;
        var rng = new Random(order + (comeBack ? 100 : 0));
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var all = new List<Proxy>();
        var twins = new Dictionary<Proxy, Proxy>();
        for (int i = 0; i < 60; i++)
        {
            // Every fourth lies on the one before it, so rays through them meet two hits at the same distance.
            var (x, y, r) = i % 4 == 3 ? (all[i - 1].Shape.Points[0].X, all[i - 1].Shape.Points[0].Y, all[i - 1].Shape.Radius) : (R(-4, 4), R(-4, 4), R(0.3f, 1f));
            var p = S.Proxy(S.Circle(x, y, r), owner: i);
            all.Add(p);
            twins[p] = S.Proxy(S.Circle(x, y, r), owner: i);
        }
        var inWorld = new List<Proxy>();
        void Add(Proxy p) { w.Add(p); plain.Add(twins[p]); inWorld.Add(p); }
        for (int round = 0; round < 8; round++)
        {
            foreach (var p in all)
                if (!p.InWorld && rng.Next(3) > 0) Add(p);
            w.Step();
            plain.Step();
            Assert.Equal(Events(plain), Events(w));
            var stepped = inWorld.ToList();
            var leaving = inWorld.Where(_ => rng.Next(2) > 0).ToList();
            if (order == 'L') leaving.Reverse();
            if (order == 'M') leaving = leaving.OrderBy(_ => rng.Next()).ToList();
            for (int k = 0; k < leaving.Count; k++)
            {
                var p = leaving[k];
                // The owner's place is only a hint: a wrong one still finds the proxy.
                if (k % 3 == 1)
                {
                    int hint = rng.Next(-1, w.ProxyCount + 1);
                    w.Remove(p, hint);
                    plain.Remove(twins[p], hint);
                }
                else { w.Remove(p); plain.Remove(twins[p]); }
                if (k % 5 == 0) { w.Remove(p); plain.Remove(twins[p]); } // a second removal does nothing
                inWorld.Remove(p);
                if (comeBack && k % 7 == 3)
                {
                    var back = leaving[rng.Next(k + 1)];
                    if (!back.InWorld) Add(back);
                }
                // Rays between removals read the list before the step does.
                if (k % 4 == 2) Assert.Equal(Rays(plain), Rays(w));
            }
            Assert.Equal(inWorld.Count, w.ProxyCount);
            Assert.Equal(Rays(plain), Rays(w));
            foreach (var p in all)
            {
                Assert.Equal(inWorld.Contains(p), p.InWorld);
                Assert.Equal(p.InWorld, twins[p].InWorld);
                // What the last step kept of it moved with it (one that came back has nothing kept yet).
                if (p.InWorld && stepped.Contains(p) && !leaving.Contains(p)) Assert.Equal(p.SweptBounds(), w.KeptBounds(p));
            }
            w.Step();
            plain.Step();
            Assert.Equal(Events(plain), Events(w));
            // Every overlapping pair of those left in the world, as a world made afresh of them finds it.
            var fresh = NewWorld();
            foreach (var p in inWorld) fresh.Add(S.Proxy(p.Shape, owner: p.Owner));
            fresh.Step();
            var now = w.Begins.ToArray().Concat(w.Stays.ToArray()).Select(e => Key(e)).OrderBy(k => k).ToList();
            var expected = fresh.Begins.ToArray().Select(e => Key(e)).OrderBy(k => k).ToList();
            Assert.NotEmpty(expected);
            Assert.Equal(expected, now);
        }

        static (int, int) Key(PairEvent e) => ((int)e.A.Owner! < (int)e.B.Owner!)
            ? ((int)e.A.Owner!, (int)e.B.Owner!) : ((int)e.B.Owner!, (int)e.A.Owner!);

        // Each step's events in the order the world gives them.
        static string Events(CollisionWorld w)
        {
            var sb = new StringBuilder();
            foreach (var e in w.Ends) sb.Append($"e{e.A.Owner}-{e.B.Owner} ");
            foreach (var e in w.Begins) sb.Append($"b{e.A.Owner}-{e.B.Owner} ");
            foreach (var e in w.Stays) sb.Append($"s{e.A.Owner}-{e.B.Owner} ");
            return sb.ToString();
        }

        // Which proxy rays across the field hit first, in both directions along each line: the first of two equal hits
        // in the list is the one reported.
        static string Rays(CollisionWorld w)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < 24; i++)
            {
                float y = -4.5f + i * 0.4f;
                foreach (var (o, d) in new[] { (new Vector2(-6, y), Vector2.UnitX), (new Vector2(6, y), -Vector2.UnitX), (new Vector2(y, -6), Vector2.UnitY) })
                    sb.Append(w.Raycast(o, d, 20, -1, out var hit) ? $"{hit.Proxy.Owner}@{hit.Distance} " : "- ");
            }
            return sb.ToString();
        }
    }

    static List<string> Pairs(CollisionWorld w)
    {
        var list = new List<string>();
        foreach (var e in w.Begins) list.Add($"b {e.A.Owner} {e.B.Owner}");
        foreach (var e in w.Stays) list.Add($"s {e.A.Owner} {e.B.Owner}");
        foreach (var e in w.Ends) list.Add($"e {e.A.Owner} {e.B.Owner}");
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Fact]
    public void The_layer_matrix_and_shared_owners_filter_pairs()
    {
        var m = new LayerMatrix();
        m.Set(3, 4, false);
        var w = new CollisionWorld { Matrix = m };
        var onShape = S.Circle(0, 0, 1);
        var p3 = S.Proxy(onShape, layer: 3);
        var p4 = S.Proxy(onShape, layer: 4);
        var p5 = S.Proxy(onShape, layer: 5);
        var sameObjA = S.Proxy(onShape, layer: 6); sameObjA.ObjectKey = "seven";
        var sameObjB = S.Proxy(onShape, layer: 6); sameObjB.ObjectKey = "seven";
        var sameBodyA = S.Proxy(onShape, layer: 7); sameBodyA.BodyKey = "nine";
        var sameBodyB = S.Proxy(onShape, layer: 7); sameBodyB.BodyKey = "nine";
        foreach (var p in new[] { p3, p4, p5, sameObjA, sameObjB, sameBodyA, sameBodyB }) w.Add(p);
        w.Step();
        Assert.False(w.AreTouching(p3, p4));
        Assert.True(w.AreTouching(p3, p5));
        Assert.True(w.AreTouching(p4, p5));
        Assert.False(w.AreTouching(sameObjA, sameObjB));
        Assert.False(w.AreTouching(sameBodyA, sameBodyB));
        Assert.True(w.AreTouching(sameObjA, sameBodyB));
        Assert.False(m.Get(4, 3));
        Assert.True(m.Get(3, 3));
    }

    public static IEnumerable<object[]> HugeShapes => new[]
    {
        // half width the small shapes are spread over; huge walls, crossing and apart, and a long beam join them
        new object[] { 12f, false, "small shapes in a field", 0.7f },
        new object[] { 0f, false, "no small shapes", 0.7f },
        new object[] { 3000f, false, "small shapes spread far apart", 0.7f },
        // most shapes on a layer that does not collide with itself, so they look the grid up instead of entering it,
        // with fine cells and with coarse ones (many partners in each cell)
        new object[] { 12f, true, "a crowd of shots in a field", 0.7f },
        new object[] { 12f, true, "a crowd of shots in a field of few cells", 3f },
        new object[] { 3000f, true, "a crowd of shots spread far apart", 0.7f },
    };

    [Theory]
    [MemberData(nameof(HugeShapes))]
    public void The_grid_finds_exactly_the_pairs_of_a_brute_force_test(float spread, bool shotCrowd, string layout, float cellSize)
    {
        var rng = new Random(1234);
        var matrix = new LayerMatrix();
        if (shotCrowd) matrix.Set(0, 0, false);
        var w = new CollisionWorld { Matrix = matrix };
        w.CellSize = cellSize;
        int Layer(int i) => shotCrowd ? (i % 4 == 0 ? 1 + i % 2 : 0) : rng.Next(3);
        var proxies = new List<Proxy>();
        for (int i = 0; i < (spread > 0 ? 400 : 0); i++)
        {
            WorldShape s = (i % 4) switch
            {
                0 => S.Circle(R(rng, -spread, spread), R(rng, -12, 12), R(rng, 0.05f, 0.8f)),
                1 => S.Box(R(rng, -spread, spread), R(rng, -12, 12), R(rng, 0.05f, 1.5f), R(rng, 0.05f, 0.6f), R(rng, 0, 180)),
                2 => Near(S.Poly(R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12)), R(rng, -spread, spread)),
                _ => Near(S.Edge(R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12), R(rng, -12, 12)), R(rng, -spread, spread)),
            };
            var p = S.Proxy(s, layer: Layer(i));
            if (i % 7 == 0) p.Sweep = new Vector2(R(rng, -1, 1), R(rng, -1, 1));
            proxies.Add(p);
            w.Add(p);
        }
        // Shapes spanning more cells than a proxy may fill go their own way through the grid.
        var walls = new List<WorldShape>
        {
            S.Box(0, 0, 40, 0.3f),
            S.Box(0, 0, 0.3f, 40),               // crosses the first
            S.Box(60, 60, 30, 0.5f, 30),         // far from everything but the next one
            S.Box(60, 60, 0.5f, 30, -20),
            S.Box(-500, 0, 600, 2),              // reaches the far shapes when they are spread
            S.Edge(-30, -20, 30, 20, 30, -20),   // a long beam across the field
        };
        foreach (var shape in walls)
        {
            var p = S.Proxy(shape, layer: proxies.Count % 3);
            proxies.Add(p);
            w.Add(p);
        }
        // The first step meets the crowd for the first time; the second finds it where the first left it.
        for (int pass = 0; pass < 2; pass++)
        {
            w.Step();
            int expected = 0;
            for (int i = 0; i < proxies.Count; i++)
                for (int j = i + 1; j < proxies.Count; j++)
                {
                    bool overlap = matrix.Get(proxies[i].Layer, proxies[j].Layer) && SweptOverlap(proxies[i], proxies[j]);
                    if (overlap) expected++;
                    Assert.True(overlap == w.AreTouching(proxies[i], proxies[j]), $"{layout}, step {pass}: pair {i},{j}");
                }
            Assert.Equal(expected, w.PairCount);
            Assert.True(expected > (spread > 0 ? 50 : 3));
        }
    }

    // Walls too big for the grid enter it only over the cells the other shapes cover. The shapes furthest left, right,
    // down and up lie in the edge cells of that range and must still meet the walls there, with the shapes entering the
    // grid and with a crowd looking it up (a range cut short by a cell at any edge loses one of them).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walls_meet_the_shapes_in_the_edge_cells_of_the_range_the_others_cover(bool crowd)
    {
        var matrix = new LayerMatrix();
        if (crowd) matrix.Set(0, 0, false);
        var w = new CollisionWorld { Matrix = matrix, CellSize = 0.1f };
        var across = S.Proxy(S.Box(0, 0, 60, 0.2f), layer: 1);
        var upright = S.Proxy(S.Box(0, 0, 0.2f, 60), layer: 1);
        // Each inside one cell, so that the range's edge row or column is the only one where it meets its wall.
        var left = S.Proxy(S.Circle(-10.05f, 0.05f, 0.02f));
        var right = S.Proxy(S.Circle(10.05f, 0.05f, 0.02f));
        var down = S.Proxy(S.Circle(0.05f, -10.05f, 0.02f));
        var up = S.Proxy(S.Circle(0.05f, 10.05f, 0.02f));
        foreach (var p in new[] { across, upright, left, right, down, up }) w.Add(p);
        // Between the four and clear of the walls.
        for (int i = 0; i < (crowd ? 80 : 0); i++) w.Add(S.Proxy(S.Circle(2 + i % 9 * 0.7f, 2 + i / 9 * 0.7f, 0.2f)));
        w.Step();
        Assert.Equal(crowd ? 0 : -1, w.LastQueryLayer);
        Assert.True(w.AreTouching(across, left), "left end");
        Assert.True(w.AreTouching(across, right), "right end");
        Assert.True(w.AreTouching(upright, down), "bottom end");
        Assert.True(w.AreTouching(upright, up), "top end");
        Assert.Equal(5, w.PairCount);
    }

    // A crowd looking up two small partners in big cells: the crowd's shapes around them lie in their cells but beside
    // them, and one more shape reaches a partner from outside the bounds of both partners together, on each side in
    // turn. It must meet that partner however far past those bounds it starts.
    [Theory]
    [InlineData("left", -0.18f, 0f, 0)]
    [InlineData("right", 1.18f, 1f, 1)]
    [InlineData("below", 0f, -0.18f, 0)]
    [InlineData("above", 1f, 1.18f, 1)]
    public void A_crowd_shape_reaching_a_partner_from_past_the_partners_bounds_meets_it(string side, float x, float y, int partner)
    {
        var matrix = new LayerMatrix();
        matrix.Set(0, 0, false);
        var w = new CollisionWorld { Matrix = matrix, CellSize = 4 };
        var partners = new[] { S.Proxy(S.Box(0, 0, 0.1f, 0.1f), layer: 1), S.Proxy(S.Box(1, 1, 0.1f, 0.1f), layer: 1) };
        foreach (var p in partners) w.Add(p);
        for (int i = 0; i < 80; i++) w.Add(S.Proxy(S.Circle(2 + i % 9 * 0.2f, -3 + i / 9 * 0.6f, 0.05f)));
        var reaching = S.Proxy(S.Circle(x, y, 0.1f));
        w.Add(reaching);
        w.Step();
        Assert.Equal(0, w.LastQueryLayer);
        Assert.True(w.AreTouching(reaching, partners[partner]), side);
        Assert.Equal(1, w.PairCount);
    }

    /// <summary>The shape moved sideways by dx (spreads polygons and lines with the rest).</summary>
    static WorldShape Near(WorldShape s, float dx)
    {
        for (int i = 0; i < s.Count; i++) s.Points[i] += new Vector2(dx, 0);
        return s;
    }

    static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>Reference: sample the relative motion finely instead of building a swept hull.</summary>
    static bool SweptOverlap(Proxy a, Proxy b)
    {
        var rel = a.Sweep - b.Sweep;
        if (rel == Vector2.Zero) return a.Shape.Overlaps(b.Shape);
        var moved = new WorldShape();
        for (int k = 0; k <= 200; k++)
        {
            moved.CopyFrom(a.Shape);
            for (int i = 0; i < moved.Count; i++) moved.Points[i] -= rel * (k / 200f);
            if (moved.Overlaps(b.Shape)) return true;
        }
        return false;
    }

    [Fact]
    public void Kept_bounds_from_a_proxy_of_another_world_do_not_land_on_this_one()
    {
        var w = NewWorld();
        var a = S.Proxy(S.Circle(0, 0, 0.5f));
        var b = S.Proxy(S.Circle(0.6f, 0, 0.5f));
        w.Add(a);
        w.Add(b);
        var other = NewWorld();
        var stranger = S.Proxy(S.Circle(50, 50, 0.1f));
        other.Add(stranger); // the same place in its own world as a in this one
        w.Refreshed(a);
        w.Refreshed(stranger);
        w.Step();
        Assert.True(w.AreTouching(a, b));
    }

    [Fact]
    public void Steps_allocate_nothing_once_warm()
    {
        var w = NewWorld();
        var proxies = new List<Proxy>();
        for (int i = 0; i < 300; i++)
        {
            var p = S.Proxy(S.Circle((i % 20) * 0.5f - 5, (i / 20) * 0.5f - 4, 0.3f), layer: i % 2);
            proxies.Add(p);
            w.Add(p);
        }
        var beam = S.Proxy(S.Edge(0, -10, 0, 10));
        w.Add(beam);
        for (int k = 0; k < 5; k++) Shake(w, proxies, k);
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (int k = 5; k < 25; k++) Shake(w, proxies, k);
        });
        Assert.Equal(0, allocated);
    }

    static void Shake(CollisionWorld w, List<Proxy> proxies, int k)
    {
        for (int i = 0; i < proxies.Count; i++)
        {
            var c = proxies[i].Shape.Points[0];
            proxies[i].Shape.SetCircle(c + new Vector2(k % 2 == 0 ? 0.2f : -0.2f, 0), 0.3f);
            proxies[i].Sweep = new Vector2(0.2f, 0);
        }
        w.Step();
    }
}
