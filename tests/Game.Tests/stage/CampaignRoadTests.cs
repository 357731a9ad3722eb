/*
 * Walks a save through the live scene flow and checks the stored progress after each step. Each
 * test builds its own CampaignKit, which resets the class-wide state and loads the records, so
 * counts are compared with values read earlier in the same test. The first test reaches its stage
 * by taps from the opening scene and puts a TestPilot in by hand, while the second lets
 * CampaignKit.Play load and fly the stage and taps only on the results window. Scene changes and
 * windows take frames to arrive, hence the RunUntil waits.
 */
using Engine;
using Engine.Scenes;
using Engine.Storage;
using Game.Data;
using Game.Fight;
using Game.Flow;
using Game.Stage;
using Xunit;

namespace Game.Tests.Stage;

/// <summary>The player's road through the real scenes, by taps: first start, the first battle, its clear, back.</summary>
[Collection("Sequential")]
public sealed class CampaignRoadTests
{
    [Fact]
    public void A_fresh_save_plays_stage_1_1_from_the_title_window_to_the_results_and_back_to_the_stages_tab()
    {
        using var kit = new CampaignKit();
        Assert.Equal(1, Settings.GetInt("FristOpenGame", 1));
        var starsBefore = UserConfig.Star;
        var coinsBefore = UserConfig.JinBi;
        // GetStageIndex reads -1 for stage 1-2 here, 0 once the clear of 1-1 has opened it, and
        // the stars earned once a stage is cleared, as for 1-1 below.
        Assert.Equal(-1, UserConfig.GetStageIndex(1, 2, 1));

        kit.Load("FirstScene");
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "MainWin", 20f));
        Assert.True(kit.RunUntil(() => StartGameManager.Current()?.GameTitleWinManager?.isOpenWin == true, 5f));
        kit.Host.RunFrames(60); // the title window has faded in

        var newGame = GameObject.Find("TitleCanvas/GameTitleWin/Panel/NewGame")!;
        kit.DismissWindowsOver(newGame);
        kit.Tap(newGame);
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "stage1-1", 20f));
        Assert.Equal(1, gameConfig._stageLv);
        Assert.Equal("4100", ScenceConfig.StageType);
        var pilot = TestPilot.Join();
        var director = StageDirector.Current!;
        Time.TimeScale = 3f;

        // RunUntil counts frames of 0.02 s, so 240 allows about 12,000 frames whatever the time
        // scale is.
        var reached = kit.RunUntil(() => director.phase == StageDirector.Phase.Cleared, 240f);
        Assert.True(reached, "the stage never reached its clear");
        Assert.True(director.bossBeatenAt > 0f);
        Assert.True(kit.RunUntil(() => GameObject.Find("clearUI") != null, 20f), "no results window");
        kit.Host.RunFrames(10);
        var gems = gameConfig.gemScore;
        Assert.True(gems > 0);
        Assert.InRange(gameConfig.getStar, 1, 3);

        Assert.Equal(coinsBefore + gems, UserConfig.JinBi);
        Assert.Equal(starsBefore + gameConfig.getStar, UserConfig.Star);
        Assert.Equal(1, UserConfig.GetStageEndNum(1, 1, 1));
        Assert.Equal(gameConfig.getStar, UserConfig.GetStageIndex(1, 1, 1));
        Assert.Equal(0, UserConfig.GetStageIndex(1, 2, 1));

        kit.Tap("clearUI/Panel/Return");
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "MainWin", 20f));
        kit.Host.RunFrames(5);
        var page3 = GameObject.Find("MainCanvas")!.Transform.Find("Pages/Page3")!.GameObject;
        Assert.True(page3.ActiveSelf);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void The_results_next_stage_button_plays_the_stage_that_the_clear_opened()
    {
        using var kit = new CampaignKit();
        var run = kit.Play("stage1-1");
        Assert.True(run.Cleared);
        Assert.True(kit.RunUntil(() => GameObject.Find("clearUI") != null, 20f), "no results window");
        kit.Host.RunFrames(10);
        Assert.Equal(0, UserConfig.GetStageIndex(1, 2, 1));
        // Read after the clear and before the tap, so the one extra start checked below comes from
        // the Next button alone.
        var attempts = UserConfig.GetStageStartNum(1, 2, 1);

        kit.Tap("clearUI/Panel/Next");
        Assert.True(kit.RunUntil(() => SceneManager.ActiveSceneName == "stage1-2", 10f));
        Assert.Equal((1, 2, 1), (ScenceConfig.WorldIndex, ScenceConfig.StageIndex, ScenceConfig.Difficulty));
        Assert.Equal(attempts + 1, UserConfig.GetStageStartNum(1, 2, 1));
        kit.Host.RunFrames(5);
        Assert.NotNull(StageDirector.Current);
        Assert.Empty(kit.Errors);
    }
}
