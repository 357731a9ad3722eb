/*
 * Checks what a CollisionWorld answers about its proxies: raycasts, layer touch queries and the
 * crossing points of edge contacts. Raycasts work on a world that was only filled by Add, while
 * IsTouching, Begins, Stays and PointsOf report the outcome of Step, so those tests step first.
 * Shapes and proxies come from the S builders, and tests build their own world, so no state passes
 * between them.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The array order is the index that the ray tables expect, so a shape inserted in the middle
    /// shifts the expected results.
    /// </summary>
    static (CollisionWorld world, Proxy[] proxies) Row()
    {
        // Along +x from the origin: a circle on layer 1 at 3, a box on layer 2 at 6, a turned box on layer 2 at 9,
        // and a vertical edge on layer 3 at 12.
        var w = new CollisionWorld { Matrix = new LayerMatrix() };
        var ps = new[]
        {
            S.Proxy(S.Circle(3, 0, 0.5f), layer: 1),
            S.Proxy(S.Box(6, 0, 0.5f, 0.5f), layer: 2),
            S.Proxy(S.Box(9, 0, 0.5f, 0.5f, 45), layer: 2),
            S.Proxy(S.Edge(12, -1, 12, 1), layer: 3),
        };
        foreach (var p in ps) w.Add(p);
        return (w, ps);
    }

    /// <summary>
    /// Distances run to the near surface: the circle at 3 with radius 0.5 is met at 2.5, the box at
    /// 6 with half width 0.5 at 5.5. A maximum of 2.5 still hits the circle and 2.4 misses, so the
    /// limit is inclusive. Layer 5 holds no shape, so its mask finds nothing.
    /// </summary>
    [Theory]
    // mask, max distance -> index of the first hit (-1 none), its distance
    [InlineData(~0, 25f, 0, 2.5f)]
    [InlineData(1 << 2, 25f, 1, 5.5f)]
    [InlineData(1 << 3, 25f, 3, 12f)]
    [InlineData((1 << 2) | (1 << 3), 25f, 1, 5.5f)]
    [InlineData(1 << 1, 2.4f, -1, 0f)]
    [InlineData(1 << 1, 2.5f, 0, 2.5f)]
    [InlineData(1 << 5, 25f, -1, 0f)]
    public void A_ray_reports_the_first_hit_on_its_mask(int mask, float maxDistance, int expected, float distance)
    {
        var (w, ps) = Row();
        // The direction has length 2 on purpose: distances must come out in world units, not in
        // multiples of the vector given.
        bool hit = w.Raycast(Vector2.Zero, new Vector2(2, 0), maxDistance, mask, out var h);
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        Assert.Same(ps[expected], h.Proxy);
        Assert.Equal(distance, h.Distance, 4);
        // The ray starts at the origin along +x, so the hit's X equals its distance.
        Assert.Equal(distance, h.Point.X, 4);
        Assert.Equal(0, h.Point.Y, 4);
        Assert.Equal(-1, h.Normal.X, 3);
    }

    [Fact]
    public void A_ray_hits_the_tip_of_a_turned_box_and_starts_inside_at_zero()
    {
        var (w, ps) = Row();
        // Starting at 7 leaves the first layer 2 box behind, as it ends at 6.5. The turned box has
        // its tip at 9 - 0.7071 = 8.2929, which gives a distance of 1.2929.
        Assert.True(w.Raycast(new Vector2(7, 0), Vector2.UnitX, 25, 1 << 2, out var h));
        Assert.Same(ps[2], h.Proxy);
        Assert.Equal(9 - MathF.Sqrt(0.5f) - 7, h.Distance, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), h.Normal.X, 3);
        // Two faces meet at the tip and either may supply the normal, so only the size of Y is
        // checked.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(h.Normal.Y), 3);

        // This start lies within the box spanning 5.5 to 6.5, which counts as a hit at distance 0.
        Assert.True(w.Raycast(new Vector2(6.2f, 0.1f), Vector2.UnitX, 25, 1 << 2, out var inside));
        Assert.Same(ps[1], inside.Proxy);
        Assert.Equal(0, inside.Distance);
    }

    [Theory]
    [InlineData(0f, 0f)]       // zero direction
    [InlineData(float.NaN, 1f)]
    public void A_degenerate_ray_hits_nothing(float dx, float dy)
    {
        var (w, _) = Row();
        Assert.False(w.Raycast(Vector2.Zero, new Vector2(dx, dy), 25, ~0, out _));
    }

    [Fact]
    public void Touching_layers_follows_the_last_step_and_forgets_removed_colliders()
    {
        var w = new CollisionWorld { Matrix = new LayerMatrix() };
        var beam = S.Proxy(S.Edge(0, -5, 0, 5), layer: 8);
        var enemy = S.Proxy(S.Circle(0, 2, 0.5f), layer: 9);
        // The wall's near side is at x = 2.8, clear of the beam at 0, so a mask of layer 10 alone
        // must fail while one that also holds layer 9 passes.
        var wall = S.Proxy(S.Box(3, 0, 0.2f, 10), layer: 10);
        w.Add(beam); w.Add(enemy); w.Add(wall);
        Assert.False(w.IsTouching(beam, 1 << 9)); // nothing stepped yet
        w.Step();
        Assert.True(w.IsTouching(beam, 1 << 9));
        Assert.True(w.IsTouching(beam, (1 << 9) | (1 << 10)));
        Assert.False(w.IsTouching(beam, 1 << 10));
        // No Step follows the removal: Remove itself has to drop the contact, seen from both
        // sides.
        w.Remove(enemy);
        Assert.False(w.IsTouching(beam, 1 << 9));
        Assert.False(w.IsTouching(enemy, ~0));
    }

    /// <summary>
    /// Expected points are flat x, y pairs. A tangent gives one point rather than two equal ones,
    /// and a beam ending inside a box gives its entry and its own end. At equal height the left
    /// point comes first: the box with half size 1 turned by 45 degrees has tips at -1.41421 and
    /// 1.41421.
    /// </summary>
    public static TheoryData<string, WorldShape, WorldShape, float[]> EdgePoints => new()
    {
        { "vertical beam through a circle", S.Edge(0, -5, 0, 5), S.Circle(0, 2, 0.5f), new[] { 0, 1.5f, 0, 2.5f } },
        { "beam given top-down still lists the lowest first", S.Edge(0, 5, 0, -5), S.Circle(0, 2, 0.5f), new[] { 0, 1.5f, 0, 2.5f } },
        { "beam through a box", S.Edge(0.2f, -5, 0.2f, 5), S.Box(0, 3, 1, 0.5f), new[] { 0.2f, 2.5f, 0.2f, 3.5f } },
        { "beam ending inside a box gives the crossing and its tip", S.Edge(0, -5, 0, 3), S.Box(0, 3, 1, 0.5f), new[] { 0, 2.5f, 0, 3f } },
        { "beam tangent to a circle", S.Edge(0.5f, -5, 0.5f, 5), S.Circle(0, 2, 0.5f), new[] { 0.5f, 2f } },
        { "horizontal edge through a turned box", S.Edge(-3, 0, 3, 0), S.Box(0, 0, 1, 1, 45), new[] { -1.41421f, 0, 1.41421f, 0 } },
    };

    [Theory]
    [MemberData(nameof(EdgePoints))]
    public void Edge_contacts_carry_the_crossing_points_lowest_first(string name, WorldShape edge, WorldShape other, float[] expected)
    {
        var w = new CollisionWorld { Matrix = new LayerMatrix() };
        var e = S.Proxy(edge);
        var o = S.Proxy(other);
        w.Add(e); w.Add(o);
        w.Step();
        // Assert.True with a message is used so that a failing row shows its name.
        Assert.True(w.Begins.Length == 1, name);
        var pts = w.PointsOf(w.Begins[0]);
        Assert.True(expected.Length / 2 == pts.Length, $"{name}: {pts.Length} points");
        for (int i = 0; i < pts.Length; i++)
        {
            Assert.Equal(expected[2 * i], pts[i].X, 3);
            Assert.Equal(expected[2 * i + 1], pts[i].Y, 3);
        }
    }

    [Fact]
    public void A_hundred_point_chain_crossing_two_enemies_gives_only_real_crossings()
    {
        var chain = new Vector2[100];
        // The chain climbs from -8 to 10.81 in steps of 0.19, so several joints fall inside both
        // enemies. Those joints must not be listed as points, which leaves one entry and one exit
        // per enemy.
        for (int i = 0; i < chain.Length; i++) chain[i] = new Vector2(0, -8 + i * 0.19f);
        var w = new CollisionWorld { Matrix = new LayerMatrix() };
        var beam = new Proxy();
        beam.Shape.SetEdge(chain);
        var low = S.Proxy(S.Circle(0.1f, 1, 0.4f));
        var high = S.Proxy(S.Box(0, 5, 0.5f, 0.3f));
        w.Add(beam); w.Add(low); w.Add(high);
        w.Step();
        Assert.Equal(2, w.Begins.Length);
        foreach (var e in w.Begins)
        {
            var pts = w.PointsOf(e);
            Assert.Equal(2, pts.Length);
            Assert.True(pts[0].Y < pts[1].Y);
        }
        // The stays of the next step keep the points.
        w.Step();
        Assert.Equal(2, w.Stays.Length);
        float lowest = float.MaxValue;
        foreach (var e in w.Stays) lowest = MathF.Min(lowest, w.PointsOf(e)[0].Y);
        // The beam passes 0.1 beside the centre of a circle with radius 0.4, so the half chord is
        // sqrt(0.16 - 0.01) = 0.3873 and the lowest crossing lies at 0.6127.
        Assert.Equal(1 - MathF.Sqrt(0.4f * 0.4f - 0.01f), lowest, 3);
    }
}
