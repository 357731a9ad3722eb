/*
 * Drives a whole test stage frame by frame and presses its prefab buttons to check speed, pause,
 * skill and game-over behaviour. Each test swaps the scene and overlay hooks of StageFlowServices
 * inside the callback given to TestStage, runs frames, presses buttons found by path, then reads
 * static state such as gameConfig, UserConfig and Time.TimeScale. Because that state is shared by
 * the process, the class sits in the Sequential collection and each finally block puts the hooks
 * and time scale back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.Flow;
using Game.Tests.Stage;

namespace Game.Tests.Flow;

/// <summary>The HUD, the pause window and the game-over window from their prefabs in the test stage.</summary>
[Collection("Sequential")]
public class TestStageFlowTests
{
    /// <summary>
    /// The null-forgiving marks check nothing at run time, so a wrong path or a missing Button
    /// surfaces as a null reference, not as an assertion message.
    /// </summary>
    private static Button ButtonAt(string path) => GameObject.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void Hud_buttons_pause_resume_and_step_the_speed_in_the_test_stage()
    {
        var loads = new List<string>();
        using var stage = new TestStage(() =>
        {
            StageFlowServices.ResetForTests();
            // Both hooks write into the same list, so the empty check at the end proves that no
            // press here asked for a scene or an overlay.
            StageFlowServices.LoadScene = n => loads.Add(n);
            StageFlowServices.OpenOverlay = (_, _, n) => loads.Add(n);
            ControllerIndex.ResetForTests();
        });
        try
        {
            stage.Host.RunFrames(3);
            Assert.Empty(stage.Errors);
            Assert.Equal(1, ObjectPool.GetInstance().FreeCount("PAUSEUI")); // preloaded by the fight's set-up
            var hud = GameObject.FindWithTag("mainUICanvas")!.GetComponent<stageUI>()!;
            ButtonAt("mainUICanvas/Speed").Press();
            Assert.Equal(1.5f, Time.TimeScale);
            Assert.Equal("1.5", hud.speedSkill!.Text);

            ButtonAt("mainUICanvas/Pause").Press();
            Assert.True(gameConfig.pauseMode);
            Assert.Equal(0f, Time.TimeScale);
            stage.Host.RunFrame();
            var win = GameObject.Find("PAUSEUI")!;
            var pm = win.GetComponent<PauseuManager>()!;
            Assert.Equal(LanguageConfig.GetTranslate("继续游戏"), pm.Button1Text!.Text);
            Assert.True(pm.ReStartGameButton!.Interactable); // a campaign stage
            // The slider's binding carries the stored value into the drag factor.
            Assert.Equal(PauseuManager.Sensitivity(UserConfig.InputValue, pm.InputValueSlider!.MaxValue), ControllerIndex.DragSensitivity, 4);
            // Assigning Value runs the slider's binding, which must reach both the stored setting
            // and the drag factor; the last argument compares to four decimals.
            pm.InputValueSlider.Value = 8;
            Assert.Equal(8, UserConfig.InputValue);
            Assert.Equal(1.3f, ControllerIndex.DragSensitivity, 4);

            ButtonAt("PAUSEUI/Panel/Continue").Press();
            Assert.False(gameConfig.pauseMode);
            // Resuming gives 1, not the 1.5 picked before the pause: the speed step does not
            // survive a pause.
            Assert.Equal(1f, Time.TimeScale);
            // The window is checked through the reference taken while it was open, as it is
            // switched off on resume.
            Assert.False(win.ActiveSelf);

            // Zeroed first, so a positive value afterwards shows that the press started the skill
            // time.
            gameConfig.skillTime = 0;
            ButtonAt("mainUICanvas/Skill").Press();
            Assert.True(gameConfig.skillTime > 0);
            Assert.Empty(loads);
            Assert.Empty(stage.Errors);
        }
        finally { StageFlowServices.ResetForTests(); Time.TimeScale = 1f; }
    }

    [Fact]
    public void Game_over_window_opens_at_hp_zero_and_a_coin_continue_puts_the_plane_back()
    {
        var loads = new List<string>();
        using var stage = new TestStage(() =>
        {
            StageFlowServices.ResetForTests();
            StageFlowServices.LoadScene = n => loads.Add(n);
            StageFlowServices.OpenOverlay = (_, _, n) => loads.Add(n);
        });
        try
        {
            stage.Host.RunSeconds(3f); // the plane has turned and flown in
            var live = stage.Live;
            // Taken before the plane dies, so the later ActiveSelf check is on this very object.
            var root = live.Transform.Parent!.GameObject;
            // Must cover the price read below; with fewer coins the press takes the refusal path
            // of the next test.
            UserConfig.JinBi = 10_000;
            // Nothing is called to end the game: the running stage has to notice the zero by
            // itself within the next second.
            gameConfig.playerHp = 0;
            stage.Host.RunSeconds(1f);
            Assert.True(gameConfig.gameoverMode);
            var win = GameObject.Find("GameOverUI")!.GetComponent<GameOverManager>()!;
            Assert.True(win.ReturnTimeTitle!.ActiveSelf);
            // Unlike the pause, game over leaves time running at normal speed.
            Assert.Equal(1f, Time.TimeScale);
            // The price comes from the stage table, so changing it there does not break the coin
            // check.
            var price = int.Parse(AllConfig.GetStageIndex(1, 1, 1, "续关金额"));
            ButtonAt("GameOverUI/Panel/JinBi").Press();
            stage.Host.RunFrame();
            Assert.Equal(10_000 - price, UserConfig.JinBi);
            Assert.False(gameConfig.gameoverMode);
            Assert.Equal(gameConfig.playerMaxHp, gameConfig.playerHp);
            Assert.True(root.ActiveSelf);
            Assert.Null(GameObject.Find("GameOverUI"));
            Assert.Empty(loads);
        }
        finally { StageFlowServices.ResetForTests(); Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_short_coin_continue_shows_its_notice_in_the_stage_message_window()
    {
        using var stage = new TestStage(() =>
        {
            StageFlowServices.ResetForTests();
            StageFlowServices.LoadScene = _ => { };
            StageFlowServices.OpenOverlay = (_, _, _) => { };
        });
        try
        {
            stage.Host.RunSeconds(3f);
            // No coins at all, so the continue cannot be paid and the same button must answer with
            // a notice.
            UserConfig.JinBi = 0;
            gameConfig.playerHp = 0;
            stage.Host.RunSeconds(1f);
            var win = GameObject.Find("GameOverUI")!.GetComponent<GameOverManager>()!;
            Assert.NotNull(win.TextWinManager);
            ButtonAt("GameOverUI/Panel/JinBi").Press();
            stage.Host.RunFrame();
            Assert.True(win.TextWinManager!.isOpenWin);
            Assert.Equal(LanguageConfig.GetTranslate("金币不足"), win.TextWinManager.Text!.Text);
            // A refused continue changes nothing: the game stays over behind the message.
            Assert.True(gameConfig.gameoverMode);
            Assert.Empty(stage.Errors);
        }
        finally { StageFlowServices.ResetForTests(); Time.TimeScale = 1f; }
    }
}
