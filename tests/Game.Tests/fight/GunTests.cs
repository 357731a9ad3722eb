/*
 * Exercises Gun, a single muzzle, and Guns, the group that aims, fires and keeps a list of the
 * shots its muzzles made. WeaponKit builds a group around an inactive shot template; the tests
 * then step the host frame by frame, or call the group directly, and count live shots by tag.
 * Shots come from ObjectPool and go back to it, so one shot object can be fired again, even by
 * another group, and several tests depend on that sharing.
 */
using System.Numerics;
using Engine;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class GunTests
{
    /// <summary>
    /// The inactive template does not add to this count: a group that has not fired gives 0.
    /// </summary>
    private static int Count(string tag)
    {
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(tag, list);
        return list.Count;
    }

    /// <summary>
    /// At factor 1 there are 6 physics steps between shots, and the factor divides that: 6 / 2 = 3.
    /// The start delay moves the first shot but leaves the interval alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 6)]
    [InlineData(2f, 0f, 3)]
    [InlineData(1f, 0.1f, 6)]
    public void Continuous_fire_counts_its_interval_in_physics_steps(float rate, float delay, int steps)
    {
        using var kit = new FightTestKit();
        var shot = WeaponKit.ShotTemplate("s");
        var guns = WeaponKit.Group(1, shot);
        var gun = guns.GetComponentInChildren<Gun>()!;
        gun.shotSpeedMultiple = rate;
        // A delay of 0.1 s is five steps of 0.02 s, so the first shot is expected in frame 6.
        gun.m_ShotDel = delay;
        var fired = new List<int>();
        var last = 0;
        for (var f = 1; f <= 40; f++)
        {
            kit.Host.RunFrame();
            var n = Count("bullet");
            // A shot is noticed by the count growing between two frames, which is why the host is
            // stepped singly and not in one run.
            if (n > last) fired.Add(f);
            last = n;
        }
        // The first shot comes at once after the delay, then one every `steps` steps.
        Assert.Equal(1 + (int)MathF.Round(delay / 0.02f), fired[0]);
        for (var k = 1; k < fired.Count; k++) Assert.Equal(steps, fired[k] - fired[k - 1]);
        // Guards the loop above, which would pass without checking anything if there were fewer
        // than two shots.
        Assert.True(fired.Count >= 5);
    }

    [Fact]
    public void A_switched_off_or_one_shot_muzzle_does_not_fire_continuously_and_re_enabling_restarts_the_delay()
    {
        using var kit = new FightTestKit();
        var shot = WeaponKit.ShotTemplate("s");
        var guns = WeaponKit.Group(1, shot);
        var gun = guns.GetComponentInChildren<Gun>()!;
        gun.m_Switch = false;
        kit.Host.RunFrames(10);
        Assert.Equal(0, Count("bullet"));
        gun.m_Switch = true;
        gun.m_GunType = Gun.GunType.Once;
        kit.Host.RunFrames(10);
        Assert.Equal(0, Count("bullet"));
        gun.m_GunType = Gun.GunType.Cont;
        gun.m_ShotDel = 0.2f;
        // Switching the object off and on restarts the delay of 0.2 s, which is ten steps. Nine
        // frames show no shot yet, and two more are enough for exactly one.
        gun.GameObject.SetActive(false);
        gun.GameObject.SetActive(true);
        kit.Host.RunFrames(9);
        Assert.Equal(0, Count("bullet"));
        kit.Host.RunFrames(2);
        Assert.Equal(1, Count("bullet"));
    }

    [Fact]
    public void A_fan_of_five_over_sixty_degrees_spreads_from_plus_thirty_to_minus_thirty_and_logs_each_step()
    {
        using var kit = new FightTestKit();
        // Seven muzzles for a fan of five, so there are two left over to be switched off.
        var guns = WeaponKit.Group(7, null, new Vector3(2, 3, 0), Gun.GunType.Once);
        PhysicSys.SetAngle(guns.Transform, 90f); // the group faces -x; the fan is relative to it
        guns.ShotGunCustom(5, 60f, 1f);
        Assert.Equal(5, guns.m_GunPos.Count);
        // The step is the whole angle over the gaps between muzzles, 60 / (5 - 1) = 15, starting
        // from half the angle: 30 - 15 × k.
        float[] expected = { 30f, 15f, 0f, -15f, -30f };
        for (var k = 0; k < 5; k++)
        {
            var m = guns.m_GunPos[k];
            Assert.True(m.GameObject.ActiveSelf);
            Assert.Equal(expected[k], WeaponKit.Signed(PhysicSys.AngleOf(m)) - 90f, 3);
            // Each muzzle stands at the given radius from the group, along its own up axis, so it
            // points straight outward.
            Assert.Equal(1f, Vector3.Distance(m.Position, guns.Transform.Position), 4);
            var up = m.Up;
            Assert.Equal(guns.Transform.Position.X + up.X, m.Position.X, 4);
            Assert.Equal(guns.Transform.Position.Y + up.Y, m.Position.Y, 4);
        }
        // Muzzles beyond the count are switched off.
        Assert.False(guns.Transform.GetChild(5).GameObject.ActiveSelf);
        Assert.False(guns.Transform.GetChild(6).GameObject.ActiveSelf);
        // The step is logged once for each muzzle placed, hence five equal lines.
        Assert.Equal(5, kit.Lines.Count(l => l == "60 / 4 = 15"));
    }

    /// <summary>
    /// One muzzle has no gaps, so the angle cannot be divided by count - 1. The requested angle is
    /// ignored and the muzzle takes the group's own 30 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(120f)]
    public void A_fan_of_one_points_straight_along_the_group(float angle)
    {
        using var kit = new FightTestKit();
        var guns = WeaponKit.Group(3, null, Vector3.Zero, Gun.GunType.Once);
        PhysicSys.SetAngle(guns.Transform, 30f);
        guns.ShotGunCustom(1, angle, 2f);
        var m = guns.m_GunPos[0];
        Assert.Equal(30f, PhysicSys.AngleOf(m), 3);
        Assert.Equal(2f, m.Position.Length(), 4);
    }

    [Fact]
    public void A_listed_shot_keeps_its_first_speed_factor_until_the_group_sets_all_of_them()
    {
        using var kit = new FightTestKit();
        var shot = WeaponKit.ShotTemplate("s");
        var guns = WeaponKit.Group(1, shot, default, Gun.GunType.Once);
        var gun = guns.GetComponentInChildren<Gun>()!;
        gun.bulletSpeedMultiple = 2f;
        var first = gun.CreateBullet()!.GetComponent<bullet>()!;
        Assert.Equal(2f, first.moveSpeedMultiple);
        // Returning the shot to the pool makes the next CreateBullet hand out the same object. It
        // is already in the group's list, so it is not listed twice and keeps factor 2 although
        // the muzzle now says 3.
        ObjectPool.GetInstance().RecycleObj(first.GameObject);
        gun.bulletSpeedMultiple = 3f;
        var again = gun.CreateBullet()!.GetComponent<bullet>()!;
        Assert.Same(first, again);
        Assert.Equal(2f, again.moveSpeedMultiple);
        Assert.Single(guns.m_Bullets);

        // The group call writes the factor to the listed shots and to the muzzles, so shots fired
        // before and after it agree.
        guns.SetBulletsSpeedMultiple(4f);
        Assert.Equal(4f, again.moveSpeedMultiple);
        Assert.Equal(4f, gun.bulletSpeedMultiple);

        guns.SetBulletSpeed(-3f);
        Assert.Equal(-3f, again.moveSpeed);
        // The first shot is still in use, so a second object is fired; the argument becomes its
        // moveSpeed.
        gun.CreateBullet(9f);
        Assert.Contains(guns.m_Bullets, b => b.moveSpeed == 9f);
    }

    [Fact]
    public void A_volley_turns_every_muzzle_one_shot_for_good_and_fires_only_those_switched_on()
    {
        using var kit = new FightTestKit();
        var shot = WeaponKit.ShotTemplate("s");
        var guns = WeaponKit.Group(3, shot);
        var all = WeaponKit.All<Gun>(guns).ToList();
        all[1].m_Switch = false;
        kit.Host.RunFrame(); // the two switched-on muzzles fire their first continuous shot
        Assert.Equal(2, Count("bullet"));
        // Two of the three muzzles are on, so the volley adds two shots to the two already fired.
        guns.Shot();
        Assert.Equal(4, Count("bullet"));
        Assert.All(all, g => Assert.Equal(Gun.GunType.Once, g.m_GunType));
        // Twenty steps would be long enough for several continuous shots at 6 steps each. The
        // count staying at 4 shows that the change to one-shot lasts.
        kit.Host.RunFrames(20);
        Assert.Equal(4, Count("bullet"));
        guns.SwitchOn();
        guns.Shot();
        Assert.Equal(7, Count("bullet"));
        guns.SwitchOff();
        guns.Shot();
        Assert.Equal(7, Count("bullet"));
    }

    [Fact]
    public void Shooting_by_index_fires_one_muzzle_and_an_index_outside_is_logged()
    {
        using var kit = new FightTestKit();
        var shot = WeaponKit.ShotTemplate("s");
        // One-shot muzzles let the frame run without adding a shot to the count.
        var guns = WeaponKit.Group(2, shot, default, Gun.GunType.Once);
        kit.Host.RunFrame();
        guns.ShotOnId(1, 5f);
        Assert.Equal(1, Count("bullet"));
        Assert.Equal(5f, guns.m_Bullets[0].moveSpeed);
        // Indices start at 0, so with two muzzles 2 is the first one outside. Each bad index
        // writes one log line and fires nothing.
        guns.ShotOnId(2, 5f);
        guns.ShotOnId(-1);
        Assert.Equal(1, Count("bullet"));
        Assert.Equal(2, kit.Lines.Count(l => l.Contains("枪口序号超出范围")));
    }

    [Fact]
    public void Making_a_shot_gun_keeps_the_first_muzzles_destroys_the_rest_and_names_new_ones_by_index()
    {
        using var kit = new FightTestKit();
        var a = WeaponKit.ShotTemplate("a");
        var b = WeaponKit.ShotTemplate("b");
        var five = WeaponKit.Group(5, a);
        five.CreateShotGun(3, b);
        // The frame lets the destruction of the two surplus muzzles finish before the remaining
        // ones are counted.
        kit.Host.RunFrame();
        var left = WeaponKit.All<Gun>(five);
        Assert.Equal(3, left.Count);
        Assert.All(left, g => { Assert.Same(b, g.m_Bullet); Assert.Equal(Gun.GunType.Once, g.m_GunType); Assert.True(g.m_Switch); });
        Assert.Equal(new[] { "m0", "m1", "m2" }, left.Select(g => g.Name));

        var none = new GameObject("Empty").AddComponent<Guns>();
        // The group is moved off the origin to show that newly made muzzles are placed at world
        // zero, not at the group.
        none.Transform.Position = new Vector3(4, 4, 0);
        none.CreateShotGun(3, b);
        var made = WeaponKit.All<Gun>(none);
        Assert.Equal(new[] { "0", "1", "2" }, made.Select(g => g.Name));
        Assert.All(made, g =>
        {
            Assert.Equal(Vector3.Zero, g.Transform.Position);
            Assert.Same(none, g.m_Guns);
            Assert.Same(b, g.m_Bullet);
        });
        // Made muzzles fire and list their shots in the group.
        none.Shot();
        Assert.Equal(3, none.m_Bullets.Count);
    }

    [Fact]
    public void A_shot_another_group_destroyed_is_dropped_instead_of_touched()
    {
        using var kit = new FightTestKit();
        var shot = WeaponKit.ShotTemplate("s");
        var ga = WeaponKit.Group(1, shot, default, Gun.GunType.Once);
        var gb = WeaponKit.Group(1, shot, default, Gun.GunType.Once);
        var pool = ObjectPool.GetInstance();
        var x = ga.GetComponentInChildren<Gun>()!.CreateBullet()!;
        // The shot goes back to the pool and the second group gets the same object, so both groups
        // now list it. When the first group destroys it, the second is left holding a dead entry.
        pool.RecycleObj(x);
        Assert.Same(x, gb.GetComponentInChildren<Gun>()!.CreateBullet());
        pool.RecycleObj(x);
        ga.ClearMyBullets();
        Assert.Empty(ga.m_Bullets);
        kit.Host.RunFrame();
        Assert.True(x.IsGone);
        // These three calls walk the second group's list. The dead shot must be skipped and
        // dropped, without an error in the log.
        gb.SetBulletsSpeedMultiple(2f);
        gb.SetBulletSpeed(1f);
        gb.RecycleMyBullets();
        Assert.Empty(gb.m_Bullets);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void Firing_a_template_without_a_shot_component_still_fires_and_a_missing_template_is_logged()
    {
        using var kit = new FightTestKit();
        var plain = new GameObject("plain") { Tag = "bullet" };
        plain.SetActive(false);
        var guns = WeaponKit.Group(1, plain, default, Gun.GunType.Once);
        var gun = guns.GetComponentInChildren<Gun>()!;
        // The object is returned even without a bullet component, but the group lists bullet
        // components, so its list stays empty.
        Assert.NotNull(gun.CreateBullet(3f));
        Assert.Empty(guns.m_Bullets);
        gun.m_Bullet = null;
        Assert.Null(gun.CreateBullet());
        Assert.Contains(kit.Lines, l => l.Contains("枪口没有子弹模板"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fire_rate_factor_of_zero_or_less_is_refused(float factor)
    {
        using var kit = new FightTestKit();
        var guns = WeaponKit.Group(2, null);
        guns.SetShotSpeedMultiple(2f);
        guns.SetShotSpeedMultiple(factor);
        Assert.All(WeaponKit.All<Gun>(guns), g => Assert.Equal(2f, g.shotSpeedMultiple));
        // The refusal is logged per muzzle, so a group of two gives two lines, and the earlier
        // factor of 2 stays in place.
        Assert.Equal(2, kit.Lines.Count(l => l == "倍率设置不应小于等于0!"));
    }

    [Fact]
    public void Aiming_turns_the_listed_muzzles()
    {
        using var kit = new FightTestKit();
        var guns = WeaponKit.Group(2, null, default, Gun.GunType.Once);
        kit.Host.RunFrame();
        guns.SetDir(new Vector3(1, 0, 0));
        // Angle 0 is up and angles grow counter-clockwise, so pointing along +x reads as 270.
        Assert.All(guns.m_GunPos, m => Assert.Equal(270f, PhysicSys.AngleOf(m), 3));
        // Moving this muzzle directly below the aimed point shows that the angle is measured from
        // the muzzle's own position: straight up, 0.
        guns.m_GunPos[1].Position = new Vector3(2, 0, 0);
        guns.LookAtPoint(new Vector3(2, 5, 0));
        Assert.Equal(0f, PhysicSys.AngleOf(guns.m_GunPos[1]), 3);
    }
}
