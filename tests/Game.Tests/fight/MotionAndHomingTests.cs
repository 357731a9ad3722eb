/*
 * Checks how shots move: accelerated arcs, curve-driven paths, beam shots that end at the top of
 * the view, and the homing modes of bullet. Each test opens a FightTestKit before it creates
 * objects and steps time with kit.Host, where one frame lasts 0.02 seconds. Mover makes a bare
 * object with a body for the motion components, while Homer fires a shot from a template for the
 * homing tests. Angles run counter-clockwise from straight up, so 90 faces −x and 270 faces +x.
 * Stage level, turret speed and the object pool are static, so their order of use within a test
 * matters.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>
/// Same collection as the other fight tests that use shared static state, so xUnit does not run
/// these classes in parallel with each other.
/// </summary>
[Collection("Sequential")]
public class MotionAndHomingTests
{
    /// <summary>
    /// The angle and the body come first because a motion component added afterwards takes its
    /// starting direction from the facing and sets the body's velocity as soon as it is added.
    /// </summary>
    private static GameObject Mover(string name, float degrees = 0f)
    {
        var go = new GameObject(name);
        PhysicSys.SetAngle(go.Transform, degrees);
        go.AddComponent<Body>();
        return go;
    }

    [Fact]
    public void Constant_acceleration_from_straight_up_reaches_about_minus_one_and_nineteen_point_eight_in_a_second()
    {
        using var kit = new FightTestKit();
        var go = Mover("arc");
        var m = go.AddComponent<BulletMoveCtrl>();
        var body = go.GetComponent<Body>()!;
        Assert.Equal(new Vector2(0, 10), body.Velocity);
        // Fifty frames of 0.02 s make one second. From (0, 10) to (−1, 19.8) is a change of (−1,
        // 9.8), the acceleration per second.
        kit.Host.RunFrames(50);
        Assert.Equal(-1f, m.current_Velocity.X, 3);
        Assert.Equal(19.8f, m.current_Velocity.Y, 3);
        Assert.Equal(m.current_Velocity, body.Velocity);
        // Every activation starts the arc afresh.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector2(0, 10), m.current_Velocity);
    }

    /// <summary>
    /// Facing −x, the shot starts at −10, and the symmetric option turns the sideways acceleration
    /// to +1, against the motion. After 12 seconds the sum is −10 + 12 = 2; held at zero, the speed
    /// stops at 0, which it reaches after 10 seconds.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 2f)]
    public void A_mirrored_sideways_acceleration_can_be_held_at_zero(bool toZero, float vxAfter12s)
    {
        using var kit = new FightTestKit();
        var go = Mover("side", 90f); // starts toward -x
        var m = go.AddComponent<BulletMoveCtrl>();
        m.symmetricAcceleration = true;
        m.HorizontalToZero = toZero;
        // Adding the component already started it with default settings, so Initialize has to run
        // again for the changed flags to count.
        m.Initialize();
        Assert.True(m.lessThanZero);
        Assert.Equal(1f, m.current_Acceleration.X);
        Assert.Equal(-10f, m.current_Velocity.X, 3);
        kit.Host.RunFrames(600);
        Assert.Equal(vxAfter12s, m.current_Velocity.X, 2);
    }

    [Fact]
    public void Curves_give_a_world_direction_at_constant_speed()
    {
        using var kit = new FightTestKit();
        var go = Mover("curve", 45f);
        var c = go.AddComponent<BulletMoveCtrlCurve>();
        // The curves give (1, 0), the flip makes it (−1, 0), and the speed of 10 scales it. The
        // object's 45 degree turn does not enter into it.
        c.X_Curve = AnimationCurve.Constant(0, 1, 1);
        c.Y_Curve = AnimationCurve.Constant(0, 1, 0);
        c.xFlip = true;
        c.Initialize();
        var body = go.GetComponent<Body>()!;
        Assert.Equal(new Vector2(-10, 0), body.Velocity);

        c.xFlip = false;
        c.X_Curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)) { Interpolation = CurveInterpolation.Linear };
        c.Y_Curve = AnimationCurve.Constant(0, 1, 1);
        c.timeScale = 2f;
        c.Initialize();
        kit.Host.RunFrames(15); // 0.3 s at double time: curve time 0.6
        Assert.Equal(0.6f, c.NTime, 3);
        // At curve time 0.6 the direction is (0.6, 1). Normalizing before scaling keeps the speed
        // at 10 whatever the curves' size, giving about (5.14, 8.57).
        var expected = Vector2.Normalize(new Vector2(0.6f, 1f)) * 10f;
        Assert.Equal(expected.X, body.Velocity.X, 3);
        Assert.Equal(expected.Y, body.Velocity.Y, 3);

        // Curves that meet at zero stop the shot instead of giving it a velocity that is not a number.
        c.X_Curve = null;
        c.Y_Curve = null;
        c.Initialize();
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    /// <summary>
    /// With a half height of 5 and the camera at the origin, the top edge lies at y 5, the limit
    /// that ends a beam shot in the test below.
    /// </summary>
    private static GameObject MainCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        return cam;
    }

    [Theory]
    [InlineData(0f, -5f)]
    [InlineData(8f, -8f)]
    public void An_enemy_beam_shot_takes_the_turret_speed_or_minus_five(float turret, float expected)
    {
        using var kit = new FightTestKit();
        // Set before the shot is created, as the shot picks its speed up during the first frame.
        // The value 3 given to moveSpeed must be replaced in either case: by −5 when the turret
        // speed is 0, by the turret speed when it is 8.
        WeaponSeams.TurretShotSpeed = turret;
        try
        {
            MainCamera();
            var go = Mover("beam");
            var s = go.AddComponent<Intervallaserbullte>();
            s.enemyBullte = true;
            s.moveSpeed = 3f;
            kit.Host.RunFrame();
            Assert.Equal(turret == 0f ? expected : turret, s.moveSpeed);
        }
        finally { WeaponSeams.ResetForTests(); }
    }

    [Fact]
    public void A_beam_shot_outside_the_sides_lives_on_until_it_crosses_the_top_and_leaves_effects_on_enemies()
    {
        using var kit = new FightTestKit();
        MainCamera();
        var fx = new GameObject("laserFx");
        // Kept inactive so that it acts as a template only, not as an effect already present in
        // the scene.
        fx.SetActive(false);
        var go = Mover("beam");
        go.Transform.Position = new Vector3(20, 0, 0);
        var s = go.AddComponent<Intervallaserbullte>();
        s.moveSpeed = 10f;
        s.bluetEffect = fx;
        kit.Host.RunFrames(20); // 4 units up, far off the side
        Assert.False(go.IsGone);
        WeaponKit.Touch(go, WeaponKit.Target("enemy", Vector3.Zero));
        WeaponKit.Touch(go, WeaponKit.Target("bullet", Vector3.Zero));
        // The template stays at the origin while the shot is near (20, 4), so the matching
        // position shows that a newly placed effect was found.
        var effect = GameObject.Find("laserFx");
        Assert.NotNull(effect);
        Assert.Equal(go.Transform.Position, effect!.Transform.Position);
        Assert.Equal(270f, effect.Transform.EulerAngles.X, 2);
        // Thirty frames at speed 10 make 6 units, past the top edge at y 5; after the first twenty
        // it was at 4 and still alive.
        kit.Host.RunFrames(10);
        Assert.True(go.IsGone);
    }

    // ---- homing ----

    private static bullet Homer(string tag, float speed, Action<bullet> setup, Vector3 at)
    {
        // The homing flags are set on the template, so they already hold when the shot becomes
        // active. The tag decides which side the shot belongs to.
        var t = WeaponKit.ShotTemplate("homer" + tag, tag, speed, setup);
        return WeaponKit.Fire(t, at);
    }

    /// <summary>
    /// Two limits meet at y 10: above it the target is let go, exactly at it the target is held but
    /// not steered toward, and below it the shot turns. findTatget is true in all three cases, so
    /// it tells that the search has run, not that a target is held.
    /// </summary>
    [Theory]
    [InlineData(10.5f, false, false)]
    [InlineData(10f, true, false)]
    [InlineData(9f, true, true)]
    public void A_target_above_ten_is_dropped_and_one_at_ten_is_kept_without_steering(float y, bool kept, bool turned)
    {
        using var kit = new FightTestKit();
        var enemy = WeaponKit.Target("enemy", new Vector3(3, y, 0));
        var b = Homer("bullet", 0f, s => s.playerfollowBluetMode = true, new Vector3(0, 0, 0));
        // Twenty frames are 0.4 s, well past the 0.1 s wait before homing. Speed 0 keeps the shot
        // at the origin, so the height limit stays put.
        kit.Host.RunFrames(20);
        Assert.True(b.findTatget);
        Assert.Equal(kept, b.target == enemy);
        Assert.Equal(turned, PhysicSys.AngleOf(b.Transform) > 1f);
    }

    [Fact]
    public void Of_two_targets_at_the_same_distance_the_first_found_is_chosen_and_a_lost_one_is_replaced()
    {
        using var kit = new FightTestKit();
        // The first two are both about 2.83 away and the third is 8 away, so the tie is decided by
        // search order alone.
        var first = WeaponKit.Target("enemy", new Vector3(-2, 2, 0), "first");
        var second = WeaponKit.Target("enemy", new Vector3(2, 2, 0), "second");
        var far = WeaponKit.Target("enemy", new Vector3(0, 8, 0), "far");
        var b = Homer("bullet", 0f, s => s.playerfollowBluetMode = true, Vector3.Zero);
        Assert.Same(first, b.FindClosestEnemy("enemy"));
        kit.Host.RunFrames(10);
        Assert.Same(first, b.target);
        // Switching the held target off makes the shot search again by itself within two frames,
        // and the nearest remaining one is taken.
        first.SetActive(false);
        kit.Host.RunFrames(2);
        Assert.Same(second, b.target);
        // The predicate form asks only about closer candidates.
        var asked = new List<string>();
        b.target = null;
        // Refusing a candidate does not narrow the search: second is refused at 2.83, so far at 8
        // is still asked about and becomes the target. Had second been accepted, far would not
        // have been asked.
        b.FindClosestEnemy("enemy", g => { asked.Add(g.Name); return g != second; });
        Assert.Equal(new[] { "second", "far" }, asked);
        Assert.Same(far, b.target);
        GC.KeepAlive(far);
    }

    public static IEnumerable<object[]> TieCases => new[]
    {
        // how the two equally near targets were switched before the search; the name chosen
        new object[] { "none", "first" },
        new object[] { "first off and on", "first" },      // switched on again after the second: still met first
        new object[] { "second off and on", "first" },
        new object[] { "first under a later root", "second" }, // the walk now meets it after the second
        new object[] { "second moved to the front", "second" },
    };

    /// <summary>
    /// Switching a target off and on keeps its place in the hierarchy and so does not change the
    /// choice. A new parent or sibling index does change it, so the order follows the scene tree
    /// and not the order of activation.
    /// </summary>
    [Theory]
    [MemberData(nameof(TieCases))]
    public void Of_equally_near_targets_the_one_the_scene_walk_meets_first_is_chosen(string switching, string chosen)
    {
        using var kit = new FightTestKit();
        var first = WeaponKit.Target("enemy", new Vector3(-2, 2, 0), "first");
        var second = WeaponKit.Target("enemy", new Vector3(2, 2, 0), "second");
        var b = Homer("bullet", 0f, s => s.playerfollowBluetMode = true, Vector3.Zero);
        switch (switching)
        {
            case "first off and on": first.SetActive(false); first.SetActive(true); break;
            case "second off and on": second.SetActive(false); second.SetActive(true); break;
            case "first under a later root":
                var later = new GameObject("later");
                // The new root comes after second in the scene, so its child is now met later.
                // Keeping the world position keeps the distances equal.
                first.Transform.SetParent(later.Transform, true);
                break;
            case "second moved to the front": second.Transform.SiblingIndex = 0; break;
        }
        b.target = null;
        Assert.Equal(chosen, b.FindClosestEnemy("enemy")!.Name);
        // Asking about each candidate goes in the walk's order too.
        var asked = new List<string>();
        b.target = null;
        b.FindClosestEnemy("enemy", g => { asked.Add(g.Name); return true; });
        Assert.Equal(chosen, asked[0]);
        // Once the first is accepted, the other one is equally far and not closer, so it is not
        // asked about.
        Assert.Single(asked);
    }

    /// <summary>
    /// The tag alone is not enough, the object also needs a body. Called directly, the search
    /// returns null yet leaves the object in target; run by the shot's own frames, it ends with no
    /// target and the facing unchanged.
    /// </summary>
    [Fact]
    public void An_object_without_a_body_is_not_a_target()
    {
        using var kit = new FightTestKit();
        var ghost = new GameObject("ghost") { Tag = "Player" };
        ghost.Transform.Position = new Vector3(0, -3, 0);
        var b = Homer("enemybullet", -3f, s => s.enemylookAtPlayer = true, Vector3.Zero);
        Assert.Null(b.FindClosestEnemy("Player"));
        Assert.Same(ghost, b.target); // the search keeps what it found, but answers nothing
        // Cleared so that the check after the frames sees only what the shot's own search leaves
        // behind.
        b.target = null;
        kit.Host.RunFrames(5);
        Assert.True(b.findTatget);
        Assert.Null(b.target);
        Assert.Equal(0f, PhysicSys.AngleOf(b.Transform), 4);
    }

    [Theory]
    [InlineData(1, -6f)]
    [InlineData(4, 25f)]
    public void A_one_time_aim_shot_without_a_player_takes_up_its_speed_and_flies_straight(int stage, float speed)
    {
        using var kit = new FightTestKit();
        // Set before firing, because the stage level already shapes the shot's speeds at
        // activation.
        gameConfig._stageLv = stage;
        var b = Homer("enemybullet", -6f, s => s.enemyfollowBluetMode = true, new Vector3(1, 1, 0));
        // Until its first step it waits without speed (at King the enemy-shot rule has set -20 meanwhile).
        Assert.Equal(stage >= 4 ? -20f : 0f, b.moveSpeed);
        // The speed for later is parked in tmpSpeed while the shot waits: −6 as given at stage 1,
        // replaced by 25 at stage 4. The first step moves it to moveSpeed even when there is no
        // player to aim at.
        Assert.Equal(speed, b.tmpSpeed);
        kit.Host.RunFrames(3);
        Assert.Equal(speed, b.moveSpeed);
        Assert.Equal(0f, PhysicSys.AngleOf(b.Transform), 3);
        Assert.True(b.findTatget);
        Assert.Null(b.target);
    }

    [Fact]
    public void A_one_time_aim_shot_turns_once_toward_the_player_where_it_stood()
    {
        using var kit = new FightTestKit();
        var player = WeaponKit.Target("Player", new Vector3(3, 0, 0));
        var t = WeaponKit.ShotTemplate("aimer", "enemybullet", 5f, s => s.enemyfollowBluetMode = true);
        var child = new GameObject("New Sprite");
        child.Transform.SetParent(t.Transform, false);
        // A half transparent red makes the later change visible: the sprite keeps this colour
        // until the shot has aimed and is then opaque white.
        child.AddComponent<Engine.Rendering.SpriteRenderer>().Color = new Color(1, 0, 0, 0.5f);
        var b = WeaponKit.Fire(t, Vector3.Zero);
        var sprite = b.GetComponentInChildren<Engine.Rendering.SpriteRenderer>()!;
        Assert.Equal(0.5f, sprite.Color.A);
        kit.Host.RunFrames(3);
        Assert.True(b.OnceFollow);
        Assert.Equal(270f, PhysicSys.AngleOf(b.Transform), 2); // facing +x
        Assert.Equal(new Color(1, 1, 1, 1), sprite.Color);
        Assert.Equal(5f, b.moveSpeed);
        // The player moves after the aim was taken, so an unchanged 270 shows that the shot does
        // not keep following.
        player.Transform.Position = new Vector3(0, -3, 0);
        kit.Host.RunFrames(5);
        Assert.Equal(270f, PhysicSys.AngleOf(b.Transform), 2);
        // A fresh activation aims afresh.
        ObjectPool.GetInstance().RecycleObj(b.GameObject);
        var again = WeaponKit.Fire(b.GameObject, new Vector3(0, 0, 0));
        Assert.Same(b, again);
        kit.Host.RunFrames(3);
        Assert.Equal(180f, PhysicSys.AngleOf(again.Transform), 2);
    }

    /// <summary>
    /// Facing follows the player while the velocity is facing times speed: up is (0, −1), and −3
    /// times that is (0, 3), so the shot looks down and rises from y 2.
    /// </summary>
    [Fact]
    public void An_aiming_shot_points_at_the_player_and_with_a_negative_speed_drifts_away()
    {
        using var kit = new FightTestKit();
        WeaponKit.Target("Player", new Vector3(0, -4, 0));
        var b = Homer("enemybullet", -3f, s => s.enemylookAtPlayer = true, new Vector3(0, 2, 0));
        kit.Host.RunFrames(10);
        var up = b.Transform.Up;
        Assert.Equal(0f, up.X, 4);
        Assert.Equal(-1f, up.Y, 4);
        Assert.True(b.Transform.Position.Y > 2f);
    }

    [Fact]
    public void Gradual_homing_stops_turning_once_the_shot_is_below_the_player()
    {
        using var kit = new FightTestKit();
        var player = WeaponKit.Target("Player", new Vector3(4, 0, 0));
        var b = Homer("enemybullet", 0f, s => s.enemyfollowStaticBluetMode = true, new Vector3(0, 3, 0));
        // The shot at y 3 is above the player at y 0, so it keeps turning. Comparing angles 30
        // frames apart shows a gradual turn and not a single snap.
        kit.Host.RunFrames(2);
        var a0 = PhysicSys.AngleOf(b.Transform);
        kit.Host.RunFrames(30);
        var a1 = PhysicSys.AngleOf(b.Transform);
        Assert.NotEqual(a0, a1, 2);
        Assert.True(b.t > 0f);
        // With the player lifted to y 5 the shot is the lower one, and its angle must stay as it
        // is.
        player.Transform.Position = new Vector3(4, 5, 0); // now above the shot
        var before = PhysicSys.AngleOf(b.Transform);
        kit.Host.RunFrames(30);
        Assert.Equal(before, PhysicSys.AngleOf(b.Transform), 4);
    }

    [Fact]
    public void Player_homing_waits_a_tenth_of_a_second_then_turns_a_step_every_frame()
    {
        using var kit = new FightTestKit();
        WeaponKit.Target("enemy", new Vector3(5, 0, 0));
        var b = Homer("bullet", 0f, s => s.playerfollowBluetMode = true, Vector3.Zero);
        // Five frames make just 0.1 s, and the search has not run yet; two more carry it past the
        // wait.
        kit.Host.RunFrames(5);
        Assert.False(b.findTatget);
        Assert.Equal(0f, PhysicSys.AngleOf(b.Transform), 4);
        kit.Host.RunFrames(2);
        Assert.True(b.findTatget);
        var last = PhysicSys.AngleOf(b.Transform);
        var turns = 0;
        for (var k = 0; k < 5; k++)
        {
            kit.Host.RunFrame();
            var a = PhysicSys.AngleOf(b.Transform);
            // Counts a frame only when the angle really changed, so five turns in five frames rule
            // out homing that runs at longer intervals.
            if (MathF.Abs(a - last) > 1e-3f) turns++;
            last = a;
        }
        Assert.Equal(5, turns);
        // Signed turns an angle such as 300 into −60, so a clockwise turn toward +x reads as 0
        // down to −90.
        Assert.InRange(WeaponKit.Signed(last), -90f, -1f); // turning toward +x
    }

    // One letter a frame, set before that frame runs: 1 the aiming flag on, 0 off, p on and the shot sent back to the pool
    // and fired again. A frame's late step does what the Update before it started: the first finds the player, each
    // later one points the shot at where the player stands then. The late step sits out of the frame while nothing is
    // due, so these plans flip the flag across that.
    [Theory]
    [InlineData("1111111111")]
    [InlineData("1000000111")]
    [InlineData("0000011100000110")]
    [InlineData("0110110101")]
    [InlineData("11100p1100p0011")]
    [InlineData("00p00p11p")]
    public void An_aiming_flag_flipped_at_run_time_steers_from_the_frame_after_each_update_it_was_on(string plan)
    {
        using var kit = new FightTestKit();
        var player = WeaponKit.Target("Player", new Vector3(0, -4, 0));
        var b = Homer("enemybullet", 0f, _ => { }, new Vector3(0, 2, 0));
        kit.Host.RunFrame();
        // A small model of the shot: pending says that the flag was on in the previous frame's
        // Update, so a late step is due now, and found says that the player has been picked since
        // the last activation.
        bool pending = false, found = false;
        var expected = PhysicSys.AngleOf(b.Transform);
        for (var f = 0; f < plan.Length; f++)
        {
            if (plan[f] == 'p')
            {
                ObjectPool.GetInstance().RecycleObj(b.GameObject);
                Assert.Same(b, WeaponKit.Fire(b.GameObject, new Vector3(0, 2, 0)));
                // A shot fired again starts upright, without a target and with no step left over
                // from its previous life.
                pending = found = false;
                expected = 0f;
            }
            // Both 1 and p switch the flag on; only 0 switches it off.
            b.enemylookAtPlayer = plan[f] != '0';
            // The player moves each frame, so aiming at an outdated position would show. Its y
            // stays between −4 and −2, below the shot at y 2, so the direction is never zero.
            player.Transform.Position = new Vector3(3f * MathF.Cos(f * 0.7f), -3f + MathF.Sin(f), 0);
            kit.Host.RunFrame();
            // In 0110110101 the flag is on in frames 1 and 2: frame 2 only finds the player, and
            // frame 3 turns the shot although the flag is off by then.
            if (pending)
            {
                if (found)
                {
                    // With the flag off by then, the step turns part of the way instead.
                    var d = player.Transform.Position - b.Transform.Position;
                    var to = new Vector2(d.X, d.Y);
                    var up = Facing(expected).Up;
                    // With frames of 0.02 s the share is 0.02 × 20 = 0.4 of the way from the
                    // present facing to the player.
                    if (!b.enemylookAtPlayer) to = PhysicSys.Slerp(new Vector2(up.X, up.Y), to, Math.Clamp(Time.DeltaTime * 20f, 0f, 1f));
                    expected = PhysicSys.AngleOf(Facing(to));
                }
                found = true;
            }
            // Set after the expected angle is worked out, because this frame's flag takes effect
            // in the next frame.
            pending = plan[f] != '0';
            // Compared as signed angles, so that values just below 360 and just above 0 count as
            // close.
            Assert.True(MathF.Abs(WeaponKit.Signed(PhysicSys.AngleOf(b.Transform)) - WeaponKit.Signed(expected)) < 1e-3f,
                $"frame {f} of {plan}: facing {PhysicSys.AngleOf(b.Transform)}, expected {expected}");
            Assert.Equal(found, b.findTatget);
        }
    }

    /// <summary>
    /// Expected angles go through the same PhysicSys calls as a real transform, so they follow the
    /// same angle convention and rounding.
    /// </summary>
    private static Transform Facing(Vector2 dir) => Probe(t => PhysicSys.SetUp(t, dir));

    private static Transform Facing(float degrees) => Probe(t => PhysicSys.SetAngle(t, degrees));

    /// <summary>
    /// The probe is destroyed so that helpers do not pile up in the scene over a plan. Callers read
    /// the returned transform at once and do not keep it.
    /// </summary>
    private static Transform Probe(Action<Transform> turn)
    {
        var probe = new GameObject("probe").Transform;
        turn(probe);
        GameObject.Destroy(probe.GameObject);
        return probe;
    }

    /// <summary>
    /// At 90 degrees up is (−1, 0), and speed 4 times factor 2 gives (−8, 0). With isCtrlMove off
    /// the shot must leave the body alone, so the velocity (1, 1) set from outside survives the
    /// frame.
    /// </summary>
    [Fact]
    public void The_body_follows_speed_factor_and_facing_each_frame_unless_driven_elsewhere()
    {
        using var kit = new FightTestKit();
        var b = Homer("bullet", 4f, s => s.moveSpeedMultiple = 2f, Vector3.Zero);
        PhysicSys.SetAngle(b.Transform, 90f);
        kit.Host.RunFrame();
        var v = b.GetComponent<Body>()!.Velocity;
        Assert.Equal(-8f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        b.isCtrlMove = false;
        b.GetComponent<Body>()!.Velocity = new Vector2(1, 1);
        kit.Host.RunFrame();
        Assert.Equal(new Vector2(1, 1), b.GetComponent<Body>()!.Velocity);
    }
}
