/*
 * Runs two beam components, NewlaserBullet and the older laserBullet, against targets made by
 * BeamTestKit and checks their shape, end height, damage and sideways follow. Each test creates
 * the kit first, then a beam through Build or BuildOld, then places targets and runs frames before
 * reading the beam's public state. Point holds the beam in world space, EnemyPos the registered
 * objects, and EnemyPosY the height where contacts end the beam. The order in which targets are
 * added matters, because the newer beam damages the first one registered.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class TrailingBeamTests
{
    private sealed class Rig
    {
        public GameObject Plane = null!;
        public GameObject BeamObject = null!;
        public NewlaserBullet Beam = null!;
        public EdgeCollider Edge = null!;
        public Transform LaserPos = null!;
    }

    /// <summary>
    /// The LineRenderer and EdgeCollider go on before the beam component, and the plane, tip holder
    /// and effect templates are assigned before any frame runs. LaserPos starts without children;
    /// the beam supplies its tip.
    /// </summary>
    private static Rig Build(Vector2 plane)
    {
        var r = new Rig { Plane = new GameObject("Plane") };
        r.Plane.Transform.Position = new Vector3(plane, 0);
        r.BeamObject = new GameObject("Beam");
        r.BeamObject.AddComponent<LineRenderer>();
        r.Edge = r.BeamObject.AddComponent<EdgeCollider>();
        r.Beam = r.BeamObject.AddComponent<NewlaserBullet>();
        r.Beam.Plane = r.Plane.Transform;
        r.LaserPos = new GameObject("LaserPos").Transform;
        r.Beam.LaserPos = r.LaserPos;
        r.Beam.bluetEffect = BeamTestKit.EffectTemplate("Hit");
        r.Beam.bluetStartEffect = BeamTestKit.EffectTemplate("Muzzle");
        return r;
    }

    /// <summary>A target touching the beam only at its origin (y −8): it registers but never gives a point above it.</summary>
    private static LaserRecorder AtOrigin(BeamTestKit kit, string tag = "enemy") =>
        kit.Target(tag, new Vector2(0, -9), new Vector2(2, 2), name: "origin");

    [Fact]
    public void Untouched_beam_stands_one_apart_up_to_12_and_the_rest_coincide()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        kit.Frames(2);
        for (var i = 0; i <= 20; i++)
        {
            // From −8 to 12 there are 20 gaps of one unit, so indices 0 to 20 carry the shape.
            // Point is in world space while Point_2D starts from the beam's own origin: index 5 is
            // y −3 in one and 5 in the other.
            Assert.Equal(new Vector3(0, -8 + i, 0), r.Beam.Point[i]);
            Assert.Equal(new Vector2(0, i), r.Beam.Point_2D[i]);
        }
        for (var i = 21; i < 100; i++)
        {
            Assert.Equal(r.Beam.Point[20], r.Beam.Point[i]);
            Assert.Equal(r.Beam.Point_2D[20], r.Beam.Point_2D[i]);
        }
        Assert.False(r.Beam.isAttackEnemy);
        Assert.False(r.LaserPos.GameObject.ActiveSelf);
        // The start effect rides 0.3 above the beam, as its child.
        var muzzle = r.BeamObject.Transform.Find("Muzzle");
        Assert.NotNull(muzzle);
        Assert.Equal(-7.7f, muzzle!.Position.Y, 4);
    }

    [Fact]
    public void Beam_ends_at_the_lowest_contact_and_a_higher_enemy_does_not_lengthen_it()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        kit.Target("enemy", new Vector2(0, 4.5f), Vector2.One);      // bottom at 4
        kit.Target("enemy", new Vector2(0.2f, 8.5f), Vector2.One);   // bottom at 8
        kit.Frames(4);
        // The end is the lower of the two bottoms, min(4, 8) = 4, not the centre of the enemy at
        // 4.5.
        Assert.Equal(4f, r.Beam.EnemyPosY, 4);
        Assert.Equal(4f, r.Beam.Point[99].Y, 4);
        Assert.True(r.LaserPos.GameObject.ActiveSelf);
        var tip = r.LaserPos.GetChild(0);
        Assert.Equal(r.Beam.Point[99], tip.Position);
        Assert.Equal(270f, tip.EulerAngles.X, 3);
        // Ten more frames give the beam time to creep up to the enemy at 8 or to take a second
        // tip, if it were going to.
        kit.Frames(10);
        Assert.Equal(4f, r.Beam.EnemyPosY, 4);
        Assert.Equal(1, r.LaserPos.ChildCount); // the tip is taken once, then moved
    }

    [Fact]
    public void End_only_falls_while_anything_is_registered_then_returns_to_12()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        var low = kit.Target("enemy", new Vector2(0, 4.5f), Vector2.One);
        // This second target keeps the registered list from emptying when the low one goes, which
        // is what holds the end at 4 below.
        var stays = AtOrigin(kit);
        kit.Frames(4);
        Assert.Equal(4f, r.Beam.EnemyPosY, 4);
        Assert.Equal(2, r.Beam.EnemyPos.Count);

        low.GameObject.SetActive(false); // dropped in the next frame
        kit.Frames(3);
        Assert.Single(r.Beam.EnemyPos);
        Assert.Equal(4f, r.Beam.EnemyPosY, 4);
        Assert.Equal(4f, r.Beam.Point[99].Y, 4);

        stays.GameObject.SetActive(false);
        kit.Frames(2);
        Assert.Empty(r.Beam.EnemyPos);
        // Only an empty list resets the end. With the last target gone it returns to the full
        // height of 12 and the tip holder is hidden.
        Assert.Equal(12f, r.Beam.EnemyPosY);
        Assert.Equal(12f, r.Beam.Point[99].Y, 4);
        Assert.False(r.LaserPos.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_registered_object_takes_damage_once_per_frame()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        r.Beam.Damage = 2.5f;
        var first = kit.Target("enemy", new Vector2(0, 4.5f), Vector2.One);
        // These frames let the first target register before the second exists, which fixes their
        // order in the list.
        kit.Frames(2);
        var second = AtOrigin(kit);
        // Frames of half a step: one physics step every other frame, damage every frame.
        var before = first.Hits.Count;
        // Ten frames of 0.01 s cover about five physics steps, so ten hits show that damage is
        // paid by frame and not by contact callback.
        for (var i = 0; i < 10; i++) kit.Fight.Host.RunFrame(0.01f);
        Assert.Equal(10, first.Hits.Count - before);
        Assert.All(first.Hits, h => Assert.Equal(2.5f, h));
        Assert.Empty(second.Hits);

        // Once the first entry is dropped, the next one moves to the front and starts taking
        // damage.
        first.GameObject.SetActive(false);
        kit.Frames(3);
        Assert.NotEmpty(second.Hits);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("Boss2Card")]
    public void Wall_or_card_ends_the_beam_and_shields_whatever_registered_after_it(string tag)
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        // The bottom edge is 2.5 − 0.5 = 2, which is where the beam must end. Registering first
        // puts the shield at the front of the list.
        var shield = kit.Target(tag, new Vector2(0, 2.5f), Vector2.One, layer: BeamTestKit.WallLayer);
        kit.Frames(3);
        Assert.Equal(2f, r.Beam.EnemyPosY, 4);
        var behind = AtOrigin(kit);
        kit.Frames(5);
        // Both objects are registered, yet neither is hurt: the front entry is a wall or card,
        // which takes no damage, and the one behind it has to wait its turn.
        Assert.Equal(2, r.Beam.EnemyPos.Count);
        Assert.Empty(shield.Hits);
        Assert.Empty(behind.Hits);

        shield.GameObject.SetActive(false);
        kit.Frames(2);
        Assert.NotEmpty(behind.Hits);
    }

    [Fact]
    public void Destructible_shot_registers_and_takes_the_damage()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        // The target sits on layer 0 here, so registration is shown for a shot outside the kit's
        // default target setup.
        var shot = kit.Target("enemyBluet", new Vector2(0, 4.5f), Vector2.One, layer: 0);
        kit.Frames(4);
        Assert.Equal(4f, r.Beam.EnemyPosY, 4);
        Assert.NotEmpty(shot.Hits);
    }

    [Fact]
    public void Points_follow_only_once_0_1_off_and_stop_once_exactly_aligned()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        r.Beam.LSpeed = 50; // weight 1: a following point lands on the one below in one step
        kit.Frames(2);
        // An offset of 0.05 is under the 0.1 threshold, so point 1 stays at x 0 and its follow
        // flag stays off.
        r.Plane.Transform.Position = new Vector3(0.05f, -8, 0);
        kit.Frames();
        Assert.Equal(0f, r.Beam.Point[1].X);
        Assert.False(r.Beam.isFallow[1]);

        r.Plane.Transform.Position = new Vector3(1, -8, 0);
        kit.Frames();
        // The flag is still set in the frame that brings the point into line. The next frame finds
        // it exactly aligned and clears the flag, hence the extra frame before the last check.
        Assert.True(r.Beam.isFallow[1]);
        Assert.Equal(1f, r.Beam.Point[1].X, 5);
        kit.Frames();
        Assert.False(r.Beam.isFallow[1]);
    }

    [Fact]
    public void Slow_follow_uses_the_smooth_step_of_the_step_time()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        kit.Frames(2);
        r.Plane.Transform.Position = new Vector3(1, -8, 0);
        kit.Frames();
        const float s = 0.02f;
        // LSpeed is left at its default here. With s = 0.02 the weight is 3 × 0.0004 − 2 ×
        // 0.000008 = 0.001184, and since the gap is 1 that is also the new x.
        Assert.Equal(3 * s * s - 2 * s * s * s, r.Beam.Point[1].X, 6);
        // The beam object itself jumps to the plane at once; only the points above it trail.
        Assert.Equal(1f, r.BeamObject.Transform.Position.X);
    }

    // ---- the older form ----

    private static (GameObject plane, laserBullet beam, Transform tipHolder) BuildOld(Vector2 plane)
    {
        var p = new GameObject("Plane");
        p.Transform.Position = new Vector3(plane, 0);
        var go = new GameObject("OldBeam");
        go.AddComponent<LineRenderer>();
        go.AddComponent<EdgeCollider>().IsTrigger = true;
        var beam = go.AddComponent<laserBullet>();
        beam.Plane = p.Transform;
        var holder = new GameObject("LaserPos").Transform;
        new GameObject("Tip").Transform.SetParent(holder, false);
        beam.LaserPos = holder;
        return (p, beam, holder);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("Boss2Card")]
    [InlineData("enemyBluet")]
    public void Older_beam_ignores_everything_but_enemies(string tag)
    {
        using var kit = new BeamTestKit();
        var (_, beam, holder) = BuildOld(new Vector2(0, -8));
        var t = kit.Target(tag, new Vector2(0, 4.5f), Vector2.One, layer: 0);
        kit.Frames(4);
        Assert.Empty(beam.EnemyPos);
        // 30 is the older beam's end height with nothing registered. The drawn points still stop
        // at 12, so the two values differ here.
        Assert.Equal(30f, beam.EnemyPosY);
        Assert.Equal(12f, beam.Point[99].Y, 4);
        Assert.Equal(0, t.PlainHits);
        Assert.False(holder.GameObject.ActiveSelf);
    }

    [Fact]
    public void Older_beam_ends_at_the_enemy_position_and_ticks_it_without_a_value_each_frame()
    {
        using var kit = new BeamTestKit();
        var (_, beam, holder) = BuildOld(new Vector2(0, -8));
        var e = kit.Target("enemy", new Vector2(0, 4.5f), Vector2.One);
        kit.Frames(3);
        Assert.Single(beam.EnemyPos);
        // This form uses the enemy's position, 4.5, where the newer beam would stop at the bottom
        // edge, 4.
        Assert.Equal(4.5f, beam.EnemyPosY);
        Assert.Equal(4.5f, beam.Point[99].Y, 4);
        Assert.True(holder.GameObject.ActiveSelf);
        Assert.Equal(beam.Point[99], holder.GetChild(0).Position);
        var n = e.PlainHits;
        kit.Frames(5);
        // One plain hit arrives per frame, five for five frames. Hits, which records damage
        // values, stays empty.
        Assert.Equal(n + 5, e.PlainHits);
        Assert.Empty(e.Hits);

        // Two registered: the lowest of the current end and each position.
        kit.Target("enemy", new Vector2(0.2f, 2f), Vector2.One);
        kit.Frames(2);
        // The current end of 4.5 against the new position of 2 gives 2.
        Assert.Equal(2f, beam.EnemyPosY);
    }

    [Fact]
    public void Older_beam_follows_linearly_with_frame_time_times_15()
    {
        using var kit = new BeamTestKit();
        var (plane, beam, _) = BuildOld(new Vector2(0, -8));
        kit.Frames(2);
        plane.Transform.Position = new Vector3(1, -8, 0);
        kit.Frames();
        // A frame of 0.02 s times 15 gives a weight of 0.3, so a point at x 0 following one at x 1
        // moves to 0.3. Point 0 sits on the plane without delay.
        Assert.Equal(0.3f, beam.Point[1].X, 5);
        Assert.Equal(1f, beam.Point[0].X);
    }
}
