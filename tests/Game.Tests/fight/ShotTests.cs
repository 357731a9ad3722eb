/*
 * Drives pooled shots through whole lives and checks what they leave behind: speed, facing, active
 * state, death events and the on-screen count in gameConfig.bulletMaxNow. A typical test opens a
 * FightTestKit, builds a template with WeaponKit, takes a copy from the pool through Fire, a gun
 * group or GetObj, then steps frames on kit.Host or forces a contact with Touch before it asserts.
 * Several tests run more than one round, because the pool hands a returned copy out again and
 * state left over from the last life would show in the next. The pool, gameConfig and the log
 * switch are static, so tests must not overlap.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps SkillTests, in the same
/// collection, from changing gameConfig in the middle of a test here.
/// </summary>
[Collection("Sequential")]
public class ShotTests
{
    /// <summary>
    /// Recomputes the speed bonus a shot should get for its start angle in degrees, ignoring the
    /// sign. The steps add up and their limits are exclusive: 20 gives 0, 35 gives 0.5 + 0.8 = 1.3,
    /// and 45 gives 2.3. A full-circle angle such as 300 also lands on 2.3.
    /// </summary>
    private static float Bonus(float a)
    {
        a = MathF.Abs(a);
        var s = 0f;
        if (a > 20f) s += 0.5f;
        if (a > 30f) s += 0.8f;
        if (a > 40f) s += 1.0f;
        return s;
    }

    /// <summary>
    /// Fires and returns one shot 300 times. If an activation added its bonus to the speed left by
    /// the last one, the speed would drift away from 3 plus a single bonus.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_random_start_angle_adds_its_speed_bonus_afresh_on_every_reuse(bool full)
    {
        using var kit = new FightTestKit();
        GameRandom.Seed(11);
        // Exactly one of the two modes is on: autoAngle draws from -45 to 45 degrees, autoAngle360
        // from the whole circle.
        var t = WeaponKit.ShotTemplate("r", "bullet", 3f, b => { b.autoAngle = !full; b.autoAngle360 = full; });
        var pool = ObjectPool.GetInstance();
        var seen = new HashSet<float>();
        bullet? first = null;
        for (var k = 0; k < 300; k++)
        {
            var b = WeaponKit.Fire(t, Vector3.Zero, 77f);
            first ??= b;
            // The copy goes back at the end of each pass, so the next Fire must return the same
            // component. Without that, a fresh copy could hide a leftover speed.
            Assert.Same(first, b);
            var a = PhysicSys.AngleOf(b.Transform);
            var signed = full ? a : WeaponKit.Signed(a);
            if (full) Assert.InRange(signed, 0f, 359.01f);
            else Assert.InRange(signed, -45.01f, 45.01f);
            // Start angles are whole degrees; comparing to two decimals leaves room for the error
            // of reading the angle back from the rotation.
            Assert.Equal(MathF.Round(signed), signed, 2);
            // No creep: the speed is the template's plus this activation's bonus alone.
            Assert.Equal(3f + Bonus(signed), b.moveSpeed, 4);
            seen.Add(Bonus(signed));
            // Returned the plain way, without the shot's reset.
            pool.RecycleObj(b.GameObject);
        }
        // The four possible bonuses are 0, 0.5, 1.3 and 2.3. Seeing all of them proves the draws
        // reached each band, so the speed check above was not passed by small angles alone.
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Pins an order of steps: for a new copy of an active template the rotation handed to the pool
    /// is applied last and wins, while for a reused copy the activation comes last and its random
    /// angle wins.
    /// </summary>
    [Fact]
    public void A_new_copy_of_an_active_template_takes_the_gun_rotation_while_a_reused_one_keeps_its_random_angle()
    {
        using var kit = new FightTestKit();
        GameRandom.Seed(3);
        // Left active on purpose, unlike the templates that other tests switch off, because only
        // then does the copy activate while it is being made.
        var live = new GameObject("live") { Tag = "bullet" };
        live.AddComponent<Body>();
        live.AddComponent<bullet>().autoAngle = true;
        live.GetComponent<bullet>()!.noDestroy = true;
        var pool = ObjectPool.GetInstance();
        // The copy runs its activation inside the copy step, then the pool turns it to the gun's rotation.
        var fresh = WeaponKit.Fire(live, Vector3.Zero, 100f);
        Assert.Equal(100f, PhysicSys.AngleOf(fresh.Transform), 3);
        pool.RecycleObj(fresh.GameObject);
        var reused = WeaponKit.Fire(live, Vector3.Zero, 100f);
        Assert.Same(fresh, reused);
        // The 100 degrees asked for lie outside the 45 degree span, so an angle inside it can only
        // come from the random draw.
        Assert.InRange(WeaponKit.Signed(PhysicSys.AngleOf(reused.Transform)), -45.01f, 45.01f);
    }

    /// <summary>
    /// The fixed speed of -20 needs both the "enemybullet" tag and stage 4. The other rows miss one
    /// of the two and keep the template's -6 plus the angle bonus, for example -6 + 1.3 = -4.7 at
    /// 35 degrees.
    /// </summary>
    [Theory]
    [InlineData("enemybullet", 4, -20f)]
    [InlineData("enemybullet", 3, -6f)]
    [InlineData("bullet", 4, -6f)]
    [InlineData("bulletCross", 4, -6f)]
    public void At_King_every_enemy_shot_starts_each_activation_at_minus_twenty(string tag, int stage, float expected)
    {
        using var kit = new FightTestKit();
        gameConfig._stageLv = stage;
        var t = WeaponKit.ShotTemplate("k", tag, -6f, b => b.autoAngle = true);
        for (var k = 0; k < 3; k++)
        {
            var b = WeaponKit.Fire(t, Vector3.Zero);
            // Compared without tolerance and without a bonus: although autoAngle is on, the random
            // angle adds nothing to the fixed speed.
            if (tag == "enemybullet" && stage == 4) Assert.Equal(expected, b.moveSpeed);
            else Assert.Equal(expected + Bonus(WeaponKit.Signed(PhysicSys.AngleOf(b.Transform))), b.moveSpeed, 4);
            kit.Host.RunFrame();
            ObjectPool.GetInstance().RecycleObj(b.GameObject);
        }
    }

    /// <summary>
    /// Pins the edges as inclusive: a shot exactly at 7 sideways or 10.5 up or down goes, one a
    /// hundredth further in stays.
    /// </summary>
    [Theory]
    [InlineData(7.0f, 0f, true)]
    [InlineData(6.99f, 0f, false)]
    [InlineData(-7.0f, 0f, true)]
    [InlineData(-6.99f, 0f, false)]
    [InlineData(0f, 10.5f, true)]
    [InlineData(0f, 10.49f, false)]
    [InlineData(0f, -10.5f, true)]
    public void Shots_are_culled_at_the_field_edge(float x, float y, bool culled)
    {
        using var kit = new FightTestKit();
        // Speed 0 keeps the shot on the tested point, so the frames that follow cannot carry it
        // over the edge.
        var t = WeaponKit.ShotTemplate("c", "bullet", 0f);
        var b = WeaponKit.Fire(t, new Vector3(x, y, 0));
        var deaths = 0;
        b.m_DieEvent.AddListener(() => deaths++);
        kit.Host.RunFrames(3);
        Assert.Equal(!culled, b.GameObject.ActiveSelf);
        Assert.Equal(culled ? 1 : 0, deaths);
        // The pool files free copies under the template's name, so "c" finds this shot once it is
        // back.
        Assert.Equal(culled ? 1 : 0, ObjectPool.GetInstance().FreeCount("c"));
    }

    /// <summary>
    /// Runs the same scenario with debug lines off and on, since the count must behave alike and
    /// only the log output may differ.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_shot_that_may_not_recycle_is_counted_off_once_however_long_it_stays_outside(bool debugLog, int countLines)
    {
        using var kit = new FightTestKit();
        // The switch is static, so the old value is put back in a finally block; otherwise a
        // failing assertion would leave debug lines on for later tests.
        var wasDebug = Log.DebugEnabled;
        Log.DebugEnabled = debugLog;
        try { CountedOffOnce(kit, countLines); }
        finally { Log.DebugEnabled = wasDebug; }
    }

    /// <summary>The count line is a debug line: written once with debug lines on, never by default.</summary>
    private static void CountedOffOnce(FightTestKit kit, int countLines)
    {
        var t = WeaponKit.ShotTemplate("o", "enemybullet", 0f, b => b.canRecycle = false);
        var keep = WeaponKit.ShotTemplate("n", "enemybullet", 0f, b => b.noDestroy = true);
        // Both shots start at x = 8, past the edge at 7. The 45 degrees serve as a marker: a reset
        // turns a shot to 0, so the angle tells afterwards which of the two was reset.
        var b = WeaponKit.Fire(t, new Vector3(8, 0, 0), 45f);
        var n = WeaponKit.Fire(keep, new Vector3(8, 0, 0), 45f);
        b.CountIn();
        n.CountIn();
        Assert.Equal(2, gameConfig.bulletMaxNow);
        // Ten frames outside give the edge check ten chances to count the same shot off again.
        kit.Host.RunFrames(10);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(0f, PhysicSys.AngleOf(b.Transform), 3); // reset turns it straight
        Assert.True(n.GameObject.ActiveSelf);
        Assert.Equal(45f, PhysicSys.AngleOf(n.Transform), 3);
        // From 2 down to 1: the shot with canRecycle off gave up its place once, and the noDestroy
        // shot still holds its own.
        Assert.Equal(1, gameConfig.bulletMaxNow);
        Assert.Equal(countLines, kit.Lines.Count(l => l.StartsWith("同屏子弹数量:")));
    }

    /// <summary>
    /// Pairs a way back to the pool with the count that must remain. Two shots are counted in and
    /// one is sent back, which leaves 1; "clearShots" takes both and leaves 0. A new path needs a
    /// row here and a case in the switch below.
    /// </summary>
    public static IEnumerable<object[]> ReturnPaths => new[]
    {
        new object[] { "cull", 1 }, new object[] { "wall", 1 }, new object[] { "stone", 1 },
        new object[] { "clearMode", 1 }, new object[] { "clearShots", 0 }, new object[] { "destroyedByPlayerShot", 1 },
        new object[] { "recycleSelf", 1 }, new object[] { "plane", 1 }, new object[] { "groupRecycle", 1 },
        new object[] { "plainPoolReturn", 1 },
    };

    /// <summary>
    /// Sends one of two counted shots back by the named path, then returns it again by other means.
    /// The second shot shows whether the count fell by more than one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReturnPaths))]
    public void Every_road_back_to_the_pool_counts_an_enemy_shot_off_exactly_once(string path, int expected)
    {
        using var kit = new FightTestKit();
        var gc = WeaponKit.Controller(kit);
        var t = WeaponKit.ShotTemplate("e", "enemybullet", -1f);
        // Two muzzles firing once give exactly two entries in m_Bullets, the shot under test and
        // the bystander.
        var guns = WeaponKit.Group(2, t, new Vector3(0, 5, 0), Gun.GunType.Once);
        guns.Shot();
        var a = guns.m_Bullets[0];
        var other = guns.m_Bullets[1];
        other.moveSpeed = 1f; // flies up and stays in the field during the test
        a.CountIn();
        other.CountIn();
        a.CountIn(); // counting the same activation twice is refused
        Assert.Equal(2, gameConfig.bulletMaxNow);
        var pool = ObjectPool.GetInstance();
        var deaths = 0;
        a.m_DieEvent.AddListener(() => deaths++);
        switch (path)
        {
            // Placed just past the lower edge of -10.5, so the next frame culls it.
            case "cull": a.Transform.Position = new Vector3(0, -10.6f, 0); break;
            // The second wall touches a shot that the first has already sent back, which must not
            // lower the count again.
            case "wall": WeaponKit.Touch(a.GameObject, WeaponKit.Wall("Wall_X")); WeaponKit.Touch(a.GameObject, WeaponKit.Wall("Wall_Y")); break;
            case "stone": WeaponKit.Touch(a.GameObject, WeaponKit.Wall("rock", "enemyStone")); break;
            // Only shots flying down are returned in this mode. The tested one moves at -1 and
            // goes, the other was turned to +1 above and stays.
            case "clearMode": gc.clearMode = true; break;
            // This mode ignores the flight direction and clears both enemy shots, hence the
            // expected 0.
            case "clearShots": gc.destroyEnemyBulletMode = true; break;
            case "destroyedByPlayerShot":
                var p = WeaponKit.Fire(WeaponKit.ShotTemplate("p", "bullet", 0f, b => b.allowCollisionEnemyBullet = true), new Vector3(0, -3, 0));
                WeaponKit.Touch(p.GameObject, a.GameObject);
                break;
            // In 3 s at speed -1 the shot sinks from y = 5 to about 2, far from the cull edge, so
            // its return can only come from the added component.
            case "recycleSelf": a.GameObject.AddComponent<RecycleSelf>(); kit.Host.RunSeconds(3f); break;
            // Counts the shot off by hand before returning it to the pool; the return must notice
            // this and not count it off a second time.
            case "plane": ShotBudget.CountOffShot(a.GameObject); pool.RecycleObj(a.GameObject); break;
            // The group takes back both of its shots, so the bystander is switched on and counted
            // in again to bring the total to the expected 1.
            case "groupRecycle": guns.RecycleMyBullets(); other.GameObject.SetActive(true); other.CountIn(); break;
            case "plainPoolReturn": pool.RecycleObj(a.GameObject); break;
        }
        // Edge checks and clear modes act while frames run, so they need time here; the touch and
        // pool paths have already finished.
        kit.Host.RunFrames(10);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(expected, gameConfig.bulletMaxNow);
        // A second return of the same shot, and a reset of the budget, never take the count below what is on screen.
        a.resrtPool();
        pool.RecycleObj(a.GameObject);
        Assert.Equal(expected, gameConfig.bulletMaxNow);
        // After the reset the count starts from zero while the bystander may still be flying. Its
        // later return must leave 0 and not -1.
        ShotBudget.Reset();
        pool.RecycleObj(other.GameObject);
        Assert.Equal(0, gameConfig.bulletMaxNow);
        // Only these six paths kill the shot and raise its death event. The remaining four hand it
        // back, and their number of events is left unchecked.
        if (path is "cull" or "wall" or "stone" or "clearMode" or "clearShots" or "destroyedByPlayerShot") Assert.Equal(1, deaths);
    }

    /// <summary>
    /// The contacts come from the physics step here, not from Touch, so two walls report the same
    /// shot within one step.
    /// </summary>
    [Fact]
    public void A_shot_on_two_walls_in_one_step_dies_once_and_again_after_its_next_activation()
    {
        using var kit = new FightTestKit();
        var t = WeaponKit.ShotTemplate("w", "enemybullet", 0f);
        foreach (var n in new[] { "Wall_A", "Wall_B" })
        {
            var w = WeaponKit.Wall(n);
            // Both walls share one spot, and the shot is fired right into them.
            w.Transform.Position = new Vector3(2, 2, 0);
            w.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        }
        var deaths = 0;
        for (var round = 1; round <= 2; round++)
        {
            var b = WeaponKit.Fire(t, new Vector3(2, 2, 0));
            b.CountIn();
            // Added in the first round only, since the listener stays on the pooled copy. That
            // makes deaths equal the round number; adding it again would give 3 after the second
            // round.
            if (round == 1) b.m_DieEvent.AddListener(() => deaths++);
            kit.Host.RunFrames(2);
            Assert.False(b.GameObject.ActiveSelf);
            Assert.Equal(round, deaths);
            Assert.Equal(0, gameConfig.bulletMaxNow);
        }
    }

    /// <summary>
    /// From 30 degrees, "Wall_H" turns the shot to 360 - 30 = 330 and "Wall_W" to 180 - 30 = 150.
    /// With any other wall name tried here the facing stays at 30, and the shot remains in flight
    /// in all three rows.
    /// </summary>
    [Theory]
    [InlineData("Wall_H", 330f)]
    [InlineData("Wall_W", 150f)]
    [InlineData("Wall_other", 30f)]
    public void An_elastic_shot_mirrors_its_facing_on_named_walls(string wall, float expected)
    {
        using var kit = new FightTestKit();
        var t = WeaponKit.ShotTemplate("el", "bullet", 5f, b => b.bullet_option = bullet_Option.elastic);
        var b = WeaponKit.Fire(t, Vector3.Zero, 30f);
        WeaponKit.Touch(b.GameObject, WeaponKit.Wall(wall));
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(expected, PhysicSys.AngleOf(b.Transform), 3);
    }

    /// <summary>
    /// Uses "Wall_H", the name that turns an elastic shot, so an unchanged 30 degrees shows that
    /// crossWall skips the wall handling altogether.
    /// </summary>
    [Fact]
    public void A_wall_crossing_shot_ignores_walls()
    {
        using var kit = new FightTestKit();
        var t = WeaponKit.ShotTemplate("x", "bullet", 5f, b => b.crossWall = true);
        var b = WeaponKit.Fire(t, Vector3.Zero, 30f);
        WeaponKit.Touch(b.GameObject, WeaponKit.Wall("Wall_H"));
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(30f, PhysicSys.AngleOf(b.Transform), 3);
    }

    /// <summary>
    /// A stone stops piercing shots as well, which is why "bulletCross" stands beside the two
    /// common tags.
    /// </summary>
    [Theory]
    [InlineData("bullet")]
    [InlineData("bulletCross")]
    [InlineData("enemybullet")]
    public void Every_shot_that_touches_a_stone_goes_back(string tag)
    {
        using var kit = new FightTestKit();
        var b = WeaponKit.Fire(WeaponKit.ShotTemplate("st", tag, 2f), Vector3.Zero, 20f);
        WeaponKit.Touch(b.GameObject, WeaponKit.Wall("rock", "enemyStone"));
        Assert.False(b.GameObject.ActiveSelf);
        // The shot was fired at 20 degrees, so 0 shows that its reset ran on the way back.
        Assert.Equal(0f, PhysicSys.AngleOf(b.Transform), 3);
    }

    /// <summary>
    /// With pendak true, attack is mapped to a damage tier: 0.5 does not hurt, 1 gives 1, 1.5 and 5
    /// give 2, 7 and 10 give 3, and 12 gives 4, whatever the stage. With pendak false the attack
    /// itself is the damage, 2 for 2, until stage 4 multiplies it by 20 and gives 40.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 1, false, 0f)]
    [InlineData(1f, true, 1, true, 1f)]
    [InlineData(1.5f, true, 1, true, 2f)]
    [InlineData(5f, true, 4, true, 2f)]
    [InlineData(7f, true, 1, true, 3f)]
    [InlineData(10f, true, 1, true, 3f)]
    [InlineData(12f, true, 4, true, 4f)]
    [InlineData(2f, false, 3, true, 2f)]
    [InlineData(2f, false, 4, true, 40f)]
    public void The_damage_an_enemy_shot_deals_comes_in_tiers(float att, bool pendak, int stage, bool hurts, float damage)
    {
        Assert.Equal(hurts, bullet.PlayerDamage(att, pendak, stage, out var d));
        Assert.Equal(damage, d);
    }

    /// <summary>
    /// Follows the tiers from a real contact down to the player's hp, including an attack too weak
    /// to hurt.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(7f, 3f)]
    [InlineData(12f, 4f)]
    public void An_enemy_shot_on_the_plane_hurts_it_through_the_fight_controller(float att, float tier)
    {
        using var kit = new FightTestKit();
        var gc = WeaponKit.Controller(kit);
        var fx = new GameObject("hitFx");
        fx.SetActive(false);
        var b = WeaponKit.Fire(WeaponKit.ShotTemplate("h", "enemybullet", 0f, s => { s.attHurt = att; s.bluetEffect = fx; }), new Vector3(1, 1, 0));
        kit.Host.RunFrame();
        var before = gameConfig.playerHp;
        WeaponKit.Touch(b.GameObject, WeaponKit.Target("Player", new Vector3(1, 1, 0)));
        // The tier is scaled by the damage level and cut by the plane's defence as a share of 50:
        // a defence of 10 would let 40/50 = 0.8 of it through.
        var loss = gameConfig._danmageLv * tier * (50f - gc.pendakDefCft) / 50f;
        Assert.Equal(before - loss, gameConfig.playerHp, 4);
        // Only a hit that costs hp starts the controller's superTime; the 0.5 attack must leave it
        // off.
        Assert.Equal(tier > 0, gc.superTime);
        // The effect copy may still be playing or already be back in the pool, so both places are
        // added up. The sum must be 1 even for the harmless hit.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("hitFx") + (GameObject.Find("hitFx") is { ActiveSelf: true } ? 1 : 0));
        // The plane's own handling returns the shot; the shot's side does not.
        Assert.True(b.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Lets both shots fly into one enemy. Each must score a hit, play its effect and split, but
    /// only the common one goes back.
    /// </summary>
    [Fact]
    public void A_common_player_shot_returns_on_an_enemy_and_a_piercing_one_flies_on_with_its_effect_and_split()
    {
        using var kit = new FightTestKit();
        var fx = new GameObject("fx");
        fx.SetActive(false);
        var frag = WeaponKit.ShotTemplate("frag", "fragment", 0f);
        // Builds a shot template with a hit effect and a two-muzzle split group of its own,
        // parented under the shot so that it travels with it.
        GameObject Make(string name, string tag)
        {
            var t = WeaponKit.ShotTemplate(name, tag, 10f, b => b.bluetEffect = fx);
            var split = WeaponKit.Group(2, frag, default, Gun.GunType.Once);
            split.Transform.SetParent(t.Transform, false);
            t.GetComponent<bullet>()!.m_Guns = split;
            return t;
        }
        var enemy = new GameObject("enemy") { Tag = "enemy" };
        enemy.Transform.Position = new Vector3(0, 2, 0);
        // The box spans y from 1.75 to 2.25 and x from -0.5 to 0.5, so the shots at x = 0 and x =
        // 0.2 both run into it.
        enemy.AddComponent<BoxCollider>().Size = new Vector2(1, 0.5f);
        var standIn = enemy.AddComponent<EnemyStandIn>();

        var common = WeaponKit.Fire(Make("common", "bullet"), Vector3.Zero);
        var cross = WeaponKit.Fire(Make("cross", "bulletCross"), new Vector3(0.2f, 0, 0));
        // 15 frames of 0.02 s at speed 10 cover 3 units, enough for the piercing shot to pass the
        // enemy and end beyond y = 2.5.
        kit.Host.RunFrames(15);
        Assert.Equal(2, standIn.Hits);
        Assert.False(common.GameObject.ActiveSelf);
        Assert.True(cross.GameObject.ActiveSelf);
        Assert.True(cross.Transform.Position.Y > 2.5f);
        var frags = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("fragment", frags);
        // Two hits times two muzzles make four fragments; the piercing shot splits although it
        // flies on.
        Assert.Equal(4, frags.Count);
        Assert.NotNull(GameObject.Find("fx"));
    }

    /// <summary>
    /// Touches the same enemy shot twice, first without and then with allowCollisionEnemyBullet, to
    /// separate the clear effect from the actual removal.
    /// </summary>
    [Fact]
    public void A_player_shot_that_may_destroy_enemy_shots_sends_one_back_with_its_clear_effect_and_split()
    {
        using var kit = new FightTestKit();
        var clearFx = new GameObject("clearFx");
        clearFx.SetActive(false);
        var particles = clearFx.AddComponent<ParticleEmitter>();
        var frag = WeaponKit.ShotTemplate("efrag", "enemybullet", 0f);
        var et = WeaponKit.ShotTemplate("enemyShot", "enemybullet", -2f);
        var split = WeaponKit.Group(3, frag, default, Gun.GunType.Once);
        split.Transform.SetParent(et.Transform, false);
        et.GetComponent<bullet>()!.m_Guns = split;
        var enemyShot = WeaponKit.Fire(et, new Vector3(1, 4, 0));
        enemyShot.CountIn();
        var deaths = 0;
        enemyShot.m_DieEvent.AddListener(() => deaths++);
        var mine = WeaponKit.Fire(WeaponKit.ShotTemplate("mine", "bullet", 5f, b => b.partical_ClearBullet = particles), Vector3.Zero);
        WeaponKit.Touch(mine.GameObject, enemyShot.GameObject);
        // Without the permission only the effect plays.
        Assert.True(enemyShot.GameObject.ActiveSelf);
        // Changed on the live copy, so the permission is read at the moment of contact and not
        // fixed when the shot is fired.
        mine.allowCollisionEnemyBullet = true;
        WeaponKit.Touch(mine.GameObject, enemyShot.GameObject);
        Assert.False(enemyShot.GameObject.ActiveSelf);
        Assert.Equal(1, deaths);
        // The count returns to 0 although three fragments with the enemy tag are now flying, so
        // fragments do not count themselves in.
        Assert.Equal(0, gameConfig.bulletMaxNow);
        var first = GameObject.Find("clearFx");
        Assert.NotNull(first);
        // The effect belongs where the enemy shot was hit, at (1, 4), not at the player shot's
        // position at the origin.
        Assert.Equal(new Vector3(1, 4, 0), first!.Transform.Position);
        var frags = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("enemybullet", frags);
        // Fragments and the shot they come from share one tag, so the name decides which are
        // counted.
        Assert.Equal(3, frags.Count(f => f.Name == "efrag"));
        Assert.True(mine.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shot_set_to_fly_on_is_not_returned_by_the_enemy()
    {
        using var kit = new FightTestKit();
        var b = WeaponKit.Fire(WeaponKit.ShotTemplate("fly", "bullet", 5f, s => s.isDisappear = false), Vector3.Zero);
        // Called directly, without an enemy or a contact, to show that isDisappear alone decides
        // whether the shot goes back.
        b.CollisionToEnemy();
        Assert.True(b.GameObject.ActiveSelf);
        b.isDisappear = true;
        b.CollisionToEnemy();
        Assert.False(b.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Three hp last for three common hits but only two piercing ones, so a piercing hit takes more
    /// than one point.
    /// </summary>
    [Theory]
    [InlineData("bullet", 3)]
    [InlineData("bulletCross", 2)]
    public void A_destructible_shot_with_three_hp_dies_on_the_right_hit_and_comes_back_whole(string tag, int hits)
    {
        using var kit = new FightTestKit();
        WeaponKit.Controller(kit);
        var t = new GameObject("boom") { Tag = "enemyBluet" };
        t.SetActive(false);
        t.AddComponent<boomBullet>().hp = 3;
        var pool = ObjectPool.GetInstance();
        var hitter = WeaponKit.Target(tag, Vector3.Zero);
        // The second round gets the copy that died in the first. It must start with 3 hp again and
        // be able to count in and off once more.
        for (var round = 0; round < 2; round++)
        {
            var go = pool.GetObj(t, new Vector3(0, 3, 0));
            var bb = go.GetComponent<boomBullet>()!;
            bb.CountIn();
            Assert.Equal(3f, bb.hp);
            for (var k = 1; k <= hits; k++)
            {
                // Checked before each hit, so a shot that dies one hit too early fails here and
                // not at the end.
                Assert.True(go.ActiveSelf);
                WeaponKit.Touch(go, hitter);
            }
            Assert.False(go.ActiveSelf);
            Assert.Equal(0, gameConfig.bulletMaxNow);
        }
    }

    /// <summary>
    /// The beam's 2 points are scaled by the stage's factor on each tick. At stage 2, three ticks
    /// take 3 * 2 * 0.8 = 4.8 and leave 95.2.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0.8f)]
    [InlineData(3, 0.7f)]
    [InlineData(4, 0.6f)]
    public void Beams_wear_a_destructible_shot_down_every_sixty_milliseconds_by_difficulty(int stage, float factor)
    {
        using var kit = new FightTestKit();
        gameConfig._stageLv = stage;
        var t = new GameObject("boom2") { Tag = "enemyBluet" };
        t.SetActive(false);
        t.AddComponent<boomBullet>().hp = 100;
        var go = ObjectPool.GetInstance().GetObj(t, new Vector3(0, 3, 0));
        var bb = go.GetComponent<boomBullet>()!;
        for (var k = 0; k < 12; k++)
        {
            bb.laserHit(2f);
            kit.Host.RunFrame();
        }
        // Ticks at the 4th, 8th and 12th call (j reaches 0.06 after three frames of 0.02 s).
        Assert.Equal(100f - 3 * 2f * factor, bb.hp, 3);
        // Height matters: at y = 3 the beam wore the shot down, while at y = 10 further calls must
        // leave its hp alone.
        go.Transform.Position = new Vector3(0, 10, 0);
        var before = bb.hp;
        for (var k = 0; k < 8; k++) bb.laserHit(2f);
        Assert.Equal(before, bb.hp);
    }

    /// <summary>
    /// Follows the speed series three times: once to its end, once cut off by a return to the pool,
    /// and once more on a fresh activation that must not inherit pending speed changes.
    /// </summary>
    [Fact]
    public void The_ice_shot_backs_off_while_aiming_then_speeds_up_by_five_to_forty_two_and_a_half()
    {
        using var kit = new FightTestKit();
        var player = WeaponKit.Target("Player", new Vector3(0, -5, 0));
        // The template's -4 never shows in the readings below, because the ice option sets its own
        // first speed of -2.5.
        var t = WeaponKit.ShotTemplate("ice", "enemybullet", -4f, b => { b.bullet_option = bullet_Option.ice; b.isCtrlMove = true; });
        for (var round = 0; round < 2; round++)
        {
            var b = WeaponKit.Fire(t, new Vector3(0, 7, 0));
            var speeds = new List<float> { b.moveSpeed };
            var aimed = false;
            for (var f = 0; f < 150; f++)
            {
                kit.Host.RunFrame();
                if (f == 20)
                {
                    // Aiming at the player below while backing off upward.
                    aimed = PhysicSys.AngleOf(b.Transform) is > 179f and < 181f && b.Transform.Position.Y > 7f;
                    if (round == 0) Assert.True(b.enemylookAtPlayer);
                }
                if (f == 40 && round == 0) Assert.False(b.enemylookAtPlayer);
                if (!b.GameObject.ActiveSelf) break;
                // Records a speed only when it changes, which turns the 150 frames into the bare
                // list of steps.
                if (Math.Abs(b.moveSpeed - speeds[^1]) > 1e-4f) speeds.Add(b.moveSpeed);
                // At frame 45 aiming is over and the series is under way, so the shot enters the
                // pool with changes still to come.
                if (round == 1 && f == 45) { ObjectPool.GetInstance().RecycleObj(b.GameObject); break; }
            }
            if (round == 0)
            {
                Assert.True(aimed);
                // The expected list is -2.5 followed by 2.5, 7.5 and so on up to 42.5, ten values
                // in steps of 5.
                var expected = new List<float> { -2.5f };
                for (var v = 2.5f; v <= 42.5f; v += 5f) expected.Add(v);
                Assert.Equal(expected, speeds);
            }
        }
        // Reused after being pooled mid-series: the series starts over once, with no calls left from before.
        var again = WeaponKit.Fire(t, new Vector3(0, 7, 0));
        var seq = new List<float> { again.moveSpeed };
        for (var f = 0; f < 150; f++)
        {
            kit.Host.RunFrame();
            if (!again.GameObject.ActiveSelf) break;
            if (Math.Abs(again.moveSpeed - seq[^1]) > 1e-4f) seq.Add(again.moveSpeed);
        }
        Assert.Equal(-2.5f, seq[0]);
        Assert.Equal(42.5f, seq[^1]);
        // Calls left over from the cut-off round would add or repeat steps, so the exact number
        // matters as much as the two ends.
        Assert.Equal(10, seq.Count);
        GC.KeepAlive(player);
    }

    [Fact]
    public void Fast_and_slow_shots_change_speed_on_their_steps_and_a_reuse_starts_from_the_template()
    {
        using var kit = new FightTestKit();
        // noDestroy is needed because the growing speed carries the fast shot about 13 units down
        // within the first second, past the cull edge.
        var fast = WeaponKit.Fire(WeaponKit.ShotTemplate("fast", "bullet", 0f, b => { b.fastMode = true; b.noDestroy = true; }), Vector3.Zero);
        var slow = WeaponKit.Fire(WeaponKit.ShotTemplate("slow", "enemybullet", -1f, b => { b.slowMode = true; b.noDestroy = true; }), Vector3.Zero);
        kit.Host.RunFrames(50);
        // Steps 6, 11, ... 46: nine changes in one second.
        Assert.Equal(-27f, fast.moveSpeed, 3);
        kit.Host.RunFrames(100);
        // The slow shot starts at -1 and brakes towards zero without picking up speed the other
        // way.
        Assert.InRange(slow.moveSpeed, -0.1f, 0.1f);
        var pool = ObjectPool.GetInstance();
        pool.RecycleObj(fast.GameObject);
        // The returned copy itself is given to the pool as the template, and the pool answers with
        // that same copy.
        var reused = pool.GetObj(fast.GameObject).GetComponent<bullet>()!;
        Assert.Same(fast, reused);
        Assert.Equal(0f, reused.moveSpeed);
    }

    /// <summary>
    /// One shot for each rule: "d" flies down and goes, "u" flies up and stays, and "a" flies up at
    /// 3 yet goes because of enemyfollowBluetMode.
    /// </summary>
    [Fact]
    public void At_stage_clear_shots_flying_down_and_one_time_aim_shots_go_back_and_the_others_fly_on()
    {
        using var kit = new FightTestKit();
        var gc = WeaponKit.Controller(kit);
        var down = WeaponKit.Fire(WeaponKit.ShotTemplate("d", "enemybullet", -1f), Vector3.Zero);
        var up = WeaponKit.Fire(WeaponKit.ShotTemplate("u", "bullet", 1f), Vector3.Zero);
        var aim = WeaponKit.Fire(WeaponKit.ShotTemplate("a", "enemybullet", 3f, b => b.enemyfollowBluetMode = true), Vector3.Zero);
        kit.Host.RunFrame();
        gc.clearMode = true;
        kit.Host.RunFrame();
        Assert.False(down.GameObject.ActiveSelf);
        Assert.False(aim.GameObject.ActiveSelf);
        Assert.True(up.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A shot keeps a reference to its fight controller, so it must look for a new one when the old
    /// is destroyed; otherwise the second clearMode would never reach it.
    /// </summary>
    [Fact]
    public void A_shot_whose_fight_controller_went_takes_its_orders_from_the_one_in_its_place()
    {
        using var kit = new FightTestKit();
        var first = WeaponKit.Controller(kit);
        var down = WeaponKit.Fire(WeaponKit.ShotTemplate("d", "enemybullet", -1f), Vector3.Zero);
        kit.Host.RunFrame();
        Assert.Same(first, down.GameConfig);
        GameObject.Destroy(first.GameObject);
        var second = WeaponKit.Controller(kit);
        // The new controller has given no order yet, so the loss of the first one alone must not
        // send the shot back.
        kit.Host.RunFrame();
        Assert.True(down.GameObject.ActiveSelf);
        second.clearMode = true;
        kit.Host.RunFrame();
        Assert.False(down.GameObject.ActiveSelf);
        Assert.Same(second, down.GameConfig);
    }

    [Fact]
    public void The_reset_restores_the_first_frame_speed_and_facing_and_the_ice_aim()
    {
        using var kit = new FightTestKit();
        var b = WeaponKit.Fire(WeaponKit.ShotTemplate("rs", "bullet", 4f, s => s.bullet_option = bullet_Option.ice), Vector3.Zero, 50f);
        kit.Host.RunFrame();
        // tempSpeed holds the speed the reset returns to. It is taken after the ice option has
        // replaced the template's 4 with -2.5.
        Assert.Equal(-2.5f, b.tempSpeed);
        // Speed and aim are moved away from their start values first, so that the reset has
        // something to restore.
        b.moveSpeed = 30f;
        b.enemylookAtPlayer = false;
        b.resrtPool();
        Assert.Equal(-2.5f, b.moveSpeed);
        Assert.Equal(0f, PhysicSys.AngleOf(b.Transform), 3);
        Assert.True(b.enemylookAtPlayer);
    }

    /// <summary>
    /// The block books 3 although it has only two child shots. Switching off one child gives back
    /// 1, and returning the block must clear all that is left, in both rounds.
    /// </summary>
    [Fact]
    public void A_composite_shot_books_its_weight_and_its_shots_count_themselves_off()
    {
        using var kit = new FightTestKit();
        var root = new GameObject("block");
        root.SetActive(false);
        root.AddComponent<b_NumPlus>().num = 3;
        for (var k = 0; k < 2; k++)
        {
            var c = WeaponKit.ShotTemplate("part" + k, "enemybullet", 0f);
            c.Transform.SetParent(root.Transform, false);
            c.SetActive(true);
        }
        var pool = ObjectPool.GetInstance();
        for (var round = 0; round < 2; round++)
        {
            var block = pool.GetObj(root, new Vector3(0, 3, 0));
            Assert.Equal(3, gameConfig.bulletMaxNow);
            block.Transform.GetChild(0).GameObject.SetActive(false);
            Assert.Equal(2, gameConfig.bulletMaxNow);
            pool.RecycleObj(block);
            Assert.Equal(0, gameConfig.bulletMaxNow);
            // Switched on again while the block lies in the pool; otherwise the next round would
            // start with this child already off and its switch-off would change nothing.
            block.Transform.GetChild(0).GameObject.SetActive(true);
        }
    }

    /// <summary>Answers a death event's binding by writing which object it ran on and whether that was still on.</summary>
    public sealed class DeathProbe : Behaviour
    {
        /// <summary>
        /// Shared by all probes, because the copies write from their own components; the test
        /// empties it before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        public void Died() => Calls.Add($"bound {GameObject.GetHashCode()} {GameObject.ActiveSelf}");
    }

    // The death event is made when first asked for: a template that never had one gives copies without one, and one
    // with a binding from content gives each copy its own, bound to the copy. Either way a death calls the bindings,
    // then the listeners, while the shot is still on, once per death, through pool round trips; a listener asked for
    // only after a round trip is called from the next death on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_calls_the_shots_own_bindings_then_its_listeners_before_the_shot_goes_back(bool bound)
    {
        using var kit = new FightTestKit();
        DeathProbe.Calls.Clear();
        var t = WeaponKit.ShotTemplate("mortal", "enemybullet", 0f);
        if (bound)
        {
            t.AddComponent<DeathProbe>();
            // The target is the template, but the ids expected below are those of the copies, so
            // the binding must be moved over when a copy is made.
            t.GetComponent<bullet>()!.m_DieEvent.Bindings.Add(new EventBinding { Target = t, Operation = nameof(DeathProbe.Died) });
        }
        var calls = DeathProbe.Calls;
        var pool = ObjectPool.GetInstance();
        var a = WeaponKit.Fire(t, new Vector3(0, 2, 0));
        var b = WeaponKit.Fire(t, new Vector3(1, 2, 0));
        kit.Host.RunFrame();
        var idA = a.GameObject.GetHashCode();
        var idB = b.GameObject.GetHashCode();
        // Must match the text written by Died. The True says that the shot was still active when
        // the binding ran.
        string Bound(int id) => $"bound {id} True";

        a.Transform.Position = new Vector3(0, -10.6f, 0); // culled: a dies without a listener
        kit.Host.RunFrames(2);
        Assert.Equal(bound ? new[] { Bound(idA) } : Array.Empty<string>(), calls);
        Assert.Equal(1, pool.FreeCount("mortal"));

        calls.Clear();
        var again = WeaponKit.Fire(t, new Vector3(0, 2, 0));
        Assert.Same(a, again);
        // Writes the shot's state and the pool's free count at the moment of death, which shows
        // whether the event comes before the return.
        again.m_DieEvent.AddListener(() => calls.Add($"listener {again.GameObject.ActiveSelf} {pool.FreeCount("mortal")}"));
        // Now the other shot dies. The listener hangs on the first one only and must stay silent.
        b.Transform.Position = new Vector3(1, -10.6f, 0);
        kit.Host.RunFrames(2);
        Assert.Equal(bound ? new[] { Bound(idB) } : Array.Empty<string>(), calls);

        calls.Clear();
        again.Transform.Position = new Vector3(0, -10.6f, 0);
        kit.Host.RunFrames(2);
        var expected = new List<string>();
        if (bound) expected.Add(Bound(idA));
        // The shot is still on, and the single free copy is the other shot that died before, so
        // this one has not yet gone back. The list comparison also fixes the order, binding first.
        expected.Add("listener True 1");
        Assert.Equal(expected, calls);
        Assert.Equal(2, pool.FreeCount("mortal"));
    }
}
