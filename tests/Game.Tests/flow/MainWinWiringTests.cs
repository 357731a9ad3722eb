using Engine;
using Game.Data;
using Game.Economy;
using Game.Flow;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>The shipped main screen reaches its closed windows and carries the parts its neighbours take from it.</summary>
[Collection("Sequential")]
public sealed class MainWinWiringTests
{
    [Fact]
    public void A_returning_player_gets_the_closed_reward_event_window_opened_for_79002()
    {
        using var s = new MainWinScene(() =>
        {
            Engine.Storage.Settings.SetInt("FristOpenGame", 0);
            UserConfig.GameTime = MainScreenKit.Now - 40L * 86400;
        });
        var win = Assert.IsType<RewardEventWinManager>(s.Main.RewardEventWinManager);
        Assert.True(win.isOpenWin);
        Assert.True(win.GameObject.ActiveSelf);
        Assert.Equal(new List<string> { "40" }, win.EventData);
    }

    [Fact]
    public void The_sign_in_window_opens_at_arrival_on_a_new_day()
    {
        using var s = new MainWinScene(() => Engine.Storage.Settings.SetInt("FristOpenGame", 0));
        var sign = Assert.IsType<SignWinManager>(s.Main.SignWinManager);
        Assert.True(sign.isOpenWin);
        Assert.True(sign.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_window_field_of_the_registry_is_set_in_the_scene()
    {
        using var s = new MainWinScene();
        // The challenge list and the share window belong to neighbours that place them later.
        var later = new HashSet<string> { "BattleStageWinManager", "ShareWinManager", "AllConfig", "UserConfig", "BmobManager" };
        var missing = new List<string>();
        foreach (var f in typeof(StartGameManager).GetFields())
        {
            if (!typeof(Component).IsAssignableFrom(f.FieldType) || later.Contains(f.Name)) continue;
            if (f.GetValue(s.Main) is not Component c || c.IsGone) missing.Add(f.Name);
        }
        foreach (var p in typeof(StartGameManager).GetProperties())
            if (typeof(Component).IsAssignableFrom(p.PropertyType) && p.GetValue(s.Main) is null) missing.Add(p.Name);
        Assert.Empty(missing);
    }

    [Fact]
    public void The_main_camera_pays_a_grant_and_shows_it_in_the_reward_window()
    {
        using var s = new MainWinScene();
        var plans = Assert.IsType<PlanConfig>(Camera.Main!.GetComponent<PlanConfig>());
        long coins = UserConfig.JinBi;
        plans.AddItem(PlanConfig.Coins, 250, 0);
        Assert.Equal(coins + 250, UserConfig.JinBi);
        Assert.True(s.Main.GetItemWinManager!.isOpenWin);
        Assert.NotNull(plans.GetItemSprite(1101));
        Assert.NotNull(plans.GetItemBgSprite(1101));
        Assert.Equal(20, plans.ListPlanR.Count + plans.ListPlanG.Count + plans.ListPlanB.Count + plans.ListPlanY.Count);
    }

    [Fact]
    public void The_ad_service_object_persists_across_main_screen_loads_and_is_not_doubled()
    {
        using var s = new MainWinScene();
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Advertisement", list);
        Assert.Single(list);
        Assert.Same(list[0].GetComponent<AdvertisementManager>(), s.Main.AdvertisementManager);
        Engine.Scenes.SceneManager.LoadScene("MainWin");
        s.Host.RunFrame(); s.Host.RunFrame();
        GameObject.FindGameObjectsWithTag("Advertisement", list);
        Assert.Single(list);
        Assert.Same(list[0].GetComponent<AdvertisementManager>(), StartGameManager.Current()!.AdvertisementManager);
    }
}

/// <summary>Faults a player met on the main screen, each held by its repair.</summary>
[Collection("Sequential")]
public sealed class MainWinFaultTests
{
    [Fact]
    public void A_double_click_on_the_launch_window_start_counts_one_battle_and_one_attempt()
    {
        using var s = MainWinScene.Quiet();
        var launch = s.Main.StartStageWinManager!;
        launch.OpenWin(1, 1, 1, 0);
        s.Settle();
        int battles = UserConfig.AllBattleNum, attempts = UserConfig.GetStageStartNum(1, 1, 1);
        var play = MainWinScene.At("MainCanvas/StartStageWin/Panel/Play");
        var at = MainWinScene.ScreenCentre(play);
        s.Host.Tap(at);
        s.Host.Tap(at);
        play.GetComponent<Engine.UI.Button>()!.Press();
        Assert.Equal(battles + 1, UserConfig.AllBattleNum);
        Assert.Equal(attempts + 1, UserConfig.GetStageStartNum(1, 1, 1));
    }

    [Fact]
    public void The_back_key_shows_its_quit_prompt_on_an_opaque_panel_and_a_second_press_quits()
    {
        int quits = 0;
        using var s = MainWinScene.Quiet(() => MainScreenServices.Quit = () => quits++);
        s.Host.TapKey(Engine.Key.Escape);
        s.Settle();
        var hint = s.Main.TextWinManager!;
        Assert.True(hint.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate("再次点击返回键关闭游戏"), hint.Text!.Text);
        Assert.Equal(1f, hint.Opacity, 3);
        var panel = MainWinScene.At("WindowCanvas/TextWin/Panel").GetComponent<Engine.UI.Image>()!;
        Assert.Equal(1f, panel.Color.A, 3);
        Assert.Equal(0, quits);
        s.Host.TapKey(Engine.Key.Escape);
        Assert.Equal(1, quits);
    }
}
