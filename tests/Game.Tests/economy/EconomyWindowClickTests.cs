/*
 * Walks through the economy windows as a player would, with taps on the shipped main screen. One
 * theory opens and closes every window in the Openings table, and two facts follow a purchase and
 * a plane choice through to the data they change. Each test starts a scene through Quiet,
 * optionally passing an action that prepares the saved values, and looks objects up by their scene
 * path, so renaming an object in the scene breaks these tests.
 */
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Flow;
using Game.Tests.Flow;
using Game.UI;
using Xunit;

namespace Game.Tests.Economy;

/// <summary>Every economy window reached on the shipped main screen by taps of the injected pointer.</summary>
[Collection("Sequential")]
public sealed class EconomyWindowClickTests
{
    private static MainWinScene Quiet(Action? save = null) => MainWinScene.Quiet(save);

    private static T Win<T>(string path) where T : Component => MainWinScene.At(path).GetComponent<T>()!;

    /// <summary>
    /// A further window is covered by adding a row; the theory needs no change. The strings are
    /// full scene paths and must match the hierarchy exactly.
    /// </summary>
    public static TheoryData<string, string, string, string> Openings => new()
    {
        // tab to show, button to tap, window opened, its close button
        { "MainCanvas/TabBar/Tab2", "MainCanvas/Pages/Page2/PlaneShop", "EconomyCanvas/PlanShopWin", "EconomyCanvas/PlanShopWin/Panel/Close" },
        { "MainCanvas/TabBar/Tab2", "MainCanvas/Pages/Page2/PlaneFactory", "EconomyCanvas/ChouJiangWin", "EconomyCanvas/ChouJiangWin/Panel/Close" },
        { "MainCanvas/TabBar/Tab2", "MainCanvas/Pages/Page2/PTShop", "EconomyCanvas/PTShopWin", "EconomyCanvas/PTShopWin/Panel/Close" },
        { "MainCanvas/TabBar/Tab3", "MainCanvas/EventButtons/Odds", "EconomyCanvas/PlanChanceWin", "EconomyCanvas/PlanChanceWin/Panel/Close" },
        { "MainCanvas/TabBar/Tab3", "MainCanvas/EventButtons/Ladder", "EconomyCanvas/AdWorkWin", "EconomyCanvas/AdWorkWin/Panel/Close" },
        { "MainCanvas/TabBar/Tab1", "MainCanvas/Pages/Page1/StrengthenWin/Hint", "EconomyCanvas/StrengthenWinTishi", "EconomyCanvas/StrengthenWinTishi/Panel/Close" },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_tap_opens_the_window_and_its_close_button_closes_it(string tab, string button, string window, string close)
    {
        using var s = Quiet();
        s.Click(tab);
        s.Click(button);
        s.Settle();
        var win = MainWinScene.At(window);
        Assert.True(win.ActiveSelf, window + " did not open");
        // Full opacity after Settle shows that the fade-in has finished and not merely begun.
        Assert.Equal(1f, win.GetComponent<CanvasGroup>()!.Alpha, 3);
        s.Click(close);
        s.Settle();
        // The object found after opening is checked again, so closing must deactivate the window.
        Assert.False(win.ActiveSelf, window + " did not close");
    }

    [Fact]
    public void The_upgrade_button_buys_a_level_copies_it_into_the_scene_record_and_shows_the_next_price()
    {
        // A known balance that covers the first price lets the cost be checked by subtraction.
        using var s = Quiet(() => UserConfig.JinBi = 10_000);
        s.Click("MainCanvas/TabBar/Tab1");
        s.Click("MainCanvas/Pages/Page1/StrengthenWin/Track1/Upgrade");
        Assert.Equal(1, UserConfig.HpLv);
        Assert.Equal(1, ScenceConfig.HpLv);
        // Going from level 0 to 1 costs the entry for level 1. The price label then pairs the
        // level reached, 1, with the entry for level 2.
        Assert.Equal(10_000 - AllConfig.GetHpLvConsume(1), UserConfig.JinBi);
        Assert.Equal(StrengthenWinManager.PriceRow(1, AllConfig.GetHpLvConsume(2)),
            MainWinScene.At("MainCanvas/Pages/Page1/StrengthenWin/Track1/Price").GetComponent<Label>()!.Text);
        var cells = MainWinScene.At("MainCanvas/Pages/Page1/StrengthenWin/Track1/Bar").GetComponent<ListLvManager>()!;
        Assert.Equal(1, cells.Lv);
    }

    [Fact]
    public void The_launch_window_slot_opens_the_plane_grid_and_a_picked_plane_fills_the_slot()
    {
        // Owning Red_2 is what makes tile 1102 pickable further down.
        using var s = Quiet(() => UserConfig.SetIsHavePlan("Red_2", true));
        var launch = StartGameManager.Current()!.StartStageWinManager!;
        // The launch window is opened from code; from here on the slot, the tile and the OK button
        // are reached by taps.
        launch.OpenWin(1, 1, 1, 0);
        s.Settle();
        s.Click("MainCanvas/StartStageWin/Panel/Plan1");
        s.Settle();
        var grid = Win<PlanEquipWinManager>("EconomyCanvas/PlanEquipWin");
        Assert.True(grid.GameObject.ActiveSelf);
        var tile = grid.Tiles.First(t => t.PlanID == 1102);
        Assert.True(tile.CanPick);
        // The tile is tapped at the screen centre of its mask rather than by path, and one frame
        // is run to deliver the tap.
        s.Host.Tap(MainWinScene.ScreenCentre(tile.MaskTitle!));
        s.Host.RunFrame();
        // The grid only remembers the choice at this point; the launch slot is checked after OK
        // has been tapped.
        Assert.Same(tile, grid.PlanItemManager);
        s.Click("EconomyCanvas/PlanEquipWin/Panel/OK");
        Assert.Equal(1102, launch.Plan1Manager!.PlanID);
    }
}
