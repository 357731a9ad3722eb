/*
 * Checks the enemyBullet turret: the size and spread of its fans, its tick rate by difficulty, the
 * shared shot budget, bursts, swinging and beams. Turret builds one switched off, lets the test
 * adjust it and then activates it; EnemyKit.Stage sets the difficulty beforehand. The tests then
 * run frames, or call the turret directly, and look at the active shots, the turret's angle or the
 * beam object. Shot counts and speeds are held in static fields, so the order of stage, budget and
 * turret set-up matters.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

/// <summary>
/// The turrets share a static shot budget and static shot speeds, so these tests must not run
/// alongside others of the collection.
/// </summary>
[Collection("Sequential")]
public class TurretTests
{
    private static enemyBullet Turret(Vector3 pos, enemyBullet.Gun_Num pattern, Action<enemyBullet>? setup = null, GameObject? shot = null)
    {
        var go = new GameObject("turret");
        // Kept off until setup has run, so the turret starts with the test's values and not with
        // the defaults given here, which setup may overwrite.
        go.SetActive(false);
        go.Transform.Position = pos;
        var t = go.AddComponent<enemyBullet>();
        t.gunNum = pattern;
        t.bluetEnemy = shot ?? WeaponKit.ShotTemplate("eshot", "enemybullet");
        t.shotDelay = 1f;
        t.difLv = 1;
        setup?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    private static List<float> ShotAngles()
    {
        var list = EnemyKit.ActiveList("enemybullet");
        var a = new List<float>();
        foreach (var s in list) a.Add(MathF.Round(EnemyKit.Signed(s.Transform)));
        // Sorted so that the tests check which angles were fired, not the order in which the shots
        // were made.
        a.Sort();
        return a;
    }

    public static IEnumerable<object[]> Fans => new[]
    {
        new object[] { enemyBullet.Gun_Num.N_10, 0, 1, -50, 10 },
        new object[] { enemyBullet.Gun_Num.N_10, 0, 2, -55, 11 },
        new object[] { enemyBullet.Gun_Num.N_10, 0, 3, -55, 11 },
        new object[] { enemyBullet.Gun_Num.N_10, 0, 4, -70, 14 },
        new object[] { enemyBullet.Gun_Num.E_3, 3, 1, -15, 3 },
        new object[] { enemyBullet.Gun_Num.E_3, 0, 1, 0, 0 },
        new object[] { enemyBullet.Gun_Num.E_3, 0, 2, -5, 1 },
        new object[] { enemyBullet.Gun_Num.E_3, 3, 4, -35, 7 },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void A_fan_fires_its_difficulty_size_ten_degrees_apart_from_minus_half(enemyBullet.Gun_Num pattern, int value, int lv, int first, int count)
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, lv);
        gameConfig.bulletMaxMax = 120;
        // With no delay a single frame gives exactly one volley, so the count below is the size of
        // one fan.
        var t = Turret(new Vector3(0, 5, 0), pattern, x => { x.value = value; x.shotDelay = 0f; });
        kit.Host.RunFrame();
        var angles = ShotAngles();
        Assert.Equal(count, angles.Count);
        // Difficulty adds 0, 1, 1 and 4 shots at levels 1 to 4 to the base size, which is 10 for
        // N_10 and value for E_3. The first angle is minus five degrees per shot: 10 + 4 = 14
        // shots start at -70. An empty fan skips this loop.
        for (var k = 0; k < count; k++) Assert.Equal(first + 10 * k, angles[k]);
        Assert.Equal(count, gameConfig.bulletMaxNow);
    }

    // count before, bound, counted turret, shots fired, count after
    [Theory]
    [InlineData(120, 120, true, 1, 121)]
    [InlineData(121, 120, true, 0, 121)]
    [InlineData(0, 120, true, 10, 10)]
    [InlineData(0, 120, false, 10, 0)]
    [InlineData(121, 120, false, 0, 121)]
    public void The_shot_budget_blocks_only_above_its_bound(int before, int bound, bool counted, int fired, int after)
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        gameConfig.bulletMaxMax = bound;
        gameConfig.bulletMaxNow = before;
        var t = Turret(new Vector3(0, 15, 0), enemyBullet.Gun_Num.N_10, x => x.noSaveBulletNum = !counted);
        // The budget is tested before each shot, not once per volley. At 120 of 120 the first shot
        // still passes and raises the count to 121, which stops the other nine. An uncounted
        // turret leaves the total alone but is still blocked by it. At y 15 the turret does not
        // fire by itself.
        t.Bsys_shotGunX(10, 10);
        Assert.Equal(fired, EnemyKit.Active("enemybullet"));
        Assert.Equal(after, gameConfig.bulletMaxNow);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.3f)]
    [InlineData(4, 0.03f)]
    public void The_tick_interval_shrinks_with_difficulty(int lv, float interval)
    {
        // The factors are 1, 0.5, 0.15 and 0.015 for levels 1 to 4, so a delay of 2 s becomes 0.3
        // s at level 3.
        Assert.Equal(interval, enemyBullet.ScaledDelay(2f, lv), 4);
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 1, 6)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 3, 18)] // 0.15 s at 50 frames a second: a tick every 8th frame, the time beyond the interval dropped
    public void A_single_shot_turret_ticks_below_y_11_at_its_scaled_rate_from_its_lowest_level(int lv, int difLv, int shots)
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, lv);
        gameConfig.bulletMaxMax = 1000;
        var t = Turret(new Vector3(0, 5, 0), enemyBullet.Gun_Num.E_1, x => { x.difLv = difLv; x.shotDelay = 1f; x.speed = 7f; });
        // Its level and short delay would allow many shots, so only its height holds it back. Its
        // timer j must stay at 0, or it would fire at once on coming into range.
        var above = Turret(new Vector3(0, 11.5f, 0), enemyBullet.Gun_Num.E_1, x => x.shotDelay = 0.1f);
        // The extra 0.01 s lets the tick due at 3 s fall inside the run. A delay of 1 s gives 3
        // shots, and level 2 halves it to give 6.
        kit.Host.RunSeconds(3.01f);
        Assert.Equal(shots, EnemyKit.Active("enemybullet"));
        Assert.Equal(0f, above.j);
        // The static speeds are checked only where a shot was fired; they hold the turret's speed
        // with its sign turned, 7 becoming -7.
        if (shots > 0)
        {
            Assert.Equal(-7f, enemyBullet.bluteSpeed);
            Assert.Equal(-7f, WeaponSeams.TurretShotSpeed);
        }
    }

    [Fact]
    public void A_burst_of_value_3_fires_four_shots_a_fifth_apart_on_every_second_tick()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        gameConfig.bulletMaxMax = 1000;
        var t = Turret(new Vector3(0, 5, 0), enemyBullet.Gun_Num.consequentBlute, x => { x.value = 3; x.shotDelay = 2f; });
        var times = new List<float>();
        var last = 0;
        for (var f = 0; f < 500; f++)
        {
            kit.Host.RunFrame();
            var n = EnemyKit.Active("enemybullet");
            if (n != last) { times.Add(Time.Now); last = n; }
        }
        // Ticks at 2, 4, 6, 8 s; bursts start at the 1st and 3rd.
        Assert.Equal(8, last);
        Assert.Equal(8, times.Count);
        for (var k = 1; k < 4; k++) Assert.Equal(0.2f, times[k] - times[k - 1], 1);
        // The first burst runs from about 2.0 to 2.6 s and the next starts at 6 s, a gap of about
        // 3.4 s. A burst on each tick would leave only 1.4 s.
        Assert.True(times[4] - times[3] > 3f);
        ShotBudget.Reset();
        enemyBullet.ResetForTests();
        WeaponSeams.ResetForTests();
    }

    [Theory]
    [InlineData(60, -30f, 30f)]
    [InlineData(61, -30f, 31f)]
    public void A_swinging_turret_swings_over_its_value_about_the_middle(int value, float min, float max)
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var t = Turret(new Vector3(0, 15, 0), enemyBullet.Gun_Num.round, x => x.value = value);
        float lo = 999, hi = -999;
        for (var f = 0; f < 300; f++)
        {
            // Short steps sample the swing closely enough for its extremes to round to the
            // expected whole degrees. Half of value is taken as an integer: 61 / 2 = 30 below the
            // middle, and the remaining 31 above it.
            kit.Host.RunFrame(0.01f);
            var a = EnemyKit.Signed(t.Transform);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, a);
        }
        Assert.Equal(min, lo, 0);
        Assert.Equal(max, hi, 0);
    }

    [Fact]
    public void Beam_patterns_hide_their_beam_and_show_it_once_in_view()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var beam = new GameObject("beam");
        var early = new GameObject("early");
        // The beam is a scene object passed in place of a shot template, so the turret switches
        // this very object off and on instead of copying it.
        var t = Turret(new Vector3(0, 12.5f, 0), enemyBullet.Gun_Num.E_Laser, shot: beam);
        var e = Turret(new Vector3(0, 19f, 0), enemyBullet.Gun_Num.E_Laser_early, shot: early);
        kit.Host.RunFrame();
        Assert.False(beam.ActiveSelf);
        Assert.False(early.ActiveSelf);
        t.Transform.Position = new Vector3(0, 11.9f, 0);
        e.Transform.Position = new Vector3(0, 17.9f, 0);
        kit.Host.RunFrame();
        Assert.True(beam.ActiveSelf);
        Assert.True(early.ActiveSelf);
        // Once shown, the beam stays on even when the turret moves back above the height at which
        // it appeared.
        t.Transform.Position = new Vector3(0, 15f, 0);
        kit.Host.RunFrame();
        Assert.True(beam.ActiveSelf);
    }
}
