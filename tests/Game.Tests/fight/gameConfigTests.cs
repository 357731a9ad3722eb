/*
 * Tests gameConfig, the fight controller, and the ShotBudget counter that works with it. The two
 * coefficient tests call pure static functions; most others build a controller on a main camera,
 * run a frame so that it sets itself up, then advance simulated time and read its state. Much of
 * that state is static, so values set before the controller is built show what set-up overwrites,
 * and values set afterwards steer the fight.
 */
using Engine;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class gameConfigTests
{
    /// <summary>
    /// The rows fit 1 + 0.1 × (P − D), except that D = P + 1 still gives 1, with the result held
    /// between 0.3 and the maximum passed in. For D 1 and P 6 that is 1 + 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1.0f)]
    [InlineData(4, 3, 1.0f)]   // D = P + 1 is exactly 1, not 0.9
    [InlineData(5, 3, 0.8f)]
    [InlineData(1, 6, 1.5f)]
    [InlineData(1, 16, 2.2f)]  // 2.5 held at atkMax
    [InlineData(9, 1, 0.3f)]   // 0.2 raised to 0.3
    public void Attack_coefficient(int d, int p, float expected) =>
        Assert.Equal(expected, gameConfig.AttackCoefficient(d, p, 2.2f), 4);

    /// <summary>
    /// The value is T − D + 1 held between 1 and 35, so D 2 and T 10 give 9 with no limit applied.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 1f)]    // T − D + 1 = −3
    [InlineData(1, 40, 35f)]  // 40
    [InlineData(2, 10, 9f)]
    public void Defence_coefficient(int d, int t, float expected) =>
        Assert.Equal(expected, gameConfig.DefenceCoefficient(d, t));

    private static gameConfig Controller(FightTestKit kit)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var gc = cam.AddComponent<gameConfig>();
        kit.Host.RunFrame();
        return gc;
    }

    [Fact]
    public void Set_up_writes_the_fight_state_from_the_scene_record_and_logs_both_coefficients()
    {
        using var kit = new FightTestKit();
        // Leftover values from an imagined earlier fight; the zeros checked below then prove a
        // reset and not just a fresh default.
        gameConfig.gemScore = 77;
        gameConfig.bulletMaxNow = 40;
        var gc = Controller(kit);
        Assert.Equal(Game.Data.ScenceConfig.HpLv * 10 + 50, gameConfig.playerMaxHp);
        Assert.Equal(gameConfig.playerMaxHp, gameConfig.playerHp);
        Assert.Equal(0, gameConfig.gemScore);
        Assert.Equal(0, gameConfig.bulletMaxNow);
        Assert.Equal(120, gameConfig.bulletMaxMax);
        Assert.Equal(30, gameConfig.skillMaxTime);
        Assert.True(gameConfig.pendakMode && gameConfig.intoAni);
        Assert.Contains(kit.Lines, l => l.StartsWith("攻击系数："));
        Assert.Contains(kit.Lines, l => l.StartsWith("防御系数："));
        Assert.False(gc.clearMode);
    }

    [Fact]
    public void Arcade_mode_keeps_the_gem_score_of_the_last_fight()
    {
        using var kit = new FightTestKit();
        gameConfig.arcMode = true;
        gameConfig.gemScore = 77;
        Controller(kit);
        Assert.Equal(77, gameConfig.gemScore);
    }

    [Fact]
    public void A_hurt_costs_hp_by_the_formula_then_nothing_for_half_a_second()
    {
        using var kit = new FightTestKit();
        var gc = Controller(kit);
        // Both inputs to the formula are pinned after set-up, which would otherwise derive them
        // from the records. With them at 1, a hurt of 2 costs 1.96.
        gameConfig._danmageLv = 1;
        gc.pendakDefCft = 1;
        var hp = gameConfig.playerHp;
        gc.playerHurt(2);
        Assert.Equal(hp - 1.96f, gameConfig.playerHp, 4);
        kit.Host.RunSeconds(0.3f);
        // Only 0.3 s has passed, so this hurt is ignored. The third comes at 0.6 s, beyond the
        // half second, and brings the total to 2 × 1.96 = 3.92.
        gc.playerHurt(2);
        Assert.Equal(hp - 1.96f, gameConfig.playerHp, 4);
        kit.Host.RunSeconds(0.3f);
        gc.playerHurt(2);
        Assert.Equal(hp - 3.92f, gameConfig.playerHp, 4);
        Assert.Contains(kit.Lines, l => l.StartsWith("扣除血量："));
    }

    [Fact]
    public void Game_over_opens_one_window_half_a_second_after_hp_runs_out_even_after_a_quick_continue()
    {
        using var kit = new FightTestKit();
        var window = new GameObject("GameOverWin");
        window.SetActive(false);
        var gc = Controller(kit);
        gc.gameoverUI = window;
        var pool = ObjectPool.GetInstance();
        gameConfig.playerHp = -3;
        // 0.46 s is just short of the half-second delay; the next 0.1 s carries it to 0.56 s and
        // past it.
        kit.Host.RunSeconds(0.46f);
        Assert.False(gameConfig.gameoverMode);
        kit.Host.RunSeconds(0.1f);
        Assert.True(gameConfig.gameoverMode);
        Assert.Single(kit.Lines, l => l == "gameover");
        // A continue at once: HP refilled, the window goes; no second window may follow.
        gameConfig.playerHp = gameConfig.playerMaxHp;
        gameConfig.gameoverMode = false;
        var opened = 0;
        kit.Host.RunSeconds(1f);
        // The source window is inactive and so is not counted. One active copy means the continue
        // did not lead to a second window.
        foreach (var go in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (go.Name == "GameOverWin" && go.ActiveSelf) opened++;
        Assert.Equal(1, opened);
        Assert.False(gameConfig.gameoverMode);
        Assert.Equal(0, pool.FreeCount("GameOverWin"));
    }

    [Fact]
    public void A_clear_shots_request_is_seen_by_a_physics_step_then_gives_two_seconds_of_safety_and_an_empty_budget()
    {
        using var kit = new FightTestKit();
        var gc = Controller(kit);
        // CountShot returns a mark of the budget period the shot was counted in. It is kept here
        // so that it can be handed back after the reset below.
        var shotGeneration = ShotBudget.CountShot();
        ShotBudget.CountShot(4);
        gc.destroyEnemyBulletMode = true;
        // The request has to last until a physics step has seen it, so the flag is checked after
        // two frames instead of straight away.
        kit.Host.RunFrames(2);
        Assert.False(gc.destroyEnemyBulletMode);
        Assert.True(gc.superTime);
        Assert.Equal(0, gameConfig.bulletMaxNow);
        // A shot counted before the reset does not push the budget below zero when it leaves.
        ShotBudget.CountOff(ref shotGeneration);
        Assert.Equal(0, gameConfig.bulletMaxNow);
        kit.Host.RunSeconds(2.05f);
        Assert.False(gc.superTime);
    }

    [Fact]
    public void A_shot_is_counted_off_once()
    {
        using var kit = new FightTestKit();
        var g = ShotBudget.CountShot();
        ShotBudget.CountShot();
        ShotBudget.CountOff(ref g);
        // The same variable goes in by ref both times and only the first call lowers the count: 2
        // − 1 = 1.
        ShotBudget.CountOff(ref g);
        Assert.Equal(1, gameConfig.bulletMaxNow);
    }

    [Fact]
    public void The_skill_cooldown_runs_down_to_exactly_zero()
    {
        using var kit = new FightTestKit();
        var gc = Controller(kit);
        gc.UseSkill();
        Assert.True(gameConfig.skillTime > 29.9f);
        kit.Host.RunSeconds(15f);
        Assert.InRange(gameConfig.skillTime, 14.9f, 15.1f);
        // 15 s and 16 s add up to 31 s against a cooldown of 30, so a timer without a floor would
        // end near −1.
        kit.Host.RunSeconds(16f);
        Assert.Equal(0f, gameConfig.skillTime);
    }

    [Fact]
    public void The_pause_window_is_preloaded_and_the_frame_rate_follows_the_low_spec_setting()
    {
        using var kit = new FightTestKit();
        var pause = new GameObject("PAUSEUI");
        pause.SetActive(false);
        Game.Data.UserConfig.FpsLv = 0;
        // Built by hand because Controller runs a frame before returning, and pauseUI has to be
        // set before that first frame for the preload to find it.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var gc = cam.AddComponent<gameConfig>();
        gc.pauseUI = pause;
        kit.Host.RunFrames(3);
        // The preloaded window is waiting unused in the pool, ready for the first pause.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("PAUSEUI"));
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Contains(kit.Lines, l => l == "预先加载暂停界面和相关设置");
    }
}
