/*
 * Checks the player's beam, LaserTest: its length, the contact that cuts it, the damage ticks, its
 * sideways lag and its effects. Build makes a plane with the beam as a child, BeamTestKit.Target
 * puts a box in its way and records its hits, and frames are then run one physics step at a time.
 * A step works with the contacts gathered in the step before it, so results arrive a frame late
 * and the frame counts here allow for that. The last class repeats the cut with a boomBullet
 * instead of a recording target.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class LaserTestTests
{
    private sealed class Rig
    {
        public GameObject Plane = null!;
        public LaserTest Beam = null!;
        public EdgeCollider Edge = null!;
    }

    /// <summary>A plane at <paramref name="at"/> with its "spawncast" beam child.</summary>
    private static Rig Build(Vector2 at, int points = 100, bool tip = true, Vector3 startPos = default)
    {
        var r = new Rig { Plane = new GameObject("Plane") };
        r.Plane.Transform.Position = new Vector3(at, 0);
        var cast = new GameObject("spawncast");
        cast.Transform.SetParent(r.Plane.Transform, false);
        // The renderer and the edge collider go on before the beam component, which writes its
        // points to both.
        cast.AddComponent<LineRenderer>();
        r.Edge = cast.AddComponent<EdgeCollider>();
        r.Beam = cast.AddComponent<LaserTest>();
        // These fields are set before any frame has run, so the chain is built with them from the
        // start.
        r.Beam.PointCount = points;
        r.Beam.StartPos = startPos;
        if (tip) r.Beam.EndEffect = BeamTestKit.EffectTemplate("Tip");
        return r;
    }

    /// <summary>
    /// The full top is half the view height plus 0.1: 9.1 shows the tip, 10.1 does not.
    /// </summary>
    [Theory]
    [InlineData(9f, 9.1f, true)]
    [InlineData(10f, 10.1f, false)]
    public void Uncut_beam_reaches_half_height_plus_offset_and_its_tip_shows_only_below_10(float half, float top, bool shown)
    {
        using var kit = new BeamTestKit(half);
        var r = Build(new Vector2(0, -8));
        kit.Frames(3);
        Assert.Equal(top, r.Beam.TempTopY, 4);
        Assert.Equal(top, r.Beam.TopY, 4);
        // The spacing divides the full view height by the point count: 18 / 100 = 0.18 for a half
        // height of 9. From -8 to 9.1 takes about 95 gaps, so the remaining points gather at the
        // top.
        Assert.Equal(2 * half / 100, r.Beam.PerLong, 5);
        var last = r.Beam.Point[99];
        Assert.Equal(top, last.Y, 4);
        Assert.Equal(last, r.Beam.endeffect!.Transform.Position);
        Assert.Equal(shown, r.Beam.endeffect.ActiveSelf);
        // Points are PerLong apart up to the top; the rest sit on the top point.
        Assert.Equal(-8 + 10 * r.Beam.PerLong, r.Beam.Point[10].Y, 4);
        Assert.Equal(r.Beam.Point[98], r.Beam.Point[99]);
        // Collider points are relative to the beam object at y -8, hence the added 8.
        Assert.Equal(new Vector2(0, last.Y + 8), r.Edge.Points[99]);
    }

    [Fact]
    public void Contact_at_y_3_cuts_the_beam_at_3_2_and_the_hidden_tip_shows_again()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        kit.Frames();
        Assert.False(r.Beam.endeffect!.ActiveSelf); // at 10.1
        kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One); // bottom edge at y 3
        kit.Frames(2);
        Assert.Equal(3.2f, r.Beam.TopY, 4);
        // TopY has the cut already, but the points and the tip follow it one frame later.
        kit.Frames();
        Assert.Equal(3.2f, r.Beam.Point[99].Y, 4);
        Assert.True(r.Beam.endeffect.ActiveSelf);
        Assert.Equal(3.2f, r.Beam.endeffect.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The cut is the larger of the lowest contact plus 0.2 and the floor. With offset 0 the floor
    /// is -8 and -7.8 stands; with offset 1 the floor is -7, which wins over -7.8.
    /// </summary>
    [Theory]
    [InlineData(0f, -7.8f)]   // lowest point −8 (the chain origin inside the box) + 0.2
    [InlineData(1f, -7f)]     // below the floor at the emitter's y + StartPos.y
    public void Cut_never_goes_below_the_emitter_plus_the_start_offset(float startY, float top)
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8), startPos: new Vector3(0, startY, 0));
        kit.Target("enemy", new Vector2(0, -8), new Vector2(2, 2));
        kit.Frames(3);
        Assert.Equal(top, r.Beam.TopY, 4);
    }

    [Fact]
    public void After_the_last_contact_the_top_climbs_40_units_a_second_then_snaps_to_full()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        var t = kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One);
        kit.Frames(4);
        Assert.Equal(3.2f, r.Beam.TopY, 4);
        t.GameObject.SetActive(false);
        kit.Frames(); // the contacts gathered in the last step still hold the cut once
        Assert.Equal(3.2f, r.Beam.TopY, 4);
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            kit.Frames();
            seen.Add(r.Beam.TopY);
        }
        // 3.2 + 0.8 per 0.02 s step: 4.0 … 10.4 (one step past full), then full.
        for (var i = 0; i < 9; i++) Assert.Equal(3.2f + 0.8f * (i + 1), seen[i], 3);
        // The ninth step gives 3.2 + 7.2 = 10.4, over the full 10.1. The overshoot stays visible
        // for one step and is corrected in the next.
        Assert.True(seen[8] > r.Beam.TempTopY);
        Assert.All(seen.Skip(9), v => Assert.Equal(r.Beam.TempTopY, v, 4));
    }

    /// <summary>
    /// Two separate rules meet here: the tag decides whether a contact cuts the beam, while the
    /// layer decides whether the top may climb again. The box stays in place throughout and only
    /// these two values change.
    /// </summary>
    [Fact]
    public void While_the_collider_still_touches_an_enemy_or_wall_layer_the_cut_holds()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        var t = kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One);
        kit.Frames(4);
        // Still on layer "enemy", but no longer a tag that cuts: nothing is gathered, the top stays.
        t.GameObject.Tag = "Untagged";
        kit.Frames(10);
        Assert.Equal(3.2f, r.Beam.TopY, 4);
        t.GameObject.Layer = BeamTestKit.WallLayer;
        kit.Frames(10);
        Assert.Equal(3.2f, r.Beam.TopY, 4);
        // On layer 0, with a tag that does not cut, neither rule holds the beam any longer and it
        // starts to climb.
        t.GameObject.Layer = 0;
        kit.Frames(3);
        Assert.True(r.Beam.TopY > 3.2f);
    }

    /// <summary>
    /// A wall or Boss2Card stops the beam without being hurt, while enemyBluet is hurt even on
    /// layer 0, so the layer has no say in damage.
    /// </summary>
    [Theory]
    [InlineData("enemy", BeamTestKit.EnemyLayer, true, true)]
    [InlineData("enemyBluet", 0, true, true)]
    [InlineData("wall", BeamTestKit.WallLayer, true, false)]
    [InlineData("Boss2Card", 0, true, false)]
    [InlineData("Player", 0, false, false)]
    public void What_cuts_and_what_takes_damage_goes_by_tag(string tag, int layer, bool cuts, bool hurt)
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        var t = kit.Target(tag, new Vector2(0, 3.5f), Vector2.One, layer);
        // The first step has no earlier contacts to read, so eleven frames give ten ticks.
        kit.Frames(11);
        if (cuts) Assert.Equal(3.2f, r.Beam.TopY, 4);
        else Assert.Equal(r.Beam.TempTopY, r.Beam.TopY, 4);
        if (!hurt) { Assert.Empty(t.Hits); return; }
        // One tick per physics step: ten steps read the contacts of the step before.
        Assert.Equal(10, t.Hits.Count);
    }

    [Fact]
    public void Two_enemies_both_take_a_tick_in_the_same_step_and_the_top_follows_the_lower()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        var low = kit.Target("enemy", new Vector2(0, 2.5f), Vector2.One);
        var high = kit.Target("enemy", new Vector2(0, 6.5f), Vector2.One);
        // Both contacts are gathered in the first step, while the beam still has its full length.
        // The upper box is therefore hit even though the cut, 2 + 0.2, ends up below it.
        kit.Frames(2);
        Assert.Single(low.Hits);
        Assert.Single(high.Hits);
        Assert.Equal(2.2f, r.Beam.TopY, 4);
    }

    [Fact]
    public void Point_1_lags_0_15_behind_a_sideways_jump_after_one_step_and_0_0225_after_two()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        kit.Frames(2);
        // Only the x of the points lags. Each step leaves 0.15 of the remaining gap, so a jump of
        // 1 becomes 0.15 and then 0.15 × 0.15 = 0.0225. Point 0 stays fixed to the emitter, and
        // heights follow at once.
        r.Plane.Transform.Position = new Vector3(1, -8, 0);
        kit.Frames();
        Assert.Equal(-0.15f, r.Beam.Point[1].X - 1f, 4);
        kit.Frames();
        Assert.Equal(-0.0225f, r.Beam.Point[1].X - 1f, 4);
        Assert.Equal(new Vector3(1, -8, 0), r.Beam.Point[0]);
        Assert.Equal(-8 + r.Beam.PerLong, r.Beam.Point[1].Y, 4);
    }

    [Fact]
    public void Skill_factor_multiplies_the_tick_and_going_back_to_1_restores_it()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        r.Beam.Damage = 1.5f;
        var t = kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One);
        kit.Frames(2);
        // The factor is applied to the base damage at each tick and is not stored into it: 1.5 × 2
        // = 3, then 1.5 again.
        r.Beam.DamageMultiple = 2f;
        kit.Frames();
        r.Beam.DamageMultiple = 1f;
        kit.Frames();
        Assert.Equal(new[] { 1.5f, 3f, 1.5f }, t.Hits);
    }

    [Fact]
    public void Ticks_follow_physics_steps_not_frames()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        var t = kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One);
        kit.Frames(2);
        var before = t.Hits.Count;
        // Both loops cover 0.2 s, which is ten steps of 0.02 s. Twenty short frames and five long
        // ones must therefore each add ten ticks, so damage does not depend on the frame rate.
        for (var i = 0; i < 20; i++) kit.Fight.Host.RunFrame(0.01f); // ten steps in twenty frames
        Assert.Equal(10, t.Hits.Count - before);
        for (var i = 0; i < 5; i++) kit.Fight.Host.RunFrame(0.04f); // two steps a frame
        Assert.Equal(20, t.Hits.Count - before);
    }

    [Fact]
    public void Skill_finds_the_spawncast_beam_and_sets_its_factor()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8));
        // The skill sits on the plane, not on the beam, so it has to find the child by itself to
        // change the factor.
        var skill = r.Plane.AddComponent<Skill>();
        var t = kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One);
        kit.Frames(2);
        skill.SetLaserDamMul(2f);
        Assert.Equal(2f, r.Beam.DamageMultiple);
        kit.Frames();
        skill.SetLaserDamMul(1f);
        kit.Frames();
        Assert.Equal(new[] { 1f, 2f, 1f }, t.Hits);
    }

    /// <summary>
    /// A spacing needs at least two points, and dividing the height by 0 would not be finite. Both
    /// values are raised to 2 and a log line mentions PointCount.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_points_fall_back_to_two_without_failing(int points)
    {
        using var kit = new BeamTestKit();
        // Built without a tip, so the beam also has to run with no end effect assigned.
        var r = Build(new Vector2(0, -8), points, tip: false);
        kit.Frames(3);
        Assert.Equal(2, r.Beam.ChainCount);
        Assert.Equal(2, r.Beam.Point.Count);
        Assert.True(float.IsFinite(r.Beam.PerLong));
        Assert.Empty(kit.Fight.Errors);
        Assert.Contains(kit.Fight.Lines, l => l.Contains("PointCount"));
    }

    [Fact]
    public void Start_effect_comes_from_the_pool_under_the_beam_at_the_start_offset()
    {
        using var kit = new BeamTestKit();
        var r = Build(new Vector2(0, -8), startPos: new Vector3(0, 0.5f, 0));
        r.Beam.StartEffect = BeamTestKit.EffectTemplate("Muzzle");
        kit.Frames();
        // The lookup uses the template's name, so the pooled copy must be a direct child of the
        // beam and keep that name.
        var fx = r.Beam.Transform.Find("Muzzle");
        Assert.NotNull(fx);
        Assert.True(fx!.GameObject.ActiveSelf);
        // Emitter height plus offset: -8 + 0.5 = -7.5.
        Assert.Equal(new Vector3(0, -7.5f, 0), fx.Position);
    }
}

/// <summary>
/// Joins the beam to a boomBullet, which keeps its own hp and limits how often it loses any, where
/// the other tests only record hits. The layers come from GameBoot, so the game's own layer numbers
/// are used.
/// </summary>
[Collection("Sequential")]
public class BeamOnRealTargetTests
{
    [Fact]
    public void Contact_cut_beam_wears_a_destructible_shot_down_and_grows_back_once_it_is_gone()
    {
        using var kit = new BeamTestKit();
        var plane = new GameObject("Plane");
        plane.Transform.Position = new Vector3(0, -8, 0);
        var cast = new GameObject("spawncast") { Layer = GameBoot.LayerLaser };
        cast.Transform.SetParent(plane.Transform, false);
        cast.AddComponent<LineRenderer>();
        cast.AddComponent<EdgeCollider>();
        var beam = cast.AddComponent<LaserTest>();

        var shot = new GameObject("Boom") { Tag = "enemyBluet", Layer = GameBoot.LayerEnemyBoomBullet };
        shot.Transform.Position = new Vector3(0, 3.5f, 0);
        shot.AddComponent<BoxCollider>();
        var boom = shot.AddComponent<boomBullet>();
        // Low hp lets the shot be worn down within the frames run below, yet leaves room to see a
        // partial loss first.
        boom.hp = 3;
        kit.Frames(6); // the shot throttles: a loss once 0.06 s of ticks have gathered
        Assert.Equal(3.2f, beam.TopY, 3);
        Assert.True(boom.hp < 3);

        kit.Frames(30);
        Assert.False(shot.ActiveSelf); // back in the pool
        // Climbing from 3.2 past 10.1 takes nine steps of 0.8 and one more to settle, so fifteen
        // frames are enough.
        kit.Frames(15);
        Assert.Equal(beam.TempTopY, beam.TopY, 4);
    }
}
