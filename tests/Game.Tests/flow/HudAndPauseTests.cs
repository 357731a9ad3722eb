/*
 * Checks the stage HUD and its pause window: time scale and speed steps, the skill and
 * plane-change buttons, the HP bars, the texts, and the settings the window reads from and writes
 * to the save. Each test builds a FlowKit, whose two start-up frames leave a pause window
 * preloaded in the pool, then sets static fields of gameConfig, ScenceConfig or UserConfig, calls
 * a button method and runs frames on the manual clock. Tests of the window take a copy from the
 * pool and attach only the widgets they need. Because that state is static and outlives a test,
 * the class belongs to the sequential collection.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.Flow;

namespace Game.Tests.Flow;

[Collection("Sequential")]
public class HudAndPauseTests
{
    [Fact]
    public void Pause_and_resume_drive_the_time_scale_the_window_and_reset_the_speed()
    {
        using var kit = new FlowKit();
        // The deferred set-up took the window once and gave it back.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("PAUSEUI"));
        // Speeds up first, so that the reset to 1 made by the pause can be seen.
        kit.Hud._speedSkill();
        Assert.Equal(1.5f, Time.TimeScale);

        kit.Hud.pause();
        Assert.True(gameConfig.pauseMode);
        Assert.Equal(0f, Time.TimeScale);
        // The chosen speed is dropped on pausing, so resuming below returns to 1 and not to 1.5.
        Assert.Equal(1f, kit.Hud.gameSpeed);
        Assert.Equal("1.0", kit.Hud.speedSkill!.Text);
        var win = GameObject.Find("PAUSEUI");
        Assert.NotNull(win);
        Assert.Equal(0, ObjectPool.GetInstance().FreeCount("PAUSEUI")); // the preloaded copy is reused

        // Paused: scaled time stands still, so cooldowns do not run.
        gameConfig.pendakTime = 1f;
        // Ten frames would take 0.2 s off the cooldown at normal scale; at scale 0 it must stay
        // exactly 1.
        kit.Host.RunFrames(10);
        Assert.Equal(1f, gameConfig.pendakTime);

        // Resuming hands the window back to the pool, which is why the free count returns to 1 and
        // the next pause can reuse it.
        win!.GetComponent<PauseuManager>()!.PauseuButton();
        Assert.False(gameConfig.pauseMode);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(win.ActiveSelf);
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("PAUSEUI"));
    }

    [Fact]
    public void Pause_is_refused_while_the_game_over_window_is_up_and_the_hud_holds_real_time()
    {
        using var kit = new FlowKit();
        kit.Hud._speedSkill();
        gameConfig.gameoverMode = true;
        kit.Hud.pause();
        Assert.False(gameConfig.pauseMode);
        // The refused pause leaves the speed alone; it is the HUD's next frame that brings 1.5
        // back to 1 while gameoverMode is set.
        kit.Host.RunFrame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, kit.Hud.gameSpeed);
    }

    /// <summary>
    /// Starting from 1, a normal stage cycles through 1.5, 2 and back to 1, while arcade goes on to
    /// 3 and 4 before wrapping.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1.5f, 2f, 1f, 1.5f })]
    [InlineData(true, new[] { 1.5f, 2f, 3f, 4f, 1f })]
    public void Speed_button_steps_by_mode(bool arcade, float[] steps)
    {
        using var kit = new FlowKit();
        gameConfig.arcMode = arcade;
        // The steps build on each other within one kit, so their order in the row is part of the
        // test.
        foreach (var s in steps)
        {
            kit.Hud._speedSkill();
            Assert.Equal(s, kit.Hud.gameSpeed);
            Assert.Equal(s, Time.TimeScale);
        }
    }

    /// <summary>
    /// NextSpeed is a static rule that needs no stage. The value 3 is stepped on only in arcade, so
    /// elsewhere it comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false, 2.5f)] // any other value is left as it is
    [InlineData(3f, false, 3f)]     // 3 is not a normal-stage step
    [InlineData(3f, true, 4f)]
    public void Speed_rule_leaves_unknown_values(float from, bool arcade, float to) =>
        Assert.Equal(to, stageUI.NextSpeed(from, arcade));

    [Fact]
    public void Speed_button_does_nothing_once_the_stage_is_cleared()
    {
        using var kit = new FlowKit();
        kit.Fight.clearMode = true;
        kit.Hud._speedSkill();
        Assert.Equal(1f, kit.Hud.gameSpeed);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Ready means zero or below, since a cooldown that is counted down by frame time can end
    /// slightly under zero.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(-0.1f, false, true)]
    [InlineData(0.5f, false, false)] // cooling down
    [InlineData(0f, true, false)]    // paused
    public void Skill_button_fires_only_when_ready_and_not_paused(float skillTime, bool paused, bool fires)
    {
        using var kit = new FlowKit();
        gameConfig.skillTime = skillTime;
        gameConfig.pauseMode = paused;
        kit.Hud.skill();
        // Firing shows as a cooldown set back to nearly its maximum. No frame runs in between, so
        // a refusal must leave the value exactly as it was.
        if (fires) Assert.True(gameConfig.skillTime > gameConfig.skillMaxTime - 0.1f);
        else Assert.Equal(skillTime, gameConfig.skillTime);
    }

    [Fact]
    public void Skill_fill_follows_the_cooldown_and_the_ready_sound_comes_once_it_ends()
    {
        using var kit = new FlowKit();
        // A one-second cooldown makes the fill easy to predict: after 0.5 s about half is left,
        // and after 1.1 s in total it is over.
        gameConfig.skillMaxTime = 1f;
        kit.Hud.skill();
        kit.Host.RunSeconds(0.5f);
        Assert.InRange(kit.Hud.skillUI!.FillAmount, 0.4f, 0.6f);
        Assert.False(kit.Hud.SkillReadyPlayed);
        kit.Host.RunSeconds(0.6f);
        Assert.True(kit.Hud.SkillReadyPlayed);
        Assert.Equal(0f, kit.Hud.skillUI.FillAmount);
    }

    /// <summary>
    /// An expected target of 0 marks a refused change; the other values are the id of the plane
    /// that must come in.
    /// </summary>
    [Theory]
    [InlineData("Red_1", 0f, false, false, 1201)] // live plane is the main plane: change to the spare
    [InlineData("Gre_1", 0f, false, false, 1101)] // on the spare: back to the main plane
    [InlineData("Red_1", 0.5f, false, false, 0)]   // cooling down
    [InlineData("Red_1", 0f, true, false, 0)]      // paused
    [InlineData("Red_1", 0f, false, true, 0)]      // cleared
    public void Change_button_rules(string live, float pendakTime, bool paused, bool cleared, int expectedTarget)
    {
        using var kit = new FlowKit();
        ScenceConfig.Plan1 = 1101;
        ScenceConfig.Plan2 = 1201;
        // Plan1 is the main plane and Plan2 the spare. The live one decides the direction: with
        // 1101 flying the change goes to 1201, and with 1201 flying it goes back to 1101.
        var livePc = kit.LivePlane(live == "Red_1" ? 1101 : 1201);
        gameConfig.pendakMode = false;
        gameConfig.pendakTime = pendakTime;
        gameConfig.pauseMode = paused;
        kit.Fight.clearMode = cleared;
        kit.Hud.pendakSkill();
        Assert.True(gameConfig.pendakMode); // set even when refused
        if (expectedTarget == 0)
        {
            // A refusal keeps the same plane object and leaves the cooldown untouched.
            Assert.Same(livePc, gameConfig.m_PlayerConfig);
            Assert.Equal(pendakTime, gameConfig.pendakTime);
        }
        else
        {
            Assert.Equal(AllConfig.IdToFileName(expectedTarget), gameConfig.m_PlayerConfig!.tmpPendakString);
            Assert.InRange(gameConfig.pendakTime, gameConfig.pendakMaxTime - 0.05f, gameConfig.pendakMaxTime);
        }
    }

    [Fact]
    public void Change_cooldown_runs_down_with_its_fill_and_a_missing_spare_template_is_refused_without_cooldown()
    {
        using var kit = new FlowKit();
        ScenceConfig.Plan1 = 1101;
        // Both slots hold the same plane, which still counts as a valid change and starts the
        // cooldown.
        ScenceConfig.Plan2 = 1101;
        kit.LivePlane(1101);
        kit.Hud.pendakSkill();
        kit.Host.RunSeconds(1f);
        // Half the fill after 1 s means a full cooldown of about 2 s, so the further 1.1 s below
        // takes it past its end.
        Assert.InRange(kit.Hud.pendakUI!.FillAmount, 0.45f, 0.55f);
        kit.Host.RunSeconds(1.1f);
        // The cooldown has to be over here, or it could be the reason for the refusal tested next.
        Assert.True(gameConfig.pendakTime <= 0f);

        ScenceConfig.Plan2 = 1999; // no such colour: IdToFileName refuses it
        var live = kit.LivePlane(1101);
        kit.Hud.pendakSkill();
        Assert.Same(live, gameConfig.m_PlayerConfig);
        Assert.True(gameConfig.pendakTime <= 0f);
    }

    /// <summary>
    /// The colour gives the hundreds and the suffix the last digit: Blu_5 becomes 1300 + 5 = 1305.
    /// A null or "normal" name gives 0 whatever the previous id was, while an unknown colour
    /// returns the previous id.
    /// </summary>
    [Theory]
    [InlineData(null, 5, 0)]
    [InlineData("normal_1", 5, 0)]
    [InlineData("normal_7", 5, 0)]
    [InlineData("Red_3", 0, 1103)]
    [InlineData("Gre_1", 0, 1201)]
    [InlineData("Blu_5", 0, 1305)]
    [InlineData("Yel_2", 0, 1402)]
    [InlineData("Pur_2", 1103, 1103)] // unknown colour keeps the last id
    public void Plane_id_from_template_name(string? name, int previous, int expected) =>
        Assert.Equal(expected, PauseuManager.PlaneIdOf(name, previous));

    [Fact]
    public void Pause_window_refresh_writes_labels_plane_text_layout_and_slider_from_the_save()
    {
        using var kit = new FlowKit();
        var win = kit.PauseTemplate.GetComponent<PauseuManager>()!;
        // The window is refreshed on a pooled copy, as in play, so widgets are attached to the
        // copy and not to the template.
        var copy = ObjectPool.GetInstance().GetObj(kit.PauseTemplate).GetComponent<PauseuManager>()!;
        copy.PlanText = FlowKit.Widget<Label>(copy.GameObject, "plan");
        copy.Button1Text = FlowKit.Widget<Label>(copy.GameObject, "b1");
        copy.InputValueSlider = FlowKit.Widget<Slider>(copy.GameObject, "slider");
        copy.InputValueSlider.MaxValue = 10;
        // A new object starts active, so finding it inactive later proves that UpdateWin switched
        // it off.
        copy.WinMask = new GameObject("mask");
        kit.LivePlane(1103);
        UserConfig.InputValue = 7;
        // Stored side 1 is the left layout. The kit places both buttons at X = 400, so a refresh
        // that applies it gives them a negative X.
        UserConfig.WinType2 = 1;
        copy.UpdateWin();
        Assert.False(copy.WinMask.ActiveSelf);
        Assert.Equal(1103, copy.planId);
        Assert.Equal(LanguageConfig.GetTranslate("继续游戏"), copy.Button1Text.Text);
        var name = AllConfig.GetItemName(1103);
        Assert.Equal(AllConfig.GetPlanText(name) + "\n" + AllConfig.GetPlanSkillText(name), copy.PlanText.Text);
        Assert.Equal(7f, copy.InputValueSlider.Value);
        Assert.True(kit.Hud.SkillObj!.LocalPosition.X < 0); // left layout mirrored the buttons
        Assert.True(kit.Hud.pendakSkillObj!.LocalPosition.X < 0);
        _ = win;

        // With no live plane there is no id to describe, and the text falls back to the base text.
        gameConfig.m_PlayerConfig = null;
        copy.UpdateWin();
        Assert.Equal(PauseuManager.BasePlaneText, copy.PlanText.Text);
    }

    [Theory]
    [InlineData(0, 400f)]  // neither side stored: the scene's place stays
    [InlineData(3, 400f)]
    [InlineData(2, 400f)]  // right, already there: only the highlight moves
    [InlineData(1, -400f)]
    public void Layout_value_moves_the_buttons_only_for_the_other_side(int stored, float expectedX)
    {
        using var kit = new FlowKit();
        var copy = ObjectPool.GetInstance().GetObj(kit.PauseTemplate).GetComponent<PauseuManager>()!;
        copy.LeftButtionBianKuang = new GameObject("L");
        copy.RightButtionBianKuang = new GameObject("R");
        UserConfig.WinType2 = stored;
        // The preload already applied the template's stored side; put the buttons back where the scene had them.
        kit.Hud.SkillObj!.LocalPosition = new Vector3(400, 200, 0);
        kit.Hud.pendakSkillObj!.LocalPosition = new Vector3(400, 400, 0);
        // Only X changes sides: for stored value 1 the skill button goes from (400, 200) to (-400,
        // 200). Side 2 already matches the positive X, and 0 and 3 name no side, so the buttons
        // stay.
        copy.UpdateWin();
        Assert.Equal(expectedX, kit.Hud.SkillObj!.LocalPosition.X);
        Assert.Equal(expectedX, kit.Hud.pendakSkillObj!.LocalPosition.X);
        Assert.Equal(200f, kit.Hud.SkillObj.LocalPosition.Y);
        // The highlights are checked only for the two real sides; for 0 and 3 the test makes no
        // demand on them.
        if (stored == 1 || stored == 2)
        {
            Assert.Equal(stored, UserConfig.WinType2);
            Assert.Equal(stored == 1, copy.LeftButtionBianKuang.ActiveSelf);
            Assert.Equal(stored == 2, copy.RightButtionBianKuang.ActiveSelf);
        }
    }

    /// <summary>
    /// With a maximum of 10 the factor is 0.5 + value / 10, so 5 gives 1. With a maximum of 20 it
    /// is value / 10, so 12.6 gives 1.26. The save holds whole numbers, here 13, while the factor
    /// keeps the unrounded value.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 1.5f, 10)]
    [InlineData(10f, 0f, 0.5f, 0)]
    [InlineData(10f, 5f, 1f, 5)]
    [InlineData(20f, 12.6f, 1.26f, 13)]
    [InlineData(20f, 2.4f, 0.24f, 2)]
    public void Sensitivity_slider_sets_the_drag_factor_and_stores_the_rounded_value(float max, float value, float factor, int stored)
    {
        using var kit = new FlowKit();
        var copy = ObjectPool.GetInstance().GetObj(kit.PauseTemplate).GetComponent<PauseuManager>()!;
        copy.InputValueSlider = FlowKit.Widget<Slider>(copy.GameObject, "slider");
        copy.InputValueSlider.MaxValue = max;
        copy.InputValueText = FlowKit.Widget<Label>(copy.GameObject, "t");
        copy.SetInputValue(value);
        Assert.Equal(factor, ControllerIndex.DragSensitivity, 4);
        Assert.Equal(stored, UserConfig.InputValue);
        Assert.StartsWith("<< <<    ", copy.InputValueText.Text);
    }

    [Theory]
    [InlineData("4100", "stage1-1")]
    [InlineData("4101", null)]
    [InlineData("4102", null)]
    [InlineData("", null)]
    public void Restart_reloads_only_campaign_stages(string type, string? load)
    {
        using var kit = new FlowKit(type);
        var copy = ObjectPool.GetInstance().GetObj(kit.PauseTemplate).GetComponent<PauseuManager>()!;
        // Read before the restart, which shows the hint at this index and then moves the index on
        // by one.
        var tips = UserConfig.TipsIndex;
        copy.ReStartGame();
        // A refused restart must not use up a hint either.
        if (load == null) { Assert.Empty(kit.Loads); Assert.Equal(tips, UserConfig.TipsIndex); }
        else
        {
            Assert.Equal(new[] { load }, kit.Loads);
            Assert.Equal(tips + 1, UserConfig.TipsIndex);
            Assert.Equal(AllConfig.GetRangTips(tips) + "|" + load, kit.Overlays[0]);
        }
    }

    [Fact]
    public void Quit_resumes_the_fight_and_goes_to_the_main_screen()
    {
        using var kit = new FlowKit();
        // Pausing through the HUD puts the time scale at 0, so the test can tell that quitting
        // restores it before the main screen is loaded.
        kit.Hud.pause();
        GameObject.Find("PAUSEUI")!.GetComponent<PauseuManager>()!.ReturnMainWin();
        Assert.False(gameConfig.pauseMode);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "MainWin" }, kit.Loads);
    }

    /// <summary>
    /// The width is the maximum HP plus 200, held at 800: 599 gives 799, and 600 is the first value
    /// to reach the limit.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f)]
    [InlineData(599f, 799f)]
    [InlineData(600f, 800f)] // 800 or more wide: held at 800
    [InlineData(5000f, 800f)]
    public void Hp_bar_width_follows_the_maximum_hp_up_to_800(float maxHp, float width)
    {
        using var kit = new FlowKit();
        gameConfig.playerMaxHp = gameConfig.playerHp = maxHp;
        // A second HUD is needed because the kit's own has already run its first frames with
        // another maximum. HP and widgets are set before the frame that sizes the bars.
        var hud = new GameObject("HUD2", typeof(RectTransform)).AddComponent<stageUI>();
        hud.HpNor = FlowKit.Widget<RectTransform>(hud.GameObject, "n");
        hud.HP_0 = FlowKit.Widget<RectTransform>(hud.GameObject, "f");
        kit.Host.RunFrame();
        Assert.Equal(new Vector2(width, 60f), hud.HpNor.SizeDelta);
        Assert.Equal(new Vector2(width, 60f), hud.HP_0.SizeDelta);
        Assert.Equal(maxHp, hud.maxHp);
    }

    [Fact]
    public void Trailing_bar_steps_down_after_a_hit_and_catches_up_a_frame_after_a_heal()
    {
        using var kit = new FlowKit();
        // The stage starts at full HP, so the current value serves as the maximum.
        var max = gameConfig.playerHp;
        gameConfig.playerHp = max * 0.5f;
        kit.Host.RunFrame();
        Assert.Equal(0.5f, kit.Hud.HpNor!.LocalScale.X, 4);
        Assert.Equal(1f, kit.Hud.HpNorA!.LocalScale.X, 4);
        // 0.5 s is 25 frames, and a step every third frame makes 8 steps of 0.02, so the trailing
        // bar stands near 1 - 0.16 = 0.84.
        kit.Host.RunSeconds(0.5f); // 0.02 of bar per 0.05 s
        var a = kit.Hud.HpNorA.LocalScale.X;
        Assert.InRange(a, 0.8f, 0.9f); // a step every third 20 ms frame
        // Another 100 frames allow about 33 steps, or 0.66 of the bar, more than enough to come
        // down to the real HP at 0.5.
        kit.Host.RunSeconds(2f);
        Assert.True(kit.Hud.HpNorA.LocalScale.X <= 0.5f);

        gameConfig.playerHp = max; // a continue
        kit.Host.RunFrame();
        Assert.True(kit.Hud.HpNorA.LocalScale.X < 0.55f); // first the remembered length
        // The jump to full length comes only on the second frame after the heal, so the two frames
        // have to be run and checked separately.
        kit.Host.RunFrame();
        Assert.Equal(1f, kit.Hud.HpNorA.LocalScale.X, 4);
        Assert.Equal(1f, kit.Hud.HpNorA.LocalScale.Y);
    }

    [Fact]
    public void Score_and_boss_timer_texts_and_a_steady_frame_allocates_nothing()
    {
        using var kit = new FlowKit();
        kit.Hud.bossTimeText = FlowKit.Widget<Label>(kit.Hud.GameObject, "boss");
        // Hidden at first, so the test shows that the HUD itself brings the text up in boss-timer
        // mode.
        kit.Hud.bossTimeText.GameObject.SetActive(false);
        gameConfig.gemScore = 1234;
        gameConfig.bossTimeMode = true;
        gameConfig.bossTimeTick = 12.34f;
        kit.Host.RunFrame();
        Assert.Equal("1234", kit.Hud.score!.Text);
        Assert.True(kit.Hud.bossTimeText.GameObject.ActiveSelf);
        Assert.Equal("12.3", kit.Hud.bossTimeText.Text);
        // A negative time is shown as a dash, not as a number.
        gameConfig.bossTimeTick = -1f;
        kit.Host.RunFrame();
        Assert.Equal("-", kit.Hud.bossTimeText.Text);

        gameConfig.bossTimeMode = false;
        // Lets the HUD settle after the timer is switched off, so that one-time changes fall
        // outside the measurement.
        for (var k = 0; k < 5; k++) kit.Host.RunFrame();
        var hud = kit.Hud;
        // Update is looked up as a non-public instance method. If it is renamed or made public,
        // the lookup returns null and the test fails at the first Invoke.
        var method = typeof(stageUI).GetMethod("Update", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // One call ahead of the measurement keeps first-call costs out of it.
        method.Invoke(hud, null);
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (var k = 0; k < 100; k++) method.Invoke(hud, null);
        });
        // Averaging over the 100 calls gives the cost of one frame, which is what the limit of 64
        // bytes refers to.
        var perCall = (allocated) / 100;
        Assert.True(perCall < 64, "HUD frame allocated " + perCall + " bytes"); // reflection's own call cost only
    }
}
