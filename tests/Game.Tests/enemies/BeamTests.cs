/*
 * Measures when the enemy beam hurts the plane: after its warning time, at a steady pace, only
 * within reach and only with nothing in the way. Each test stages a fight, places planes and beams
 * by position, and lets HurtTimes run the frames and collect the moments at which HP dropped. The
 * beams sit at y = 5 and the planes at y = 0 below them, so a shared x puts a plane in the line of
 * fire.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

[Collection("Sequential")]
public class EnemyBeamTests
{
    /// <summary>
    /// The tag decides the role: "Player" makes the target, while another tag turns the same body
    /// into an obstacle.
    /// </summary>
    private static GameObject Plane(Vector3 at, string tag = "Player")
    {
        var p = WeaponKit.Target(tag, at, "plane");
        p.AddComponent<CircleCollider>().Radius = 0.3f;
        return p;
    }

    private static enemyLaserSystem Beam(Vector3 at)
    {
        var go = new GameObject("enemyBeam");
        // The object is kept inactive until its fields are set, so the beam first becomes active
        // with these timings and not with its defaults.
        go.SetActive(false);
        go.Transform.Position = at;
        var b = go.AddComponent<enemyLaserSystem>();
        b.checkTrue = 3.5f;
        b.waitTime = 5f;
        b.longLaser = 20f;
        b.damage = 3;
        go.SetActive(true);
        return b;
    }

    /// <summary>Runs frames, lifting the plane's short invulnerability each time, and answers when HP fell.</summary>
    private static List<float> HurtTimes(FightTestKit kit, gameConfig gc, float seconds, Action<int>? eachFrame = null)
    {
        var times = new List<float>();
        // Frames last 0.02 s, so 10 s take about 500 of them.
        var frames = (int)MathF.Ceiling(seconds / 0.02f);
        for (var f = 0; f < frames; f++)
        {
            // Both resets come before every frame: without them a hit would shield the plane from
            // the next one, and the HP lost earlier would count as new damage.
            gc.superTime = false;
            gameConfig.playerHp = 1000f;
            eachFrame?.Invoke(f);
            kit.Host.RunFrame();
            if (gameConfig.playerHp < 1000f) times.Add(Time.Now);
        }
        return times;
    }

    [Fact]
    public void The_beam_hurts_from_its_arming_at_three_and_a_half_seconds_until_it_stops_five_seconds_later()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        Plane(Vector3.Zero);
        var start = Time.Now;
        Beam(new Vector3(0, 5, 0));
        var times = HurtTimes(kit, gc, 10f);
        Assert.NotEmpty(times);
        Assert.InRange(times[0] - start, 3.5f - 1e-3f, 3.58f);
        // Arming at 3.5 s plus 5 s of fire ends near 8.5 s, and the range leaves room for the last
        // hit to fall a little earlier.
        Assert.InRange(times[^1] - start, 8.3f, 8.6f);
        // Hits can only fall on frames, so a pace of 0.05 s shows up as 0.06 s, the third frame; a
        // gap of 0.04 s would be too short.
        for (var k = 1; k < times.Count; k++) Assert.InRange(times[k] - times[k - 1], 0.05f - 1e-3f, 0.061f);
    }

    [Fact]
    public void A_plane_that_enters_the_armed_beam_late_is_hurt_in_its_first_frame_in_it()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        var plane = Plane(new Vector3(5, 0, 0));
        var beam = Beam(new Vector3(0, 5, 0));
        // The plane stands at x = 5, clear of the beam at x = 0, while 4.5 s pass and the beam
        // arms at 3.5 s.
        Assert.Empty(HurtTimes(kit, gc, 4.5f));
        Assert.True(beam.hitCheck);
        plane.Transform.Position = Vector3.Zero;
        var entered = Time.Now;
        var times = HurtTimes(kit, gc, 0.1f);
        Assert.NotEmpty(times);
        // One frame after entry: the plane does not have to wait out a hit interval begun before
        // it arrived.
        Assert.Equal(entered + 0.02f, times[0], 3);
    }

    [Fact]
    public void A_beam_switched_off_while_armed_warns_again_when_switched_on()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        Plane(Vector3.Zero);
        var beam = Beam(new Vector3(0, 5, 0));
        HurtTimes(kit, gc, 4f);
        Assert.True(beam.hitCheck);
        beam.GameObject.SetActive(false);
        // One frame passes with the beam off, so the switch is seen as a real pause.
        kit.Host.RunFrame();
        beam.GameObject.SetActive(true);
        var back = Time.Now;
        var times = HurtTimes(kit, gc, 4f);
        Assert.NotEmpty(times);
        // Timed from the moment it is switched back on, the full 3.5 s of warning must pass again.
        Assert.True(times[0] - back >= 3.5f - 1e-3f, (times[0] - back).ToString());
    }

    [Fact]
    public void Something_else_in_the_way_or_a_short_ray_keeps_the_plane_safe()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        Plane(Vector3.Zero);
        // Stands at y = 2, between the beam and the plane, and must stop the ray.
        Plane(new Vector3(0, 2, 0), "enemy");
        Beam(new Vector3(0, 5, 0));
        var shortBeam = Beam(new Vector3(3, 5, 0));
        // From y = 5 a reach of 2 ends at y = 3, well above the plane at y = 0. It is set before
        // the first frame runs.
        shortBeam.longLaser = 2f;
        Plane(new Vector3(3, 0, 0));
        // Six seconds go well past the arming at 3.5 s, so an empty list means the beams were
        // blocked or too short, not still warning.
        Assert.Empty(HurtTimes(kit, gc, 6f));
    }
}
