using Engine;
using Engine.Scenes;
using Game.Data;
using Game.Economy;
using Game.Fight;
using Game.Flow;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Economy;

/// <summary>
/// The player's loop over the shipped scenes and one save: a stage pays coins, the coins buy an upgrade that the
/// next fight shows, the upgrade completes the day's task, and a bought plane is then offered by the plane grid.
/// </summary>
[Collection("Sequential")]
public sealed class EconomyLoopTests
{
    private static bool On(string scene) => SceneManager.ActiveSceneName == scene && StartGameManager.Current() is not null == (scene == "MainWin");

    [Fact]
    public void Coins_from_a_stage_buy_an_upgrade_the_next_fight_shows_the_task_pays_and_a_bought_plane_is_offered()
    {
        using var s = MainWinScene.Quiet(() => { UserConfig.JinBi = 0; UserConfig.ZuanShi = 0; });
        // today's task: one upgrade level
        var work = StartGameManager.Current()!.WorkWinManager!;
        int row = 0;
        for (int i = 1; i <= AllConfig.GetWorkCount(); i++) if (AllConfig.GetWork(i, "任务类型") == "5") row = i;
        DataServices.RandomRange = (_, _) => row;
        work.WorkIndex = 0; work.TimeText = DayKeys.Today;
        work.SetWorkWin(); work.StartWork();
        DataServices.RandomRange = (min, max) => GameRandom.Range(min, max + 1);
        Assert.False(UserConfig.DayWorkConfigIsOK);

        // a stage: the arcade game over pays the gems as coins, and its return button leads back to the main screen
        SceneManager.LoadScene("TestStage");
        s.Host.RunFrames(3);
        Assert.True(On("TestStage"));
        Assert.Equal(50f, gameConfig.playerMaxHp);
        ScenceConfig.StageType = "4101";
        gameConfig.gemScore = 20_000;
        gameConfig.playerHp = 0;
        s.Host.RunSeconds(1.5f);
        Assert.Equal(20_000, UserConfig.JinBi);
        var back = GameObject.Find("GameOverUI")!.Transform.Find("Panel/Return")!.GameObject;
        s.Host.Tap(MainWinScene.ScreenCentre(back));
        Assert.True(s.Host.RunUntil(() => On("MainWin"), 2000), "the return did not reach the main screen");
        s.Host.RunFrames(5);
        s.CloseWindows();

        // the upgrade: coins spent, the level in the save and the scene record, the task completed and paid
        s.Click("MainCanvas/TabBar/Tab1");
        s.Click("MainCanvas/Pages/Page1/StrengthenWin/Track1/Upgrade");
        Assert.Equal(1, UserConfig.HpLv);
        Assert.Equal(1, ScenceConfig.HpLv);
        Assert.Equal(20_000 - AllConfig.GetHpLvConsume(1), UserConfig.JinBi);
        Assert.True(UserConfig.DayWorkConfigIsOK);
        Assert.Equal(PlanConfig.ParseInt(AllConfig.GetWork(row, "奖励数量")), UserConfig.ZuanShi);

        // the next fight starts with the upgraded HP
        SceneManager.LoadScene("TestStage");
        s.Host.RunFrames(3);
        Assert.Equal(60f, gameConfig.playerMaxHp);
        SceneManager.LoadScene("MainWin");
        Assert.True(s.Host.RunUntil(() => On("MainWin"), 100));
        s.Host.RunFrames(3);
        s.CloseWindows();

        // a purchase in the plane shop adds a plane that the plane grid then lets the player pick
        s.Click("MainCanvas/TabBar/Tab2");
        s.Click("MainCanvas/Pages/Page2/PlaneShop");
        s.Settle();
        var shop = MainWinScene.At("EconomyCanvas/PlanShopWin").GetComponent<PlanShopWinManager>()!;
        string name = shop.FrontName();
        Assert.Equal(1, AllConfig.GetShopPlanMoneyType(name));
        Assert.False(UserConfig.GetIsHavePlan(name));
        s.Click("EconomyCanvas/PlanShopWin/Panel/Buy");
        Assert.True(UserConfig.GetIsHavePlan(name));
        s.Settle();
        s.Click("WindowCanvas/GetItemWin/Panel/Confirm");
        s.Settle();
        s.Click("EconomyCanvas/PlanShopWin/Panel/Close");
        s.Settle();
        var launch = StartGameManager.Current()!.StartStageWinManager!;
        launch.OpenWin(1, 1, 1, 0);
        s.Settle();
        s.Click("MainCanvas/StartStageWin/Panel/Plan2");
        s.Settle();
        var grid = StartGameManager.Current()!.PlanEquipWinManager!;
        Assert.True(grid.isOpenWin);
        var tile = grid.Tiles.Single(t => t.PlanID == AllConfig.GetItemId(name));
        Assert.True(tile.CanPick);
    }
}
