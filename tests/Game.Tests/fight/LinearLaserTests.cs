/*
 * Checks a laser that bounces inside a rectangle, is cut short by enemies and damages what its
 * edge collider touches, and the controller that switches a group of such lasers. Most tests
 * create a BeamTestKit first, let Build assemble an emitter with its line segments, and advance
 * the scene with kit.Frames before reading the beam's points, lines, effects and collider. The
 * segment theory needs no scene and calls the static point calculation directly. Beam settings and
 * targets are put in place between Build and the first frame, because the chain of points is
 * worked out during frames.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>
/// xUnit runs classes of one collection one after another. These tests create objects without
/// naming a scene, so parallel runs would share one world.
/// </summary>
[Collection("Sequential")]
public class LinearLaserTests
{
    // The kit's camera gives the bounce rectangle right 4.5, top 9, left −4.5, bottom −9.
    private static readonly Vector4 Rect = new(4.5f, 9f, -4.5f, -9f);

    /// <summary>
    /// Compares by distance instead of by component, so the combined error over the axes must stay
    /// below eps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Build fills the fields, which is why they start as null!. Lines has the same order as
    /// Beam.m_Lasers, so Lines[i] draws the stretch from Point[i] to Point[i + 1].
    /// </summary>
    private sealed class Rig
    {
        public GameObject Emitter = null!;
        public LinearLaser Beam = null!;
        public EdgeCollider Edge = null!;
        public readonly List<LineRenderer> Lines = new();
    }

    /// <summary>
    /// Expects a live BeamTestKit. The lines hang under the holder, beside the emitter and not
    /// below it, so turning the emitter does not turn them. A beam with n segments ends up with n +
    /// 1 points.
    /// </summary>
    private static Rig Build(Vector2 at, float turnZ, int segments, bool effects = true)
    {
        var r = new Rig();
        var holder = new GameObject("Laser");
        r.Emitter = new GameObject("Emitter");
        r.Emitter.Transform.SetParent(holder.Transform, false);
        r.Emitter.Transform.Position = new Vector3(at, 0);
        r.Emitter.Transform.EulerAngles = new Vector3(0, 0, turnZ);
        r.Edge = r.Emitter.AddComponent<EdgeCollider>();
        r.Beam = r.Emitter.AddComponent<LinearLaser>();
        for (var i = 0; i < segments; i++)
        {
            var line = BeamTestKit.Line("Seg" + i, holder.Transform);
            r.Lines.Add(line);
            r.Beam.m_Lasers.Add(line);
        }
        // Without effects both template fields keep their defaults, which is the setup for the
        // test of a beam that has none.
        if (effects)
        {
            r.Beam.MidEffect = BeamTestKit.EffectTemplate("Mid");
            r.Beam.StartEffect = BeamTestKit.EffectTemplate("Start");
        }
        return r;
    }

    /// <summary>
    /// The arithmetic behind the mixed cases: along (0.2, 1) the side at x 4.5 would be met only at
    /// y 22.5, while the top at y 9 is met at x 1.8, so the top wins. The last case starts on the
    /// right edge and runs inward along (−1, 1): 4.5 more units in both axes bring it to (0, 9), so
    /// the edge it starts on must not stop it.
    /// </summary>
    public static IEnumerable<object[]> SegmentEnds() => new[]
    {
        // start, direction, expected end, expected next direction
        new object[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 9, 0), new Vector3(0, -1, 0) },
        new object[] { new Vector3(0, 0, 0), new Vector3(0, -1, 0), new Vector3(0, -9, 0), new Vector3(0, 1, 0) },
        new object[] { new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(-4.5f, 0, 0), new Vector3(1, 0, 0) },
        // A side bounce: only the sideways direction turns.
        new object[] { new Vector3(0, 0, 0), Vector3.Normalize(new Vector3(1, 1, 0)), new Vector3(4.5f, 4.5f, 0), Vector3.Normalize(new Vector3(-1, 1, 0)) },
        // Past the side and, nearer along the path, past the top: cut at the top, mirrored vertically only.
        new object[] { new Vector3(0, 0, 0), Vector3.Normalize(new Vector3(0.2f, 1, 0)), new Vector3(1.8f, 9, 0), Vector3.Normalize(new Vector3(0.2f, -1, 0)) },
        new object[] { new Vector3(4.5f, 4.5f, 0), Vector3.Normalize(new Vector3(-1, 1, 0)), new Vector3(0, 9, 0), Vector3.Normalize(new Vector3(-1, -1, 0)) },
    };

    [Theory]
    [MemberData(nameof(SegmentEnds))]
    public void Segment_ends_at_the_first_edge_and_mirrors_the_direction(Vector3 start, Vector3 dir, Vector3 end, Vector3 next)
    {
        // The direction goes in by reference and comes back mirrored, ready for the next segment,
        // so both the returned point and d are results to check.
        var d = dir;
        var p = LinearLaser.CaculatePoint(start, ref d, Rect);
        Near(end, p);
        Near(next, d);
    }

    [Fact]
    public void Bounce_rectangle_leaves_a_tenth_of_the_width_and_a_twentieth_of_the_height()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 1);
        kit.Frames();
        // Read after a frame, in the order right, top, left, bottom, the same order as Rect.
        var w = r.Beam.GetWindowSize();
        Assert.True(Vector4.Distance(Rect, w) < 1e-3f, $"got {w}");
    }

    /// <summary>
    /// Each axis is clamped on its own: (8, −12) exceeds the right and the bottom and becomes (4.5,
    /// −9), while (1, 2) lies inside and stays. The start effect must follow the clamped point and
    /// not the emitter.
    /// </summary>
    [Theory]
    [InlineData(8f, -12f, 4.5f, -9f)]
    [InlineData(-6f, 12f, -4.5f, 9f)]
    [InlineData(1f, 2f, 1f, 2f)]
    public void Origin_is_clamped_into_the_bounce_rectangle(float x, float y, float ox, float oy)
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(x, y), 0, 2);
        kit.Frames();
        Near(new Vector3(ox, oy, 0), r.Beam.Point[0]);
        Near(new Vector3(ox, oy, 0), r.Beam.StartEffect!.Transform.Position);
        Assert.True(r.Beam.StartEffect.ActiveSelf);
    }

    [Fact]
    public void Straight_up_beam_bounces_between_top_and_bottom_with_only_y_mirrored()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(1, 0), 0, 3);
        kit.Frames();
        // Three segments from (1, 0) straight up: the first covers 9 units, the next two cross the
        // full height of 18, and x stays 1 throughout.
        var expected = new[] { new Vector3(1, 0, 0), new Vector3(1, 9, 0), new Vector3(1, -9, 0), new Vector3(1, 9, 0) };
        Assert.Equal(4, r.Beam.Point.Count);
        for (var i = 0; i < 4; i++)
        {
            Near(expected[i], r.Beam.Point[i]);
            // Point_2D is relative to the emitter at (1, 0), so the world x of 1 becomes 0.
            Near(new Vector2(0, expected[i].Y), r.Beam.Point_2D[i]);
        }
        // Segment 1 runs down: its inner slots sit 0.3 inside each end along its direction.
        var seg = r.Lines[1];
        Assert.Equal(4, seg.PositionCount);
        Near(new Vector3(1, 9, 0), seg.GetPosition(0));
        Near(new Vector3(1, 8.7f, 0), seg.GetPosition(1));
        Near(new Vector3(1, -8.7f, 0), seg.GetPosition(2));
        Near(new Vector3(1, -9, 0), seg.GetPosition(3));
        // Mid effect i belongs to the end of segment i, which is Point[i + 1].
        for (var i = 0; i < 3; i++)
        {
            Assert.True(r.Lines[i].GameObject.ActiveSelf);
            Assert.True(r.Beam.mideffect[i].ActiveSelf);
            Near(expected[i + 1], r.Beam.mideffect[i].Transform.Position);
        }
        // The collider follows the whole chain.
        Assert.Equal(4, r.Edge.PointCount);
        Near(new Vector2(0, -9), r.Edge.Points[2]);
    }

    /// <summary>
    /// Turning by −45 degrees makes the emitter's up axis point along (1, 1), so the beam meets the
    /// right side at (4.5, 4.5) and then runs along (−1, 1) to the top at (0, 9). In local space
    /// the first hit lies on the y axis at the segment's length, 4.5 × √2, about 6.36; a collider
    /// point left in world space would fail here.
    /// </summary>
    [Fact]
    public void Turned_emitter_bounces_off_the_side_then_the_top_and_its_collider_points_are_local()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, -45, 2);
        kit.Frames();
        Near(new Vector3(4.5f, 4.5f, 0), r.Beam.Point[1]);
        Near(new Vector3(0, 9, 0), r.Beam.Point[2]);
        // (4.5, 4.5) lies straight along the emitter's own up axis.
        Near(new Vector2(0, 4.5f * MathF.Sqrt(2)), r.Beam.Point_2D[1]);
    }

    [Fact]
    public void Enemy_beyond_the_segment_end_does_not_shorten_it_and_the_next_segment_is_tested_on_its_own()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 3);
        // Straight above, 11.5 away: farther than segment 0's end at y 9.
        var far = kit.Target("enemy", new Vector2(0, 12), Vector2.One);
        // Below: met by segment 1 on its way down, at its top y −4.5.
        var near = kit.Target("enemy", new Vector2(0, -5), Vector2.One);
        // The chain stops at the enemy hit by segment 1: that segment's mid effect marks the hit,
        // and the line and effect of segment 2 are switched off.
        kit.Frames();
        Near(new Vector3(0, 9, 0), r.Beam.Point[1]);
        Near(new Vector3(0, -4.5f, 0), r.Beam.Point[2]);
        Near(new Vector3(0, -4.5f, 0), r.Beam.mideffect[1].Transform.Position);
        Assert.True(r.Beam.mideffect[1].ActiveSelf);
        Assert.False(r.Lines[2].GameObject.ActiveSelf);
        Assert.False(r.Beam.mideffect[2].ActiveSelf);
        // Damage comes from collider touches in physics steps, so a few more frames run before the
        // hits are read.
        kit.Frames(3);
        Assert.NotEmpty(near.Hits);
        Assert.Empty(far.Hits);
    }

    [Fact]
    public void Collider_ends_at_the_cut_so_nothing_on_the_old_tail_is_damaged()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 2);
        var first = kit.Target("enemy", new Vector2(0, 5), Vector2.One);
        var behind = kit.Target("enemy", new Vector2(0, -5), Vector2.One);
        // Both targets start inactive so that the first frame builds the full chain. Its lower
        // stretch then passes through y −5, where behind stands, so a collider that kept this tail
        // would hurt it.
        first.GameObject.SetActive(false);
        behind.GameObject.SetActive(false);
        kit.Frames(); // full chain: (0,0) → (0,9) → (0,−9)
        Near(new Vector3(0, -9, 0), r.Beam.Point[2]);

        first.GameObject.SetActive(true);
        behind.GameObject.SetActive(true);
        // The enemy centred at y 5 with height 1 has its lower face at 4.5, and the beam is cut
        // there.
        kit.Frames(5);
        Near(new Vector3(0, 4.5f, 0), r.Beam.Point[1]);
        // The points past the cut fold onto it instead of keeping the old tail down to (0, −9).
        Near(new Vector2(0, 4.5f), r.Edge.Points[2]);
        Assert.NotEmpty(first.Hits);
        Assert.Empty(behind.Hits);
    }

    /// <summary>
    /// The cut at y 0.5 leaves a segment 0.5 long, below the limit of one unit for drawing the
    /// line. The hit must still be visible, so the mid effect stays on.
    /// </summary>
    [Fact]
    public void Segment_shorter_than_one_unit_hides_its_line_but_shows_its_mid_effect()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 2);
        kit.Target("enemy", new Vector2(0, 1), Vector2.One); // bottom at y 0.5
        kit.Frames();
        Near(new Vector3(0, 0.5f, 0), r.Beam.Point[1]);
        Assert.False(r.Lines[0].GameObject.ActiveSelf);
        Assert.True(r.Beam.mideffect[0].ActiveSelf);
        Near(new Vector3(0, 0.5f, 0), r.Beam.mideffect[0].Transform.Position);
    }

    /// <summary>
    /// Damage depends on the tag, and the amount is Damage times DamageMultiple, so 1.5 and 2 give
    /// ticks of 3. The two tags expected to be unhurt touch the same collider and get nothing.
    /// </summary>
    [Theory]
    [InlineData("enemy", 1f, 1f, true)]
    [InlineData("enemy", 1.5f, 2f, true)]
    [InlineData("enemyBluet", 2f, 1f, true)]
    [InlineData("wall", 1f, 1f, false)]
    [InlineData("Untagged", 1f, 1f, false)]
    public void Touching_target_gets_one_tick_per_physics_step_by_its_tag(string tag, float damage, float multiple, bool hurt)
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 1);
        r.Beam.Damage = damage;
        r.Beam.DamageMultiple = multiple;
        // Off the ray's layer, so the beam runs through it and the collider keeps touching it.
        var t = kit.Target(tag, new Vector2(0, 4), Vector2.One, layer: 0);
        kit.Frames(11);
        // For the tags that take no damage the test ends here, since the checks below count and
        // measure hits.
        if (!hurt) { Assert.Empty(t.Hits); return; }
        // The first step builds the chain; each of the next ten steps touches once.
        Assert.InRange(t.Hits.Count, 10, 11);
        Assert.All(t.Hits, h => Assert.Equal(damage * multiple, h, 4));
    }

    [Fact]
    public void Switched_off_beam_keeps_its_geometry_and_deals_no_damage_until_switched_on()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 2);
        var t = kit.Target("enemy", new Vector2(0, 4), Vector2.One, layer: 0);
        kit.Frames(2);
        r.Beam.LaserOff();
        Assert.False(r.Beam.GetSwitch());
        var before = r.Beam.Point[1];
        var hits = t.Hits.Count;
        // Moving the emitter makes the check meaningful: a beam still updating would shift
        // Point[1] from (0, 9) to (2, 9).
        r.Emitter.Transform.Position = new Vector3(2, 0, 0);
        kit.Frames(5);
        Assert.Equal(before, r.Beam.Point[1]);
        Assert.Equal(hits, t.Hits.Count);
        Assert.False(r.Edge.Enabled);
        Assert.False(r.Beam.StartEffect!.ActiveSelf);
        Assert.All(r.Beam.mideffect, m => Assert.False(m.ActiveSelf));

        // The start effect returns at once, before a frame has run, while the points catch up with
        // the moved emitter only in the following frames.
        r.Beam.LaserOn();
        Assert.True(r.Beam.StartEffect.ActiveSelf);
        kit.Frames(2);
        Near(new Vector3(2, 9, 0), r.Beam.Point[1]);
    }

    /// <summary>
    /// Leaving out the templates must not disturb the geometry: the mid effect list stays empty,
    /// switching logs no error, and the second bounce still ends at (0, −9).
    /// </summary>
    [Fact]
    public void Beam_without_start_or_mid_effect_runs_and_switches_without_errors()
    {
        using var kit = new BeamTestKit();
        var r = Build(Vector2.Zero, 0, 2, effects: false);
        kit.Frames(2);
        r.Beam.LaserOff();
        r.Beam.LaserOn();
        kit.Frames(2);
        Assert.Empty(kit.Fight.Errors);
        Assert.Empty(r.Beam.mideffect);
        Near(new Vector3(0, -9, 0), r.Beam.Point[2]);
    }

    /// <summary>
    /// Declares isSkill as a bool parameter, which the controller tests read back through GetBool.
    /// </summary>
    private static Animator SkillAnimator(GameObject go)
    {
        var anim = go.AddComponent<Animator>();
        anim.Controller = new AnimatorController
        {
            Parameters = { new AnimatorParameter { Name = "isSkill", Type = AnimatorParameterType.Bool } },
            States = { new AnimatorState { Name = "Idle" } },
        };
        return anim;
    }

    [Fact]
    public void Controller_switches_its_child_beams_and_the_skill_flag()
    {
        using var kit = new BeamTestKit();
        var ctrlGo = new GameObject("Lasers");
        var anim = SkillAnimator(ctrlGo);
        var ctrl = ctrlGo.AddComponent<LaserCtrl>();
        var a = Build(new Vector2(-1, 0), 0, 1);
        var b = Build(new Vector2(1, 0), 0, 1);
        // The beams become children after LaserCtrl was added but before the first frame, and the
        // controller still finds them. The child without a beam sits between them to show that it
        // is skipped and that the list keeps child order.
        a.Emitter.Transform.SetParent(ctrlGo.Transform, true);
        new GameObject("NoBeam").Transform.SetParent(ctrlGo.Transform, false);
        b.Emitter.Transform.SetParent(ctrlGo.Transform, true);
        kit.Frames();
        Assert.Equal(new[] { a.Beam, b.Beam }, ctrl.m_LinearLasers);

        ctrl.LasersOff();
        Assert.False(a.Beam.GetSwitch());
        Assert.False(b.Beam.GetSwitch());
        Assert.False(anim.GetBool("isSkill"));
        ctrl.LasersOn();
        Assert.True(a.Beam.GetSwitch());
        Assert.True(b.Beam.GetSwitch());
        Assert.True(anim.GetBool("isSkill"));
    }

    /// <summary>
    /// An empty beam list must not stop the controller from setting and clearing isSkill, nor log
    /// an error.
    /// </summary>
    [Fact]
    public void Controller_without_beams_only_sets_the_skill_flag()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Lasers");
        var anim = SkillAnimator(go);
        var ctrl = go.AddComponent<LaserCtrl>();
        kit.Frames();
        ctrl.LasersOn();
        Assert.Empty(ctrl.m_LinearLasers);
        Assert.True(anim.GetBool("isSkill"));
        ctrl.LasersOff();
        Assert.False(anim.GetBool("isSkill"));
        Assert.Empty(kit.Fight.Errors);
    }
}
