/*
 * Drives the enemy component through damage, death, movement, boss parts and beams, and reads the
 * result from its public fields and from the scene. A test first creates a FightTestKit, then the
 * stage, then a body through EnemyKit.Body, whose setup callback runs while the body is still
 * inactive. Hits are delivered directly with WeaponKit.Touch or laserHit, so their effects can be
 * read before any further frame, while timed behaviour needs the host to run. Level, attack
 * factor, skill, arcade mode and the shot count are static fields of gameConfig, so the classes
 * share one collection and do not run in parallel with each other.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies;

/// <summary>
/// Covers what a hit costs, which hits are ignored, what becomes of the shot, and how the body and
/// its HP bar show the damage.
/// </summary>
[Collection("Sequential")]
public class EnemyDamageTests
{
    // stageLv, skill running, tag of the hitting object, attHurt of the shot, expected HP loss (atkCft 1.5)
    [Theory]
    [InlineData(2, false, "bullet", 1f, 1.35f)]
    [InlineData(2, true, "bullet", 1f, 4.05f)]
    [InlineData(2, false, "bulletCross", 4f, 5.4f)]
    [InlineData(2, true, "bulletCross", 4f, 16.2f)]
    [InlineData(1, false, "bullet", 1f, 1.5f)]
    [InlineData(1, true, "bullet", 1f, 4.5f)]
    [InlineData(3, false, "wall", 1f, 1.2f)]
    [InlineData(4, true, "bullet", 1f, 3.0f)]
    [InlineData(4, false, "bulletCross", 2f, 1.8f)]
    [InlineData(0, false, "bullet", 1f, 0f)]
    [InlineData(5, true, "bulletCross", 4f, 0f)]
    [InlineData(2, false, "enemybullet", 1f, 0f)]
    public void A_hit_costs_hp_by_tag_difficulty_and_skill(int lv, bool skill, string tag, float attHurt, float loss)
    {
        // With atkCft 1.5 the rows give a level factor of 1, 0.9, 0.8 and 0.6 for levels 1 to 4,
        // and no damage at 0 and 5. A cross shot also multiplies by attHurt: 4 × 1.5 × 0.9 = 5.4
        // at level 2. The skill triples the loss at levels 1 and 2, but at level 4 a plain bullet
        // costs 1.5 × 2 = 3.0, not three times 0.9.
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, lv);
        gameConfig.atkCft = 1.5f;
        gameConfig.Skilling = skill;
        // 100 HP is far above the largest loss of 16.2, so the body survives and no death step
        // mixes into the result.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 100f);
        var shot = WeaponKit.ShotTemplate("s", tag, 0f, b => b.attHurt = attHurt);
        shot.SetActive(true);
        WeaponKit.Touch(e.GameObject, shot);
        Assert.Equal(100f - loss, e.hp, 3);
    }

    [Theory]
    [InlineData(2, false, 2f, 2.7f)]
    [InlineData(2, true, 2f, 2.7f)]
    [InlineData(4, false, 1f, 0.9f)]
    [InlineData(5, false, 2f, 0f)]
    public void A_beam_tick_scales_by_difficulty_and_ignores_the_skill(int lv, bool skill, float index, float loss)
    {
        // The expected loss is index × 1.5 × level factor, for example 2 × 1.5 × 0.9 = 2.7 at
        // level 2, the same with the skill on or off. Level 5 has factor 0 here as well.
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, lv);
        gameConfig.atkCft = 1.5f;
        gameConfig.Skilling = skill;
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 100f);
        e.j = 1f;
        e.laserHit(index);
        Assert.Equal(100f - loss, e.hp, 3);
        // The next tick in the same step is throttled by the enemy's own interval.
        e.laserHit(index);
        Assert.Equal(100f - loss, e.hp, 3);
    }

    [Fact]
    public void Beams_do_not_reach_a_body_at_y_10_or_above()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        // The body stands exactly at the limit, which shows that y 10 itself is already out of
        // reach, both for a tick with an index and for one without.
        var e = EnemyKit.Body(new Vector3(0, 10, 0), 5f);
        e.j = 1f;
        e.laserHit(3f);
        e.laserHit();
        Assert.Equal(5f, e.hp);
    }

    [Fact]
    public void A_player_shot_returns_to_the_pool_after_the_hit_and_a_piercing_shot_flies_on()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 100f);
        var plain = WeaponKit.Fire(WeaponKit.ShotTemplate("p", "bullet"), new Vector3(0, 5, 0));
        // The piercing shot differs from the plain one by its tag and by isDisappear. Both touch
        // the same body, and the plain one is switched off within the contact itself, with no
        // frame in between.
        var cross = WeaponKit.Fire(WeaponKit.ShotTemplate("c", "bulletCross", 0f, b => b.isDisappear = true), new Vector3(0, 5, 0));
        WeaponKit.Touch(e.GameObject, plain.GameObject);
        WeaponKit.Touch(e.GameObject, cross.GameObject);
        Assert.False(plain.GameObject.ActiveSelf);
        Assert.True(cross.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_wall_that_does_no_damage_still_releases_the_contact_corpse_shot()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var corpse = WeaponKit.ShotTemplate("corpse", "enemybullet");
        // Two independent settings meet here: crashWallNoDamage keeps the HP at 10, while
        // atkDeadBullet releases deadBullet on contact although the body lives. At level 1 a death
        // would release no such shot, so the one found must come from the contact.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 10f, x =>
        {
            x.crashWallNoDamage = true;
            x.atkDeadBullet = true;
            x.deadBullet = corpse;
        });
        WeaponKit.Touch(e.GameObject, WeaponKit.Wall("w"));
        Assert.Equal(10f, e.hp);
        Assert.Equal(1, EnemyKit.Active("enemybullet"));
        // The released shot must also enter the running shot count, not just appear in the scene.
        Assert.Equal(1, gameConfig.bulletMaxNow);
    }

    [Fact]
    public void A_hit_tints_the_body_for_a_tenth_of_a_second_and_shows_the_bar_which_fades_after_three_seconds()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var barRoot = new GameObject("bar");
        var group = barRoot.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var sliderGo = new GameObject("slider");
        sliderGo.Transform.SetParent(barRoot.Transform, false);
        var slider = sliderGo.AddComponent<Slider>();
        // The enemy is given only the slider. The group whose alpha it fades sits on the slider's
        // parent, so the bar must keep this nesting.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 10f, x => x.hpBarSlider = slider);
        kit.Host.RunFrame();
        var sr = e.GetComponent<SpriteRenderer>()!;
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        // The tint is there at once, before another frame runs.
        Assert.Equal(enemy.HitColor, sr.Color);
        kit.Host.RunSeconds(0.12f);
        Assert.Equal(Color.White, sr.Color);
        Assert.Equal(1f, group.Alpha);
        // One HP lost out of ten leaves the bar at 9 / 10.
        Assert.Equal(0.9f, slider.Value, 3);
        Assert.True(e.hpAlplaSys);
        // 0.12 + 2.8 = 2.92 seconds since the hit, just short of three, so the bar must still be
        // fully visible.
        kit.Host.RunSeconds(2.8f);
        Assert.Equal(1f, group.Alpha);
        kit.Host.RunSeconds(3f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(e.hpAlplaSys);
        // The repeating fade call has to end with the fade, or it would go on running for a bar
        // that is already invisible.
        Assert.False(e.IsInvoking(nameof(enemy.hpBarAplhamin)));
    }
}

/// <summary>
/// Covers what a death leaves behind. The dead flag and the drops come within the hit itself, while
/// the body is gone only after the next frame, so the tests read the two at different moments.
/// </summary>
[Collection("Sequential")]
public class EnemyDeathTests
{
    // gemNum, arcade mode, gems dropped, gem score credited
    [Theory]
    [InlineData(1f, false, 1, 0)]
    [InlineData(3f, false, 3, 0)]
    [InlineData(2.5f, false, 3, 0)]
    [InlineData(0f, false, 0, 0)]
    [InlineData(2.5f, true, 0, 2)]
    [InlineData(1f, true, 0, 1)]
    public void Death_drops_gems_or_credits_them_in_arcade_mode(float gemNum, bool arcade, int gems, int score)
    {
        // A fraction counts differently in the two modes. A gemNum of 2.5 drops three gems, since
        // the remaining half still yields one, but credits only 2 in arcade mode, where the
        // fraction is cut off and no gem appears.
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        gameConfig.arcMode = arcade;
        gameConfig.gemScore = 0;
        var gem = EnemyKit.GemTemplate();
        var e = EnemyKit.Body(new Vector3(2, 5, 0), 1f, x => { x.gem = gem; x.gemNum = gemNum; });
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        var dropped = EnemyKit.ActiveList("gem_N");
        Assert.Equal(gems, dropped.Count);
        Assert.Equal(score, gameConfig.gemScore);
        foreach (var g in dropped)
        {
            Assert.Equal(5f, g.Transform.Position.Y, 3);
            // Up to one gem falls exactly where the body was. Several scatter by at most 1.1 to
            // either side, here between x 0.9 and 3.1, with a small margin for float rounding.
            if (gemNum <= 1f) Assert.Equal(2f, g.Transform.Position.X, 3);
            else Assert.InRange(g.Transform.Position.X, 2f - 1.1f - 1e-4f, 2f + 1.1f + 1e-4f);
        }
        kit.Host.RunFrame();
        Assert.True(e.IsGone);
        // The explosion may still be playing or may already be back in the pool, so both places
        // are added up, and exactly one must exist.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("boom") + EnemyKit.CountActiveNamed("boom"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    public void A_corpse_shot_comes_at_death_only_from_nightmare_up(int lv, int shots)
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, lv);
        var corpse = WeaponKit.ShotTemplate("corpse", "enemybullet");
        // With 0.1 HP a single hit is enough at each level, even at 4, where the difficulty cuts
        // damage to 0.6.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 0.1f, x => x.deadBullet = corpse);
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        Assert.True(e.dead);
        Assert.Equal(shots, EnemyKit.Active("enemybullet"));
        Assert.Equal(shots, gameConfig.bulletMaxNow);
    }

    [Fact]
    public void Beam_ticks_on_a_dead_body_before_it_is_gone_do_not_die_again()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 3);
        var gem = EnemyKit.GemTemplate();
        var corpse = WeaponKit.ShotTemplate("corpse", "enemybullet");
        // The first tick at level 3 costs 5 × 0.8 = 4 and kills the body with its 1 HP. No frame
        // follows, so the later ticks reach a body that is dead but not yet gone.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 1f, x => { x.gem = gem; x.gemNum = 2; x.deadBullet = corpse; });
        e.j = 1f;
        e.laserHit(5f);
        e.laserHit(5f);
        e.laserHit();
        // Arcade mode is switched on only after the death, so a second death would show up as gem
        // score. Before that it would show up as extra gems or a second corpse shot.
        gameConfig.arcMode = true;
        e.laserHit(5f);
        Assert.Equal(2, EnemyKit.Active("gem_N"));
        Assert.Equal(1, gameConfig.bulletMaxNow);
        Assert.Equal(0, gameConfig.gemScore);
    }

    [Fact]
    public void A_wreck_stays_with_its_collider_off_and_drops_nothing()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var gem = EnemyKit.GemTemplate();
        // noDestroyEnemyDie makes the wreck. The gem template is set on purpose, so that finding
        // no gem proves the drop was skipped and not merely left without a template.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 1f, x => { x.gem = gem; x.noDestroyEnemyDie = true; x.moveSpeed = 1f; });
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        kit.Host.RunFrames(3);
        Assert.False(e.IsGone);
        Assert.False(e.GetComponent<Collider>()!.Enabled);
        Assert.Equal(0, EnemyKit.Active("gem_N"));
        // Still moving in its mode.
        Assert.True(e.Transform.Position.Y < 5f);
        // A later contact does nothing.
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s2", "bullet"));
        Assert.True(e.hp <= 0f);
    }

    [Fact]
    public void A_boss2_part_returns_its_parent_to_the_pool_and_still_drops_its_gems()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var gem = EnemyKit.GemTemplate();
        var parent = new GameObject("bossRoot");
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 1f, x => { x.gem = gem; x.AImode = enemy_AI_mode.boss2; });
        // The parent is attached after the body is live, and the death must act on the parent the
        // body has at that moment.
        e.Transform.SetParent(parent.Transform, true);
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        Assert.False(parent.ActiveSelf);
        // The parent goes to the free list under its own name although it was never taken from the
        // pool.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("bossRoot"));
        // The gem counts as active while bossRoot is switched off, so it must not hang below that
        // parent.
        Assert.Equal(1, EnemyKit.Active("gem_N"));
        kit.Host.RunFrame();
        Assert.True(e.IsGone);
    }
}

/// <summary>
/// Covers the entry drift, the AI modes, the field limits and turning. Positions and speeds are
/// read after simulated time, so several checks allow a tolerance or a range instead of an exact
/// value.
/// </summary>
[Collection("Sequential")]
public class EnemyMotionTests
{
    [Fact]
    public void A_body_above_the_field_drifts_down_its_facing_at_one_unit_a_second_until_y_11()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        // Starting at 12 and drifting one unit a second, the body is at 11.5 after half a second
        // and passes 11 after about one. Until then its moveSpeed of 4 has no effect. Afterwards
        // it shows as a velocity of −4.
        var e = EnemyKit.Body(new Vector3(0, 12, 0), 5f, x => x.moveSpeed = 4f);
        kit.Host.RunSeconds(0.5f);
        Assert.Equal(11.5f, e.Transform.Position.Y, 1);
        Assert.False(e.intoMode);
        kit.Host.RunSeconds(1f);
        Assert.True(e.intoMode);
        Assert.Equal(-4f, e.rigi2d!.Velocity.Y, 3);
    }

    [Fact]
    public void A_helicopter_brakes_stops_and_climbs_away_in_steps_of_a_fifth_of_a_second()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var e = EnemyKit.Body(new Vector3(-1, 5, 0), 5f, x => { x.moveSpeed = 1f; x.AImode = enemy_AI_mode.Helicopter; });
        // The sideways speed is set at creation, before any frame, with the sign opposite to the
        // side the body starts on: x −1 gives 0.8, and x 1 gives −0.8 at the end of the test.
        Assert.Equal(0.8f, e.xSpeed);
        var seen = new List<float>();
        for (var k = 0; k < 70; k++)
        {
            kit.Host.RunFrame();
            // Stores a speed only when it changes, so the list holds the steps and not one entry
            // per frame.
            if (seen.Count == 0 || MathF.Abs(seen[^1] - e.moveSpeed) > 1e-4f) seen.Add(e.moveSpeed);
        }
        // Braking takes 0.3 a step and climbing 0.1. The step between them, from 0.1 to −0.3, is
        // 0.4, as much as both together.
        var expected = new[] { 1f, 0.7f, 0.4f, 0.1f, -0.3f, -0.4f, -0.5f };
        Assert.True(seen.Count >= expected.Length, string.Join(", ", seen));
        for (var k = 0; k < expected.Length; k++) Assert.Equal(expected[k], seen[k], 3);
        Assert.Equal(-0.8f, EnemyKit.Body(new Vector3(1, 5, 0), 5f, x => x.AImode = enemy_AI_mode.Helicopter).xSpeed);
    }

    [Fact]
    public void A_slow_body_settles_at_a_tenth_and_stops_its_calls()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 5f, x => { x.moveSpeed = 2f; x.AImode = enemy_AI_mode.slow; });
        // Checked twice, because the speed must fall gradually: after 1.7 seconds it is still
        // above 0.15, and a second later it rests at 0.1 with the repeating call cancelled.
        kit.Host.RunSeconds(1.7f);
        Assert.True(e.moveSpeed > 0.15f);
        kit.Host.RunSeconds(1f);
        Assert.Equal(0.1f, e.moveSpeed, 3);
        Assert.False(e.IsInvoking(nameof(enemy.AI_Slow)));
    }

    [Fact]
    public void A_fast_body_caps_at_30_and_the_cap_cancels_every_call_of_the_component()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 4);
        // noDestroyOutScreen is needed because a body this fast leaves the field within the test
        // and would otherwise be destroyed before its speed is read.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 5f, x => { x.moveSpeed = 0f; x.AImode = enemy_AI_mode.fast; x.noDestroyOutScreen = true; });
        // A first call after 100 seconds cannot come due in this test, so the call can disappear
        // only by being cancelled. A running HP bar fade on such a body is therefore dropped too
        // when the cap is reached.
        e.InvokeRepeating(nameof(enemy.hpBarAplhamin), 100f, 0.2f);
        kit.Host.RunSeconds(0.2f);
        Assert.InRange(e.moveSpeed, 2f, 6.1f);
        kit.Host.RunSeconds(2f);
        Assert.Equal(30f, e.moveSpeed);
        Assert.False(e.IsInvoking(nameof(enemy.AI_Fast)));
        Assert.False(e.IsInvoking(nameof(enemy.hpBarAplhamin)));
    }

    [Fact]
    public void Leaving_the_box_destroys_the_body_or_refills_it_when_it_stays()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var gone = EnemyKit.Body(new Vector3(0, -11.5f, 0), 5f);
        var stays = EnemyKit.Body(new Vector3(0, -11.5f, 0), 5f, x => x.noDestroyOutScreen = true);
        // The HP is lowered after creation, so the 5 expected below must be the value the body was
        // created with.
        stays.hp = 1f;
        kit.Host.RunFrames(2);
        Assert.True(gone.IsGone);
        Assert.False(stays.IsGone);
        Assert.Equal(5f, stays.hp);
    }

    [Fact]
    public void Clear_mode_destroys_every_body()
    {
        using var kit = new FightTestKit();
        var gc = EnemyKit.Stage(kit, 1);
        // The body is inside the field and set to survive leaving it, which shows that this
        // setting does not protect it from clear mode.
        var e = EnemyKit.Body(new Vector3(0, 5, 0), 5f, x => x.noDestroyOutScreen = true);
        gc.clearMode = true;
        kit.Host.RunFrames(2);
        Assert.True(e.IsGone);
    }

    [Fact]
    public void An_elite_eases_toward_its_anchor_and_never_passes_it()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var anchor = new GameObject("anchor");
        anchor.Transform.Position = new Vector3(2, 4, 0);
        // The body comes from the left of the anchor, so passing it would show as an x above 2.
        var e = EnemyKit.Body(new Vector3(-2, 8, 0), 50f, x => { x.AImode = enemy_AI_mode.SMA_2; x.AnistartPoint = anchor; });
        kit.Host.RunFrame();
        var first = Vector3.Distance(e.Transform.Position, anchor.Transform.Position);
        kit.Host.RunSeconds(5f);
        var later = Vector3.Distance(e.Transform.Position, anchor.Transform.Position);
        Assert.True(later < first * 0.2f, $"{first} → {later}");
        Assert.True(e.Transform.Position.X <= 2f + 1e-4f);
        // hpAutomin: −2 a second while above 5 HP.
        Assert.InRange(e.hp, 50f - 2f * 6f, 50f - 2f * 4f);
    }

    [Fact]
    public void A_turning_body_turns_from_its_start_angle_to_the_mirrored_end_angle_on_the_right()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        // At x 2 the body is on the right, so the first frame turns the 90 degrees into −90. It
        // keeps facing 0 until waitTime has passed, and then reaches −90 well within the following
        // second. EnemyKit.Signed turns an angle read as 270 into −90 for the comparison.
        var e = EnemyKit.Body(new Vector3(2, 5, 0), 50f, x =>
        {
            x.turningMode = true;
            x.turningAngle = 90f;
            x.turningSpeed = 2f;
            x.waitTime = 0.1f;
            x.moveSpeed = 0f;
        });
        kit.Host.RunFrame();
        Assert.Equal(-90f, e.turningAngle);
        kit.Host.RunSeconds(0.05f);
        Assert.Equal(0f, EnemyKit.Signed(e.Transform), 2);
        kit.Host.RunSeconds(1f);
        Assert.Equal(-90f, EnemyKit.Signed(e.Transform), 1);
    }
}

/// <summary>
/// Covers the boss parts whose effects are objects already standing in the scene, and two rules for
/// bodies in general: the one-time warning marker and the upper limit on gems.
/// </summary>
[Collection("Sequential")]
public class EnemyBossPartTests
{
    [Fact]
    public void A_boss1part1_shows_its_scene_explosion_once_and_takes_no_pool_copy_of_it()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var sceneBoom = new GameObject("sceneBoom");
        sceneBoom.SetActive(false);
        var gem = EnemyKit.GemTemplate();
        // The explosion is a scene object here, so it is moved to the body and switched on itself.
        // An ordinary body's boomEffect goes through the pool, which would leave a template entry
        // and a second copy.
        var e = EnemyKit.Body(new Vector3(1, 4, 0), 1f, x => { x.AImode = enemy_AI_mode.boss1part1; x.boomEffect = sceneBoom; x.gem = gem; });
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        Assert.True(sceneBoom.ActiveSelf);
        Assert.Equal(new Vector3(1, 4, 0), sceneBoom.Transform.Position);
        Assert.Equal(1, EnemyKit.CountActiveNamed("sceneBoom"));
        Assert.False(ObjectPool.GetInstance().HasTemplate("sceneBoom"));
        Assert.Equal(1, EnemyKit.Active("gem_N"));
    }

    [Fact]
    public void A_boss1part_shows_its_damage_and_scene_explosion_and_is_destroyed_without_gems()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var sceneBoom = new GameObject("sceneBoom");
        sceneBoom.SetActive(false);
        var hurt = new GameObject("hurt");
        hurt.SetActive(false);
        var gem = EnemyKit.GemTemplate();
        // Unlike boss1part1, this mode drops nothing even with a gem template set, and it also
        // switches on hurtEffect.
        var e = EnemyKit.Body(new Vector3(0, 4, 0), 1f, x =>
        {
            x.AImode = enemy_AI_mode.boss1part;
            x.boomEffect = sceneBoom;
            x.hurtEffect = hurt;
            x.gem = gem;
        });
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        Assert.True(sceneBoom.ActiveSelf);
        Assert.True(hurt.ActiveSelf);
        Assert.Equal(0, EnemyKit.Active("gem_N"));
        kit.Host.RunFrame();
        Assert.True(e.IsGone);
    }

    [Fact]
    public void The_warning_marker_shows_once_below_13_and_a_half()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var marker = new GameObject("marker");
        marker.SetActive(false);
        // Drifting one unit a second from 13.6, the body needs about a tenth of a second to reach
        // 13.5, so three frames are too few and a further 0.2 seconds are enough.
        var e = EnemyKit.Body(new Vector3(0, 13.6f, 0), 5f, x => x.warningTips = marker);
        kit.Host.RunFrames(3);
        Assert.False(marker.ActiveSelf);
        kit.Host.RunSeconds(0.2f);
        Assert.True(marker.ActiveSelf);
        Assert.True(e.warningLine);
        // Switched off by hand while the body is still below the line. warningLine remembers that
        // the marker was shown, so it must stay off.
        marker.SetActive(false);
        kit.Host.RunFrames(3);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_template_asking_for_endless_gems_drops_a_bounded_number_and_logs()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var gem = EnemyKit.GemTemplate();
        // Counting up to an infinite gemNum would never end, so the drop must stop at
        // enemy.MaxGems, and the error log must name the field that asked for too many.
        var e = EnemyKit.Body(new Vector3(0, 4, 0), 1f, x => { x.gem = gem; x.gemNum = float.PositiveInfinity; });
        WeaponKit.Touch(e.GameObject, WeaponKit.ShotTemplate("s", "bullet"));
        Assert.Equal(enemy.MaxGems, EnemyKit.Active("gem_N"));
        Assert.Contains(kit.Errors, l => l.Contains("gemNum"));
    }
}

/// <summary>
/// Joins the beam side to the enemy side: BeamRules.Hit gets only a game object, and the damage
/// must arrive at the enemy on it.
/// </summary>
[Collection("Sequential")]
public class EnemyBeamSeamTests
{
    [Fact]
    public void The_beams_damage_rule_reaches_the_enemy_unit_through_its_beam_target()
    {
        using var kit = new FightTestKit();
        EnemyKit.Stage(kit, 1);
        var e = EnemyKit.Body(new Vector3(0, 4, 0), 10f);
        e.j = 1f;
        Assert.True(BeamRules.Hit(e.GameObject, 2f));
        Assert.Equal(8f, e.hp, 3);
        e.j = 1f;
        // Called through the interface and without an index, a tick costs 1 HP at level 1, from 8
        // to 7.
        e.GetComponent<ILaserTarget>()!.laserHit();
        Assert.Equal(7f, e.hp, 3);
    }
}
