/*
 * Runs the small visual components (line laser, trails, scale, spin, tilt, leash, followers) frame
 * by frame and checks the numbers they write to renderers and transforms. A test builds its
 * objects by hand, sets the component's fields, advances BeamTestKit by 0.02 s frames and compares
 * with a value worked out from the curve or speed. Marker supplies bare transforms as targets,
 * Laser a complete beam object. Fields have to be set before the frame or enable that reads them,
 * so the order of the set-up lines matters.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class EffectComponentTests
{
    /// <summary>
    /// Compares by distance rather than component by component, and the message shows both vectors
    /// because a bare true/false assert would hide them.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static Transform Marker(string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        return t;
    }

    /// <summary>
    /// The LineRenderer is added before the laser component that draws through it. StopSpeed falls
    /// from 1 to 0 over one second, so after a stop the width can be predicted from the frames run.
    /// </summary>
    private static PixelArsenalLaserShot Laser(string name, AnimationCurve shot, Vector3 from, Vector3 to)
    {
        var go = new GameObject(name);
        go.Transform.Position = from;
        go.AddComponent<LineRenderer>();
        var l = go.AddComponent<PixelArsenalLaserShot>();
        l.ShotPoint = shot;
        l.StopSpeed = AnimationCurve.Linear(0, 1, 1, 0);
        l.DirOne = Marker(name + "One", from);
        l.DirTwo = Marker(name + "Two", to);
        return l;
    }

    // ---- animated line laser ----

    [Fact]
    public void Laser_draws_nothing_while_its_curve_is_0_then_grows_along_it()
    {
        using var kit = new BeamTestKit();
        var l = Laser("L", AnimationCurve.Linear(0, 0, 1, 1), new Vector3(1, 2, 0), new Vector3(1, 7, 0));
        // The first frame samples the curve at time 0, which gives 0 and draws no points, and only
        // then moves NTime on to 0.02. The drawn shape therefore trails NTime by one frame.
        kit.Frames();
        var line = l.GetComponent<LineRenderer>()!;
        Assert.Equal(0, line.PositionCount);
        Assert.Equal(0.02f, l.NTime, 5);
        kit.Frames();
        // ShotPoint(0.02) = 0.02: five points a quarter of 0.02 × 15 apart, along DirOne → DirTwo.
        Assert.Equal(5, line.PositionCount);
        Near(new Vector3(1, 2, 0), line.GetPosition(0));
        // Full length is 15 at curve value 1. At 0.02 the beam is 0.3 long, its four gaps are
        // 0.075 each, and point 3 lies at 2 + 0.225.
        Near(new Vector3(1, 2 + 0.02f * 15 * 3 / 4, 0), line.GetPosition(3));
        Assert.Equal(4 * 0.02f, line.StartWidth, 5);
        Assert.Equal(new Vector3(0, 1, 0), l.Direction);
    }

    [Fact]
    public void Stop_on_the_first_of_three_chained_lasers_stops_all_three_and_freezes_their_length()
    {
        using var kit = new BeamTestKit();
        // Starting at 0.5 instead of 0 makes the lasers visible from their first frame, so there
        // is a length to freeze.
        var curve = AnimationCurve.Linear(0, 0.5f, 1, 1);
        var a = Laser("A", curve, Vector3.Zero, Vector3.UnitY);
        var b = Laser("B", curve, Vector3.Zero, Vector3.UnitY);
        var c = Laser("C", curve, Vector3.Zero, Vector3.UnitY);
        a.LaserGlow = b;
        b.LaserGlow = c;
        kit.Frames(3);
        // Only the head of the chain is told to stop; the call has to travel through LaserGlow
        // from A to B to C. The later checks look at C because it is the farthest link.
        a.LaserStop();
        Assert.True(a.isStop && b.isStop && c.isStop);
        Assert.False(a.isStart || b.isStart || c.isStart);
        var line = c.GetComponent<LineRenderer>()!;
        var nBefore = c.NTime;
        kit.Frames(); // drawn once more at the frozen time
        // The tip is read after one extra frame. The last running draw used the time before its
        // final advance, so a tip read straight after the stop would differ from the frozen one.
        var tipBefore = line.GetPosition(4);
        kit.Frames(5);
        Assert.Equal(nBefore, c.NTime);
        Near(tipBefore, line.GetPosition(4));
        // The width now follows StopSpeed: 1 − 0.12 after six frames.
        Assert.Equal(4 * 0.88f, line.StartWidth, 3);
    }

    [Fact]
    public void Stop_before_the_curve_rises_leaves_the_laser_undrawn_for_good()
    {
        using var kit = new BeamTestKit();
        var l = Laser("L", AnimationCurve.Linear(0, 0, 1, 1), Vector3.Zero, Vector3.UnitY);
        // NTime freezes at 0, where this curve is 0, so no later frame has any length to draw,
        // however many are run.
        l.LaserStop(); // before its first frame: NTime stays 0
        kit.Frames(20);
        Assert.Equal(0, l.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Equal(0f, l.NTime);
    }

    [Fact]
    public void Laser_survives_coinciding_direction_points_and_a_looped_glow_chain()
    {
        using var kit = new BeamTestKit();
        // The curve is a constant 1, which gives the full length of 15 at once. Both direction
        // points share one position, so their difference has no length to normalise.
        var l = Laser("L", AnimationCurve.Linear(0, 1, 1, 1), new Vector3(0, 0, 0), new Vector3(0, 0, 0));
        l.LaserGlow = l;
        kit.Frames(2);
        var line = l.GetComponent<LineRenderer>()!;
        Assert.Equal(5, line.PositionCount);
        // No direction between the two points: the object's up axis stands in, never NaN.
        Near(new Vector3(0, 15, 0), line.GetPosition(4));
        l.LaserStop(); // returns although the chain loops
        Assert.True(l.isStop);
    }

    [Fact]
    public void Reenabling_the_laser_starts_a_new_run()
    {
        using var kit = new BeamTestKit();
        var l = Laser("L", AnimationCurve.Linear(0, 1, 1, 1), Vector3.Zero, Vector3.UnitY);
        kit.Frames(3);
        l.LaserStop();
        // The restart comes from the disable and enable pair. The checks run with no frame in
        // between, so the flags, the time and the old line must be reset by the enabling itself.
        l.GameObject.SetActive(false);
        l.GameObject.SetActive(true);
        Assert.False(l.isStop);
        Assert.Equal(0f, l.NTime);
        Assert.Equal(0, l.GetComponent<LineRenderer>()!.PositionCount);
    }

    // ---- trails ----

    [Fact]
    public void Trail_switch_starts_its_trails_after_the_wait_and_pauses_them_at_disable()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Trails");
        // The object stays inactive until the list and waitTime are filled in, because the wait
        // begins when the component is enabled. One trail sits on the same object and one on
        // another, so both kinds of reference are covered.
        go.SetActive(false);
        var t1 = go.AddComponent<TrailRenderer>();
        var t2 = new GameObject("T2").AddComponent<TrailRenderer>();
        t1.Emitting = t2.Emitting = false;
        var ctrl = go.AddComponent<PixelArsenalTrailCtrl>();
        ctrl.trailRenderer.Add(t1);
        ctrl.trailRenderer.Add(t2);
        ctrl.waitTime = 0.1f;
        go.SetActive(true);
        kit.Frames(4); // 0.08 s
        Assert.False(t2.Emitting);
        // Six frames make 0.12 s, just past the wait of 0.1 s; four frames made 0.08 s and were
        // still short of it.
        kit.Frames(2);
        Assert.True(t1.Emitting && t2.Emitting);
        ctrl.Enabled = false;
        Assert.False(t2.Emitting);
        // StartDraw called directly takes effect at once, with no wait, even though the component
        // is still disabled.
        ctrl.StartDraw();
        Assert.True(t2.Emitting);
        ctrl.PauseDraw();
        Assert.False(t2.Emitting);
    }

    [Fact]
    public void Trail_width_follows_its_curve_late_in_each_frame_and_drops_to_0_at_disable()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Trail");
        var trail = go.AddComponent<TrailRenderer>();
        var s = go.AddComponent<PixArsenalTrailScale>();
        s.scaleAnim = AnimationCurve.Linear(0, 0, 1, 2);
        kit.Frames(5);
        // Five frames are 0.1 s, and the curve climbs 2 per second, so the width is 0.2. Unlike
        // the laser, the value already includes the current frame's time.
        Assert.Equal(0.2f, trail.WidthMultiplier, 4);
        s.Enabled = false;
        Assert.Equal(0f, trail.WidthMultiplier);
        s.Enabled = true;
        Assert.Equal(0f, s.NTime);
    }

    /// <summary>
    /// The boundary belongs to the front: z of exactly 0 gives order 1, and the smallest step past
    /// it gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    [InlineData(0.01f, -1)]
    public void Trail_is_sorted_in_front_at_or_before_z_0_and_behind_past_it(float z, int order)
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Trail");
        go.Transform.Position = new Vector3(0, 0, z);
        var trail = go.AddComponent<TrailRenderer>();
        go.AddComponent<AutoLayer>();
        kit.Frames();
        Assert.Equal(order, trail.SortingOrder);
    }

    // ---- curves and spin ----

    [Fact]
    public void Scale_follows_its_curve_and_restarts_at_each_enable()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Ring");
        var s = go.AddComponent<PixelArsenalScale>();
        s.scaleAnim = AnimationCurve.Linear(0, 1, 1, 3);
        kit.Frames(10);
        // Ten frames are 0.2 s on a curve rising from 1 to 3 in a second: 1 + 2 × 0.2 = 1.4. X and
        // Z are compared next because the one curve value drives the scale uniformly.
        Assert.Equal(1.4f, go.Transform.LocalScale.X, 3);
        Assert.Equal(go.Transform.LocalScale.X, go.Transform.LocalScale.Z);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, s.NTime);
    }

    [Theory]
    [InlineData(spaceEnum.Local, false)]
    [InlineData(spaceEnum.World, false)]
    [InlineData(spaceEnum.Local, true)]
    public void Spin_turns_by_its_speed_times_the_curve_and_the_first_rotation_returns_at_disable(spaceEnum space, bool curve)
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Spin");
        go.Transform.EulerAngles = new Vector3(0, 0, 30);
        var r = go.AddComponent<PixelArsenalRotationScale>();
        r.rotateVector = new Vector3(0, 0, 90);
        r.rotateSpace = space;
        // With no curve set the spin runs at full speed: 90 degrees a second for 0.2 s is 18. The
        // constant 0.5 halves that to 9.
        if (curve) r.RotationScale = AnimationCurve.Constant(0, 10, 0.5f);
        kit.Frames(10); // 0.2 s
        var turned = curve ? 9f : 18f;
        Assert.Equal(30 + turned, go.Transform.EulerAngles.Z, 2);
        // Disabling puts back the rotation held at the start, 30 degrees, rather than leaving the
        // object where the spin had brought it.
        r.Enabled = false;
        Assert.Equal(30f, go.Transform.EulerAngles.Z, 3);
        Assert.Equal(0f, r._NTime);
    }

    /// <summary>
    /// The angle is the target's x divided by the range, times the degrees: -1.5 / 3 × 20 = -10.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, 20f, 20f)]
    [InlineData(-1.5f, 3f, 20f, -10f)]
    [InlineData(0f, 3f, 20f, 0f)]
    public void Tilt_follows_the_targets_x_in_proportion(float targetX, float range, float degrees, float expected)
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Tilt");
        var t = go.AddComponent<PixelArsenalRotateOnPos>();
        t.m_Target = Marker("Plane", new Vector3(targetX, 0, 0));
        t.m_PosXRage = range;
        t.m_RotationRage = degrees;
        kit.Frames();
        // Euler angles read back between 0 and 360, so the expected -10 has to be wrapped to 350
        // before comparing.
        Assert.Equal(Mathf.Repeat(expected, 360), go.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Tilt_with_a_zero_range_stays_put_instead_of_turning_to_NaN()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Tilt");
        go.Transform.EulerAngles = new Vector3(0, 0, 10);
        var t = go.AddComponent<PixelArsenalRotateOnPos>();
        t.m_Target = Marker("Plane", new Vector3(2, 0, 0));
        // m_PosXRage is deliberately not set here, since the test relies on its default being the
        // zero range. Dividing by it would give NaN or infinity, so the starting 10 degrees must
        // survive.
        t.m_RotationRage = 20;
        kit.Frames(2);
        Assert.Equal(10f, go.Transform.EulerAngles.Z, 3);
    }

    // ---- leash and followers ----

    [Fact]
    public void Leash_of_2_pulls_the_object_3_toward_a_target_5_away_and_can_face_it()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Leashed");
        var d = go.AddComponent<PixelArsenalDistance>();
        d.Target = Marker("Anchor", new Vector3(5, 0, 0));
        d.Distance = 2;
        d.LookAtTarget = true;
        // The target is 5 away and the leash is 2 long, so the object moves the excess of 3 along
        // the line to the target. NowDis keeps the 5 measured before the pull, not the 2 left
        // after it.
        kit.Frames();
        Near(new Vector3(3, 0, 0), go.Transform.Position);
        Assert.Equal(5f, d.NowDis, 4);
        Near(new Vector3(1, 0, 0), go.Transform.Up);
        kit.Frames();
        Near(new Vector3(3, 0, 0), go.Transform.Position); // within the leash now
    }

    [Fact]
    public void Leash_on_the_target_itself_does_not_turn_into_NaN()
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Leashed");
        var d = go.AddComponent<PixelArsenalDistance>();
        // Object and target both stand at the origin, so the vector between them has no length.
        // Position and up axis are both checked because the pull and the facing each need a
        // direction.
        d.Target = Marker("Anchor", Vector3.Zero);
        d.Anchor = new Vector2(0, 4);
        d.Distance = 1;
        d.LookAtTarget = true;
        kit.Frames();
        Assert.True(float.IsFinite(go.Transform.Position.X) && float.IsFinite(go.Transform.Up.Y));
    }

    /// <summary>
    /// With isEqual the target's component is multiplied by the index and the offset is added
    /// afterwards: 6 × 0.5 + 1 = 4, not 3.5. Without it the object blends toward the target plus
    /// offset, 7, and covers 0.06 of the way in one frame. Components outside the chosen type stay
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(FallowType.y, true, 0.5f, 0f, 4f, 0f)]       // half the target's 6, plus 1
    [InlineData(FallowType.x, true, 0.5f, 3f, 0f, 0f)]
    [InlineData(FallowType.xyz, true, 1f, 6f, 7f, 2f)]
    [InlineData(FallowType.z, true, 1f, 0f, 0f, 2f)]
    [InlineData(FallowType.y, false, 1f, 0f, 7f * 0.06f, 0f)] // blend by 0.02 × 3
    public void Follower_moves_only_its_chosen_components(FallowType type, bool equal, float index, float x, float y, float z)
    {
        using var kit = new BeamTestKit();
        var go = new GameObject("Follower");
        var f = go.AddComponent<PixelArsenalFallow>();
        f.Target = Marker("Goal", new Vector3(6, 6, 2));
        f.m_FallowType = type;
        f.isEqual = equal;
        f.fallowIndex = index;
        f.Pos = new Vector3(0, 1, 0);
        kit.Frames();
        Near(new Vector3(x, y, z), go.Transform.Position);
    }

    [Fact]
    public void Follower_of_the_camera_finds_the_main_camera_on_its_first_frame()
    {
        using var kit = new BeamTestKit();
        kit.Camera.Transform.Position = new Vector3(2, 3, -10);
        var go = new GameObject("Sky");
        var f = go.AddComponent<PixelArsenalFallow>();
        // Target is left empty on purpose; the component fills it in during the first frame.
        f.fallowCamera = true;
        f.isEqual = true;
        f.m_FallowType = FallowType.x;
        kit.Frames();
        Assert.Same(kit.Camera.Transform, f.Target);
        Assert.Equal(2f, go.Transform.Position.X);
    }

    [Fact]
    public void Pointer_follower_tracks_the_pointer_bursts_on_press_and_stops_on_release()
    {
        using var kit = new BeamTestKit();
        var cursor = new GameObject("Cursor");
        var trail = cursor.AddComponent<TrailRenderer>();
        var fx = new GameObject("Sparks");
        fx.Transform.SetParent(cursor.Transform, false);
        var sparks = fx.AddComponent<ParticleEmitter>();
        // With PlayOnAwake off, the emitter can only be playing later because the press started
        // it.
        sparks.PlayOnAwake = false;
        var burst = new GameObject("Burst");
        var f = new GameObject("Mouse").AddComponent<FallowMouse>();
        f.Target = cursor.Transform;
        f.Target2 = burst.Transform;
        kit.Frames();
        Assert.Same(sparks, f.myparticle);

        // The centre of the screen, (270, 480), is the world origin and 48 pixels make one unit,
        // so 135 pixels right and 240 up give (2.8125, 5).
        kit.Fight.Host.PointerPress(new Vector2(405, 720)); // world (2.8125, 5)
        kit.Frames();
        Near(new Vector3(2.8125f, 5, 0), cursor.Transform.Position);
        Assert.True(sparks.IsPlaying);
        var copies = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Untagged", copies);
        // The template also carries the default tag and the same name, so it is excluded by
        // reference; what remains must be a copy placed at the pointer.
        Assert.Contains(copies, g => g.Name == "Burst" && g != burst && Vector3.Distance(g.Transform.Position, new Vector3(2.8125f, 5, 0)) < 1e-3f);

        kit.Fight.Host.PointerRelease(new Vector2(270, 480));
        kit.Frames();
        Near(Vector3.Zero, cursor.Transform.Position);
        Assert.False(sparks.IsEmitting);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void Press_burst_leaves_a_copy_under_its_holder_keeping_the_templates_local_placement()
    {
        using var kit = new BeamTestKit();
        var template = new GameObject("Pop");
        template.Transform.Position = new Vector3(0.5f, 0.25f, 0);
        template.AddComponent<ParticleEmitter>().PlayOnAwake = false;
        template.SetActive(false);
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(3, 3, 0);
        var c = new GameObject("Clicker").AddComponent<CreateFallowMouse>();
        c.Target = template;
        c.FallowTargte = holder;
        kit.Frames();
        Assert.Equal(0, holder.Transform.ChildCount);
        // The tap's position plays no part in the result: the copy's place comes from the template
        // alone.
        kit.Fight.Host.Tap(new Vector2(100, 100));
        kit.Frames(2);
        Assert.Equal(1, holder.Transform.ChildCount);
        // The template's (0.5, 0.25) is kept as a local position, so under a holder at (3, 3) the
        // copy appears at (3.5, 3.25) in the world.
        Near(new Vector3(0.5f, 0.25f, 0), holder.Transform.GetChild(0).LocalPosition);
    }
}
