/*
 * Checks the flat strips built for lines and trails. LineGeometry holds points set by the caller,
 * TrailGeometry records points over time and drops old ones, and both build into a StripMesh,
 * which can also be built straight from an array of points. Point i of the strip owns vertices 2i
 * (left of the direction of travel) and 2i + 1 (right), and the index arithmetic in these tests
 * relies on that. A mesh can be built repeatedly, each build replacing the last result.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Effects;

namespace Engine.Tests.Effects;

public class StripGeometryTests
{
    private static StripStyle Style(float start = 1f, float end = 1f)
    {
        var s = StripStyle.Default;
        s.StartWidth = start; s.EndWidth = end;
        return s;
    }

    /// <summary>
    /// A NaN in either vector makes the comparison false, so it fails the test.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_line_gives_two_vertices_per_point_left_then_right()
    {
        var line = new LineGeometry();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        var mesh = new StripMesh();
        line.Build(mesh, worldSpace: true, Matrix4x4.Identity, Style());
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        // Travelling along +x, left is +y, and each edge lies half the width of 1 from the line.
        Near(new(0, 0.5f), mesh.Positions[0]); Near(new(0, -0.5f), mesh.Positions[1]);
        Near(new(2, 0.5f), mesh.Positions[2]); Near(new(2, -0.5f), mesh.Positions[3]);
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, mesh.U.ToArray());
    }

    [Fact]
    public void World_space_ignores_the_owner_and_local_space_follows_it_with_unscaled_widths()
    {
        var line = new LineGeometry();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) });
        // owner at (5,5), turned 90° about z, scaled 3: local +x is world +y, three times as long
        var owner = Matrix4x4.CreateScale(3f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 5, 0);
        var mesh = new StripMesh();

        line.Build(mesh, worldSpace: true, owner, Style());
        Near(new(0, 0.5f), mesh.Positions[0]);
        Near(new(1, -0.5f), mesh.Positions[3]);

        // The end point (1,0,0) is scaled to (3,0,0), turned to (0,3,0) and moved to (5,8,0). The
        // edges still lie 0.5 to each side, so the owner's scale stretches the line but not its
        // width.
        line.Build(mesh, worldSpace: false, owner, Style());
        Near(new(4.5f, 5f), mesh.Positions[0]);   // left of a line going up is -x
        Near(new(5.5f, 5f), mesh.Positions[1]);
        Near(new(4.5f, 8f), mesh.Positions[2]);
        Near(new(5.5f, 8f), mesh.Positions[3]);
    }

    public static TheoryData<StripStyle, float[]> Widths()
    {
        var linear = Style(1f, 3f);
        // The curve replaces the start and end widths, which are both 1 here: the middle point
        // lies at 0.5 along the length, where the curve is 0.
        var curve = Style(); curve.WidthCurve = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(0.5f, 0f), new Keyframe(1f, 2f)) { Interpolation = CurveInterpolation.Linear };
        // Each point's own width is still scaled by the multiplier: 1, 4, 2 become 0.5, 2, 1.
        var perPoint = Style(); perPoint.PointWidths = new[] { 1f, 4f, 2f }; perPoint.WidthMultiplier = 0.5f;
        var shortList = Style(2f, 2f); shortList.PointWidths = new[] { 9f }; // too short: start/end hold
        return new()
        {
            { linear, new[] { 1f, 2f, 3f } },
            { curve, new[] { 2f, 0f, 2f } },
            { perPoint, new[] { 0.5f, 2f, 1f } },
            { shortList, new[] { 2f, 2f, 2f } },
        };
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Widths_come_from_start_end_a_curve_or_per_point(StripStyle style, float[] expected)
    {
        var mesh = new StripMesh();
        mesh.Build(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, style);
        // The points lie on one straight line, so no corner stretches the pair and the distance
        // between its two vertices is the width itself.
        for (int i = 0; i < 3; i++)
            Assert.Equal(expected[i], Vector2.Distance(mesh.Positions[2 * i], mesh.Positions[2 * i + 1]), 4);
    }

    [Fact]
    public void Colour_runs_along_the_length_not_the_point_index()
    {
        var style = Style();
        style.StartColor = new Color(1, 0, 0, 1); style.EndColor = new Color(0, 0, 1, 0);
        var mesh = new StripMesh();
        // the middle point is a quarter of the way along
        mesh.Build(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(4, 0, 0) }, style);
        // Vertex 2 is the left one of the middle point. A length fraction of 1/4 gives red 0.75,
        // blue 0.25 and alpha 0.75; going by index would give one half for each.
        Assert.Equal(new Color(0.75f, 0, 0.25f, 0.75f), mesh.Colors[2]);
        Assert.Equal(new Color(0, 0, 1, 0), mesh.Colors[5]);

        // The red and blue end colours are still set, so a green result shows that the gradient
        // takes precedence.
        style.Gradient = new ColorGradient(new[] { 0f, 1f }, new[] { new Color(0, 1, 0, 1), new Color(0, 1, 0, 1) });
        mesh.Build(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0) }, style);
        Assert.Equal(new Color(0, 1, 0, 1), mesh.Colors[3]);
    }

    [Fact]
    public void A_right_angle_is_mitred_and_a_hairpin_is_limited()
    {
        var mesh = new StripMesh();
        // The path turns left, so the left vertex is the inner one. Both corner vertices lie where
        // the offset edges cross, about 0.707 from the point instead of 0.5.
        mesh.Build(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, Style());
        Near(new(0.5f, 0.5f), mesh.Positions[2]);   // inner corner
        Near(new(1.5f, -0.5f), mesh.Positions[3]);  // outer corner
        Near(new(0.5f, 1f), mesh.Positions[4]);

        // The path almost doubles back on itself, where the offset edges would cross very far
        // away. The corner must stay within half the width times MiterLimit.
        mesh.Build(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0.001f, 0) }, Style());
        float reach = Vector2.Distance(mesh.Positions[2], new Vector2(1, 0));
        Assert.True(reach <= 0.5f * StripMesh.MiterLimit + 1e-4f, $"corner reaches {reach}");
    }

    [Fact]
    public void Too_few_or_coincident_points_give_no_strip_and_repeated_points_stay_finite()
    {
        var mesh = new StripMesh();
        mesh.Build(new[] { new Vector3(1, 1, 0) }, Style());
        Assert.Equal(0, mesh.VertexCount);
        // These points differ only in z, which the flat strip ignores, so they count as
        // coincident.
        mesh.Build(new[] { new Vector3(1, 1, 0), new Vector3(1, 1, 5) }, Style());
        Assert.Equal(0, mesh.VertexCount);

        // The repeated points have no direction of their own and must take that of the one real
        // segment, which goes up, so left is -x. They still get vertices: 4 points give 8.
        mesh.Build(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 2, 0) }, Style());
        Assert.Equal(8, mesh.VertexCount);
        foreach (var p in mesh.Positions) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Near(new(-0.5f, 0), mesh.Positions[0]);
        Near(new(0.5f, 2), mesh.Positions[7]);
    }

    [Fact]
    public void Point_count_changes_keep_old_points_and_zero_new_ones()
    {
        var line = new LineGeometry();
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(3, 0, 0));
        // Index 2 is past the end while the count is 2, so the call is refused and does not grow
        // the line.
        Assert.False(line.SetPosition(2, Vector3.One));
        line.PositionCount = 3;
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        line.PositionCount = 0;
        var mesh = new StripMesh();
        line.Build(mesh, true, Matrix4x4.Identity, Style());
        Assert.Equal(0, mesh.VertexCount);
    }
}

/// <summary>
/// Covers how a trail gains and loses points and how its strip is built. Record both lays and
/// expires points, using the time passed in, while Build adds the live head in front of the
/// recorded points when emitting.
/// </summary>
public class TrailGeometryTests
{
    [Fact]
    public void Points_expire_after_the_trail_time()
    {
        var trail = new TrailGeometry();
        float now = 0f;
        var counts = new List<int>();
        for (int f = 0; f < 8; f++)
        {
            now += 0.25f;
            trail.Record(new Vector3(f, 0, 0), now, lifetime: 1f, minVertexDistance: 0.1f, emitting: true);
            counts.Add(trail.PointCount);
        }
        // A point goes once its age reaches the lifetime: at 1.25 s the one laid at 0.25 s is
        // dropped as a new one arrives, so the count stays at 4. At 2 s the oldest left is the one
        // from 1.25 s, laid at x = 4.
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4, 4, 4 }, counts);
        Assert.Equal(new Vector3(4, 0, 0), trail.GetPoint(0));
        Assert.Equal(1.25f, trail.GetPointTime(0));
    }

    [Fact]
    public void The_min_vertex_distance_skips_points_too_close_to_the_last_one()
    {
        var trail = new TrailGeometry();
        // The distance is measured from the last point laid, not the last one offered: 0.06 is
        // skipped, and 0.12 is far enough from 0. The whole run takes 0.09 s, so nothing expires.
        for (int f = 0; f < 10; f++)
            trail.Record(new Vector3(f * 0.06f, 0, 0), f * 0.01f, lifetime: 5f, minVertexDistance: 0.1f, emitting: true);
        // laid at x = 0, 0.12, 0.24, 0.36, 0.48
        Assert.Equal(5, trail.PointCount);
        Assert.Equal(0.48f, trail.GetPoint(4).X, 4);
    }

    [Fact]
    public void Emitting_off_lays_nothing_and_drops_the_live_head_while_old_points_expire()
    {
        var trail = new TrailGeometry();
        trail.Record(new Vector3(0, 0, 0), 0f, 1f, 0.1f, true);
        trail.Record(new Vector3(0, 1, 0), 0.5f, 1f, 0.1f, true);
        trail.Record(new Vector3(0, 2, 0), 0.75f, 1f, 0.1f, false);
        Assert.Equal(2, trail.PointCount);

        var mesh = new StripMesh();
        // Two recorded points give 4 vertices; with emitting on, the head passed to Build becomes
        // a third point and gives 6.
        trail.Build(mesh, new Vector3(0, 3, 0), emitting: false, StripStyle.Default);
        Assert.Equal(4, mesh.VertexCount);
        trail.Build(mesh, new Vector3(0, 3, 0), emitting: true, StripStyle.Default);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(3f, mesh.Positions[0].Y, 4); // the head comes first

        // Expiry goes on while emitting is off: the point from 0 s reaches its 1 s lifetime here,
        // and the one from 0.5 s at the next call.
        trail.Record(new Vector3(0, 2, 0), 1.0f, 1f, 0.1f, false);
        Assert.Equal(1, trail.PointCount);
        trail.Record(new Vector3(0, 2, 0), 1.5f, 1f, 0.1f, false);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Width_runs_from_head_to_tail_and_the_multiplier_scales_it()
    {
        var trail = new TrailGeometry();
        trail.Record(new Vector3(0, 0, 0), 0f, 5f, 0f, true);
        trail.Record(new Vector3(0, 1, 0), 0.1f, 5f, 0f, true);
        var style = StripStyle.Default;
        style.StartWidth = 2f; style.EndWidth = 0f; style.WidthMultiplier = 0.5f;
        var mesh = new StripMesh();
        // The head at y = 2 and the points at 1 and 0 are evenly spaced, so the widths before
        // scaling are 2, 1 and 0, and the multiplier halves them.
        trail.Build(mesh, new Vector3(0, 2, 0), true, style);
        Assert.Equal(1f, Vector2.Distance(mesh.Positions[0], mesh.Positions[1]), 4);   // head
        Assert.Equal(0.5f, Vector2.Distance(mesh.Positions[2], mesh.Positions[3]), 4); // middle
        Assert.Equal(0f, Vector2.Distance(mesh.Positions[4], mesh.Positions[5]), 4);   // tail
    }

    [Fact]
    public void A_full_ring_drops_its_oldest_point()
    {
        var trail = new TrailGeometry { MaxPoints = 32 };
        // The last time is 0.99 s against a lifetime of 100 s, so only the limit removes points:
        // of x = 0 to 99 the newest 32 remain, 68 to 99.
        for (int f = 0; f < 100; f++) trail.Record(new Vector3(f, 0, 0), f * 0.01f, 100f, 0f, true);
        Assert.Equal(32, trail.PointCount);
        Assert.Equal(68f, trail.GetPoint(0).X);
        Assert.Equal(99f, trail.GetPoint(31).X);
    }
}
