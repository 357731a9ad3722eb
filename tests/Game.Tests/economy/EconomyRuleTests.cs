/*
 * Checks the economy rules through the real main scene. Each test opens it with
 * MainWinScene.Quiet, whose callback prepares the save, then clicks by scene path or calls a
 * window manager directly, and reads the outcome back from UserConfig. Windows, doors and the
 * plane wheel move over several frames, so tests call Settle or RunFrames before relying on a
 * finished movement, or leave that out on purpose to act during it. Task tests also replace the
 * static DataServices.RandomRange to force a certain task and put a random delegate back
 * afterwards.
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

/// <summary>The rules of tasks, draws, shops, upgrades and the plane grid on the shipped main screen and save.</summary>
[Collection("Sequential")]
public sealed class EconomyRuleTests
{
    /// <summary>
    /// The null-forgiving operator checks nothing, so a component missing at the path only shows as
    /// a null reference where the result is used.
    /// </summary>
    private static T Win<T>(string path) where T : Component => MainWinScene.At(path).GetComponent<T>()!;
    private static WorkWinManager Work() => Win<WorkWinManager>("EconomyCanvas/WorkWin");

    /// <summary>
    /// Table rows count from 1 and the kind is stored as text, hence the string comparison. The
    /// first match wins, and a missing kind throws here instead of handing an invalid row 0 to the
    /// test.
    /// </summary>
    private static int Row(int kind)
    {
        for (int i = 1; i <= AllConfig.GetWorkCount(); i++) if (AllConfig.GetWork(i, "任务类型") == kind.ToString()) return i;
        throw new InvalidOperationException("no task of kind " + kind);
    }

    /// <summary>Accepts one task row as today's, as the draw would.</summary>
    private static void Accept(WorkWinManager w, int row)
    {
        // Pins the draw to one row while SetWorkWin and StartWork run. The delegate put back at
        // the end passes max + 1 to GameRandom.Range, so that max itself can be drawn.
        DataServices.RandomRange = (_, _) => row;
        w.WorkIndex = 0;
        w.TimeText = DayKeys.Today;
        w.SetWorkWin();
        w.StartWork();
        DataServices.RandomRange = (min, max) => GameRandom.Range(min, max + 1);
    }

    // ---- daily tasks ----

    [Theory]
    [InlineData(6)] // the draw task: a random reward (negative amount in the table)
    [InlineData(3)] // stage attempts: a fixed coin reward
    [InlineData(2)] // the checklist: a fixed diamond reward
    public void The_task_button_shows_the_reward_and_its_X_closes_with_the_running_toast_leaving_the_task_as_accepted(int kind)
    {
        int row = 0;
        // The row is looked up inside the setup callback, and the pinned draw makes the main
        // screen take that task while it opens. The check of its open flag below confirms this
        // before the window is touched.
        using var s = MainWinScene.Quiet(() => { row = Row(kind); DataServices.RandomRange = (_, _) => row; });
        DataServices.RandomRange = (min, max) => GameRandom.Range(min, max + 1);
        var w = Work();
        Assert.Equal("true", UserConfig.GetWork(row, "是否开启"), ignoreCase: true);
        // The accept count is noted before the window opens, so that a second acceptance by the
        // close button would show as a difference.
        string accepted = UserConfig.GetWork(row, "执行次数");

        s.Click("MainCanvas/EventButtons/Tasks");
        s.Settle();
        Assert.Equal(1f, w.Opacity);
        long amount = long.Parse(AllConfig.GetWork(row, "奖励数量"));
        string shown = MainWinScene.At("EconomyCanvas/WorkWin/Panel/Task/Award/Num").GetComponent<Label>()!.Text;
        // A negative amount in the table marks a random reward and must appear as a question mark;
        // other amounts go through the six-digit formatter. The minus sign must not reach the
        // label in either case.
        Assert.Equal(amount < 0 ? "？" : AllConfig.SetTitleNum(amount, 6), shown);
        Assert.DoesNotContain("-", shown);

        s.Click("EconomyCanvas/WorkWin/Panel/Close");
        var toast = Win<TextTitleWinManager>("WindowCanvas/TextTitleWin");
        string running = LanguageConfig.GetTranslate("某任务执行中", new[] { LanguageConfig.GetTranslate(AllConfig.GetWork(row, "任务名")) });
        // The toast text is polled because it need not be there in the frame of the click.
        Assert.True(s.Host.RunUntil(() => toast.Text!.Text == running, 120));
        Assert.False(w.isOpenWin);
        // the task was taken when it was drawn; the X neither takes it again nor gives it up
        Assert.Equal("true", UserConfig.GetWork(row, "是否开启"), ignoreCase: true);
        Assert.Equal(accepted, UserConfig.GetWork(row, "执行次数"));
    }

    /// <summary>
    /// The stored target is the value at acceptance plus the task's amount: 5000 coins plus 2000
    /// gives 7000. The upgrade task counts levels across tracks, so HpLv 2 gives target 3 and one
    /// PowerLv level meets it. The first delegate runs during scene setup, the second only after
    /// acceptance.
    /// </summary>
    public static TheoryData<int, Action, Action, long> Targets => new()
    {
        // kind, the value before acceptance, what advances it, the target stored
        { 7, () => UserConfig.JinBi = 5000, () => UserConfig.JinBi += 2000, 7000 },
        { 5, () => UserConfig.HpLv = 2, () => UserConfig.PowerLv += 1, 3 },
        { 6, () => UserConfig.ChouJiangIndex1 = 4, () => UserConfig.ChouJiangIndex1 += 1, 5 },
        { 1, () => UserConfig.WatchOLIndex = 1, () => UserConfig.WatchOLIndex += 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_task_target_is_fixed_at_acceptance_and_the_task_pays_once_when_met(int kind, Action before, Action advance, long target)
    {
        using var s = MainWinScene.Quiet(before);
        var w = Work();
        int row = Row(kind);
        Accept(w, row);
        // The target is kept as text in setting 1 of the task's row, and it is written at
        // acceptance, before any progress is made.
        Assert.Equal(target.ToString(), UserConfig.GetWorkSetting(row, 1));
        // A check before any progress must not complete the task; otherwise the later payment
        // would prove nothing.
        w.isDoneWork();
        Assert.False(UserConfig.DayWorkConfigIsOK);
        advance();
        int done = WorkWinManager.Int(UserConfig.GetWork(row, "完成次数"));
        long coins = UserConfig.JinBi, diamonds = UserConfig.ZuanShi;
        w.isDoneWork();
        Assert.True(UserConfig.DayWorkConfigIsOK);
        Assert.Equal(done + 1, WorkWinManager.Int(UserConfig.GetWork(row, "完成次数")));
        // Rows pay in different currencies, so a rise in either balance counts as payment.
        Assert.True(UserConfig.JinBi > coins || UserConfig.ZuanShi > diamonds, "the task paid nothing");
        // The target is still met at this third check, yet the completion count must not rise
        // again.
        w.isDoneWork();
        Assert.Equal(done + 1, WorkWinManager.Int(UserConfig.GetWork(row, "完成次数")));
    }

    [Fact]
    public void Coins_spent_after_acceptance_move_the_coin_task_away_from_its_target()
    {
        using var s = MainWinScene.Quiet(() => UserConfig.JinBi = 5000);
        var w = Work();
        Accept(w, Row(7));
        // The target is 5000 + 2000 = 7000. The balance passes it at 8000 but drops to 6500 before
        // the check runs, and the check compares the current balance, not the highest one reached.
        UserConfig.JinBi = 8000;
        UserConfig.JinBi = 6500;
        w.isDoneWork();
        Assert.False(UserConfig.DayWorkConfigIsOK);
    }

    [Fact]
    public void The_task_changes_up_to_the_daily_limit_never_to_the_one_shown_and_moves_the_accept_counts()
    {
        using var s = MainWinScene.Quiet();
        var w = Work();
        // This field holds the changes still left today, so it is filled to the maximum first and
        // must end at 0.
        UserConfig.DayWorkConfigReNum = AllConfig.DayWorkMaxReNum;
        Accept(w, 1);
        for (int i = 0; i < AllConfig.DayWorkMaxReNum; i++)
        {
            int before = w.WorkIndex;
            // Both values belong to the task about to be replaced. Changing it takes back its
            // acceptance, so its count drops by one and its open flag moves to the new row.
            int accepted = WorkWinManager.Int(UserConfig.GetWork(before, "执行次数"));
            w.ReWorkEvent();
            Assert.NotEqual(before, w.WorkIndex);
            Assert.Equal(accepted - 1, WorkWinManager.Int(UserConfig.GetWork(before, "执行次数")));
            Assert.Equal("true", UserConfig.GetWork(w.WorkIndex, "是否开启"), ignoreCase: true);
            Assert.Equal("false", UserConfig.GetWork(before, "是否开启"), ignoreCase: true);
        }
        int last = w.WorkIndex;
        // One call beyond the limit: the task stays, the allowance does not go below 0, and a
        // toast explains the refusal.
        w.ReWorkEvent();
        Assert.Equal(last, w.WorkIndex);
        Assert.Equal(0, UserConfig.DayWorkConfigReNum);
        var toast = Win<TextTitleWinManager>("WindowCanvas/TextTitleWin");
        Assert.True(s.Host.RunUntil(() => toast.Text!.Text == LanguageConfig.GetTranslate("无法重置任务"), 1200));
    }

    [Fact]
    public void A_new_day_draws_and_accepts_a_task_and_the_same_day_does_not()
    {
        // A stored day key that differs from today's makes the main screen draw a task while it
        // opens, which also refills the change allowance.
        using var s = MainWinScene.Quiet(() => UserConfig.DayWorkConfigTime = "20261226");
        Assert.Equal(DayKeys.Today, UserConfig.DayWorkConfigTime);
        Assert.Equal(AllConfig.DayWorkMaxReNum, UserConfig.DayWorkConfigReNum);
        int open = 0;
        // All rows are counted, because the draw must leave exactly one task open, not merely open
        // a new one.
        for (int i = 1; i <= UserConfig.GetWorkCount(); i++) if (WorkWinManager.Bool(UserConfig.GetWork(i, "是否开启"))) open++;
        Assert.Equal(1, open);
    }

    // ---- draws ----

    [Fact]
    public void The_free_daily_draw_pays_once_a_day_marks_the_checklist_and_counts_an_ad()
    {
        using var s = MainWinScene.Quiet();
        var w = Work();
        int checklist = Row(2);
        // The checklist task is accepted before the draw, so that the draw has a running task in
        // which to mark setting 3.
        Accept(w, checklist);
        var draw = Win<ChouJiangWinManager>("EconomyCanvas/ChouJiangWin");
        draw.OpenWin();
        s.Settle();
        int ads = UserConfig.WorkAdNum;
        draw.StartChouJiang3();
        Assert.Equal(DayKeys.Today, UserConfig.NewTimeChouJiang);
        Assert.Equal(ads + 1, UserConfig.WorkAdNum);
        Assert.Equal(1, UserConfig.ChouJiangIndexAd);
        Assert.Equal("true", UserConfig.GetWorkSetting(checklist, 3), ignoreCase: true);
        Assert.Single(draw.ListItem);
        // The doors need frames to open, and they stay open until the reward window is confirmed;
        // the second wait lets them close again, so that the next draw is not refused merely
        // because of the doors.
        s.Host.RunFrames(120);
        Assert.True(draw.IsOpenDoor);
        s.Main.GetItemWinManager!.StartEnterEvent(); // the reward window's confirm closes the doors
        s.Host.RunFrames(120);
        Assert.False(draw.IsOpenDoor);
        Assert.Equal(0, draw.OpenDoorIndex);
        // The day key saved by the first draw blocks this one: the counter stays at 1 and a text
        // window opens instead.
        draw.StartChouJiang3();
        Assert.Equal(1, UserConfig.ChouJiangIndexAd);
        Assert.True(Win<TextWinManager>("WindowCanvas/TextWin").isOpenWin);
    }

    [Fact]
    public void A_draw_of_a_plane_already_bought_pays_its_diamonds_with_the_diamond_overlay()
    {
        using var s = MainWinScene.Quiet(() =>
        {
            UserConfig.JinBi = 1_000_000;
            // Every plane in the draw pool is marked as bought, so whatever the random draw gives
            // is a duplicate and the result does not depend on luck.
            foreach (var id in AllConfig.GetAllChouJiangID()) UserConfig.SetIsBuyPlan(AllConfig.GetItemName(int.Parse(id)), true);
        });
        var draw = Win<ChouJiangWinManager>("EconomyCanvas/ChouJiangWin");
        draw.OpenWin();
        s.Settle();
        long diamonds = UserConfig.ZuanShi;
        draw.StartChouJiang2(5);
        Assert.Equal(5, draw.ListItem.Count);
        Assert.All(draw.ListToItem, o => Assert.Equal(PlanConfig.Diamonds, o));
        // The expected diamonds are summed from the rows actually drawn, since each duplicate has
        // its own value in the table. The five planes count as a single five-draw in
        // ChouJiangIndex5.
        long paid = draw.ListItem.Sum(id => (long)PlanConfig.ParseInt(AllConfig.GetChouJiang(id, "物品索引")));
        Assert.Equal(diamonds + paid, UserConfig.ZuanShi);
        Assert.Equal(1, UserConfig.ChouJiangIndex5);
        s.Host.RunFrames(120);
        Assert.Equal(LanguageConfig.GetTranslate("已生产的飞机将自动转化为钻石"), s.Main.GetItemWinManager!.Text2!.Text);
    }

    [Fact]
    public void A_draw_while_the_doors_move_or_stand_open_charges_nothing()
    {
        using var s = MainWinScene.Quiet(() => UserConfig.JinBi = 1_000_000);
        var draw = Win<ChouJiangWinManager>("EconomyCanvas/ChouJiangWin");
        draw.OpenWin();
        s.Settle();
        draw.StartChouJiang1(1);
        // Read after the first draw has charged. The second call comes at once, while the doors
        // move, and the third after 120 frames, when they stand open; neither may change the
        // balance or the counter.
        long coins = UserConfig.JinBi;
        draw.StartChouJiang1(1);
        s.Host.RunFrames(120);
        draw.StartChouJiang1(1);
        Assert.Equal(coins, UserConfig.JinBi);
        Assert.Equal(1, UserConfig.ChouJiangIndex1);
        // Closing the window must also shut the doors and reset their index, even though the
        // reward was not confirmed through its own window.
        draw.CloseWin();
        s.Host.RunFrames(120);
        Assert.False(draw.IsOpenDoor);
        Assert.Equal(0, draw.OpenDoorIndex);
    }

    // ---- plane shop ----

    [Fact]
    public void A_bought_plane_is_owned_for_the_grid_and_the_shop_then_refuses_it()
    {
        using var s = MainWinScene.Quiet(() => UserConfig.JinBi = 1_000_000);
        var shop = Win<PlanShopWinManager>("EconomyCanvas/PlanShopWin");
        shop.OpenWin();
        s.Settle();
        string name = shop.FrontName();
        Assert.False(UserConfig.GetIsBuyPlan(name));
        int code = AllConfig.GetShopPlanMoneyType(name);
        // The front plane decides the currency. Coins are already supplied by the setup, and code
        // 2 means diamonds, so those are topped up only then.
        if (code == 2) UserConfig.ZuanShi = 1_000_000;
        shop.OnClickBuyButton();
        Assert.True(UserConfig.GetIsBuyPlan(name));
        Assert.True(UserConfig.GetIsHavePlan(name));
        Assert.False(shop.BuyPlanButton!.Interactable);
        Assert.Equal(LanguageConfig.GetTranslate("已拥有"), shop.HavePlanText!.Text);
        long coins = UserConfig.JinBi, diamonds = UserConfig.ZuanShi;
        // The button is already disabled, so the handler is called directly to show that it
        // refuses an owned plane by itself and charges neither currency.
        shop.OnClickBuyButton();
        Assert.Equal((coins, diamonds), (UserConfig.JinBi, UserConfig.ZuanShi));
    }

    [Fact]
    public void A_quarter_turn_of_the_wheel_takes_thirty_frames_and_a_swipe_during_it_is_refused()
    {
        using var s = MainWinScene.Quiet();
        var shop = Win<PlanShopWinManager>("EconomyCanvas/PlanShopWin");
        shop.OpenWin();
        s.Settle();
        shop.Left();
        Assert.Equal(1, shop.StartRotaPlanButton);
        shop.Left();
        Assert.Equal(1, shop.StartRotaPlanButton);
        // Thirty frames for the turn and one more; RotaIndex back at 0 means the wheel has
        // stopped, so the swipe to the right is accepted and the direction changes to 0.
        s.Host.RunFrames(31);
        Assert.Equal(0f, shop.RotaIndex);
        shop.Right();
        Assert.Equal(0, shop.StartRotaPlanButton);
    }

    // ---- PT shop ----

    public static TheoryData<int, int, int> Tiers => new()
    {
        // exchanges already made this week, PT asked, coins given
        { 0, 100, 1000 }, { 1, 180, 2000 }, { 3, 400, 5000 }, { 7, 400, 5000 },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void The_pt_exchange_follows_the_tiers_and_repeats_the_last(int made, int pt, int coins)
    {
        long now = MainScreenKit.Now;
        using var s = MainWinScene.Quiet(() =>
        {
            UserConfig.PT = 10_000;
            UserConfig.PTShopIndex = made;
            // The first exchange is dated now, so it lies in the current week and opening the shop
            // does not reset the prepared count.
            UserConfig.PTShopFristBuyTime = (int)now;
        });
        var shop = Win<PTShopWinManager>("EconomyCanvas/PTShopWin");
        shop.OpenWin();
        long c = UserConfig.JinBi;
        shop.BuyPTGlod();
        Assert.Equal(10_000 - pt, UserConfig.PT);
        Assert.Equal(c + coins, UserConfig.JinBi);
        Assert.Equal(made + 1, UserConfig.PTShopIndex);
    }

    [Fact]
    public void A_new_pt_week_starts_at_the_first_tier_and_its_first_exchange_sets_the_week_once()
    {
        using var s = MainWinScene.Quiet(() =>
        {
            UserConfig.PT = 10_000;
            UserConfig.PTShopIndex = 3;
            // Eight days back always lies in an earlier seven-day week, whatever the current day,
            // so opening the shop must drop the count from 3 to 0.
            UserConfig.PTShopFristBuyTime = (int)(MainScreenKit.Now - 8 * 86400);
        });
        var shop = Win<PTShopWinManager>("EconomyCanvas/PTShopWin");
        shop.OpenWin();
        Assert.Equal(0, UserConfig.PTShopIndex);
        shop.BuyPTGlod();
        Assert.Equal((int)MainScreenKit.Now, UserConfig.PTShopFristBuyTime);
        // The clock moves on by 60 seconds, so the two stamps can be told apart: the
        // first-exchange time keeps its value and only the next-exchange time follows. The tiers
        // used are 100 and 180, leaving 9720 PT.
        GameTimeManager.Unix = (MainScreenKit.Now + 60).ToString();
        shop.BuyPTGlod();
        Assert.Equal((int)MainScreenKit.Now, UserConfig.PTShopFristBuyTime);
        Assert.Equal((int)MainScreenKit.Now + 60, UserConfig.PTShopNextBuyTime);
        Assert.Equal(10_000 - 100 - 180, UserConfig.PT);
    }

    /// <summary>
    /// Week 0 starts at second 518400 and lasts 604800 seconds. Its last second still gives 0 and
    /// the one after it gives 1, so the start is inclusive and the end exclusive.
    /// </summary>
    [Theory]
    [InlineData(518400L, 0L)]
    [InlineData(518400L + 604800L - 1, 0L)]
    [InlineData(518400L + 604800L, 1L)]
    public void A_pt_week_begins_exactly_at_its_saturday(long t, long week) => Assert.Equal(week, PTShopWinManager.Week(t));

    // ---- upgrades ----

    [Theory]
    [InlineData(1, 500)]
    [InlineData(10, 4100)]
    [InlineData(11, 4100)]
    [InlineData(40, 4100)]
    public void Upgrade_prices_past_the_list_take_its_last_entry(int level, int price)
    {
        // The save holds the level already reached, while the price is asked for the next one,
        // hence level - 1. The list ends at level 10 with 4100, and levels 11 and 40 reuse that
        // entry instead of reading past it.
        using var s = MainWinScene.Quiet(() => UserConfig.HpLv = level - 1);
        Assert.Equal(price, AllConfig.GetHpLvConsume(level));
        s.Click("MainCanvas/TabBar/Tab1");
        Assert.Equal(StrengthenWinManager.PriceRow(level - 1, price),
            MainWinScene.At("MainCanvas/Pages/Page1/StrengthenWin/Track1/Price").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Buying_at_exactly_the_price_leaves_no_coins_and_one_coin_short_buys_nothing()
    {
        int price = 0;
        // The price is read in the setup callback so the balance can start exactly one coin below
        // it. That attempt opens a text window and leaves the level at 0; with the exact price the
        // purchase goes through and leaves 0 coins.
        using var s = MainWinScene.Quiet(() => { price = AllConfig.GetPowerLvConsume(1); UserConfig.JinBi = price - 1; });
        s.Click("MainCanvas/TabBar/Tab1");
        var tab = Win<StrengthenWinManager>("MainCanvas/Pages/Page1/StrengthenWin");
        var bar = MainWinScene.At("MainCanvas/Pages/Page1/StrengthenWin/Track2/Bar");
        tab.OnClickUpgrade2(bar);
        Assert.Equal(0, UserConfig.PowerLv);
        Assert.True(Win<TextWinManager>("WindowCanvas/TextWin").isOpenWin);
        UserConfig.JinBi = price;
        tab.OnClickUpgrade2(bar);
        Assert.Equal(1, UserConfig.PowerLv);
        Assert.Equal(0, UserConfig.JinBi);
    }

    /// <summary>
    /// Cells fill from the left, and each full round of eight raises the tier. Level 7 leaves the
    /// last cell at 0, level 8 fills the round at tier 1, and level 9 starts the next one, so its
    /// first cell shows 2.
    /// </summary>
    [Theory]
    [InlineData(0, "00000000")]
    [InlineData(7, "11111110")]
    [InlineData(8, "11111111")]
    [InlineData(9, "21111111")]
    [InlineData(10, "22111111")]
    public void The_level_bar_spreads_the_level_over_its_eight_cells(int level, string tiers)
    {
        using var s = MainWinScene.Quiet();
        s.Click("MainCanvas/TabBar/Tab1");
        var bar = MainWinScene.At("MainCanvas/Pages/Page1/StrengthenWin/Track1/Bar").GetComponent<ListLvManager>()!;
        bar.Lv = level;
        var shown = "";
        for (int i = 0; i < bar.Transform.ChildCount; i++)
        {
            var img = bar.Transform.GetChild(i).GameObject.GetComponent<Image>()!;
            // The last character of the sprite name is the cell's tier, so joining the cells in
            // child order gives a string to compare.
            shown += img.Sprite!.Name[^1];
        }
        Assert.Equal(tiers, shown);
    }

    // ---- plane grid ----

    [Theory]
    // slot being chosen, the other slot's plane, whether that plane's tile is locked and flagged
    [InlineData(1, 1201, true)]
    [InlineData(2, 1201, false)]
    [InlineData(3, 1201, false)]
    public void The_grid_locks_the_plane_of_the_other_slot(int slot, int otherPlane, bool locked)
    {
        using var s = MainWinScene.Quiet(() => UserConfig.SetIsHavePlan("Gre_1", true));
        var launch = s.Main.StartStageWinManager!;
        // Slot 2 holds the plane and slot 1 is empty. Choosing for slot 1 locks the tile, since
        // the other slot has it; choosing for slot 2 does not, as it is that slot's own plane.
        // OnButtonID must be set before OpenWin, which builds the tiles for that slot.
        launch.Plan2Manager!.PlanID = otherPlane;
        launch.Plan1Manager!.PlanID = 0;
        launch.OnButtonID = slot;
        var grid = s.Main.PlanEquipWinManager!;
        grid.OpenWin(_ => { });
        var tile = grid.Tiles.First(t => t.PlanID == otherPlane);
        Assert.Equal(!locked, tile.CanPick);
        Assert.Equal(locked, tile.FlagTitle!.ActiveSelf);
    }

    [Fact]
    public void The_launch_window_refuses_the_plane_of_the_other_slot()
    {
        using var s = MainWinScene.Quiet();
        var launch = s.Main.StartStageWinManager!;
        launch.Plan1Manager!.PlanID = 1101;
        launch.Plan2Manager!.PlanID = 1201;
        // The plane asked for is already in slot 2, so slot 1 must keep 1101.
        launch.ChoosePlan(1, 1201);
        Assert.Equal(1101, launch.Plan1Manager.PlanID);
    }

    /// <summary>
    /// A stored 0 shows every plane and 1 shows only some. Any other value, here 5, leaves
    /// IsLookHave as it was and is rewritten to match: false is stored as 1 and true as 0.
    /// </summary>
    [Theory]
    // stored filter, the filter's state before the open, whether the grid shows every plane, stored after the open
    [InlineData(0, false, true, 0)]
    [InlineData(1, true, false, 1)]
    [InlineData(5, false, false, 1)]
    [InlineData(5, true, true, 0)]
    public void The_look_have_filter_reads_zero_and_one_and_keeps_its_state_for_other_values(int stored, bool before, bool all, int after)
    {
        using var s = MainWinScene.Quiet(() => Settings.SetInt(PlanEquipWinManager.LookHaveKey, stored));
        var grid = s.Main.PlanEquipWinManager!;
        grid.IsLookHave = before;
        grid.OpenWin(_ => { });
        // The total assumes that the four plane lists are equally long, so a list of another
        // length would need a real sum here.
        int total = s.Main.GetComponent<PlanConfig>()!.ListPlanR.Count * 4;
        Assert.Equal(all, grid.Tiles.Count == total);
        // The default of -1 is neither valid value, so a missing key cannot pass for a stored one.
        Assert.Equal(after, Settings.GetInt(PlanEquipWinManager.LookHaveKey, -1));
        Assert.Equal(all, grid.IsLookHave);
    }

    [Fact]
    public void Ok_without_a_pick_after_a_filter_change_closes_and_hands_nothing_over()
    {
        using var s = MainWinScene.Quiet();
        var grid = s.Main.PlanEquipWinManager!;
        int handed = 0;
        grid.OpenWin(_ => handed++);
        grid.Tiles.First(t => t.CanPick).OnClickItem();
        // Changing the filter drops the pick made just before, so OK finds nothing selected, logs
        // that, and closes without calling the handler.
        grid.OnClickLookPlan(false);
        grid.OnClickEnterPlan();
        Assert.Equal(0, handed);
        Assert.Contains("玩家没有选择飞机", s.Lines);
        Assert.False(grid.isOpenWin);
    }

    /// <summary>
    /// Both grids have four columns, so the rows are the planes divided by 4, rounded up. 13 planes
    /// need 4 rows: the plane grid still takes its floor of 5, while the odds grid, with a floor of
    /// 3, shows 4. From 17 planes on, both agree.
    /// </summary>
    [Theory]
    // planes in all, rows of the plane grid, rows of the odds grid
    [InlineData(12, 5, 3)]
    [InlineData(13, 5, 4)]
    [InlineData(17, 5, 5)]
    [InlineData(20, 5, 5)]
    [InlineData(21, 6, 6)]
    [InlineData(24, 6, 6)]
    [InlineData(25, 7, 7)]
    public void The_grids_are_as_high_as_their_rows_with_a_floor_of_five_and_three(int planes, int gridRows, int oddsRows)
    {
        using var s = MainWinScene.Quiet();
        var plans = s.Main.GetComponent<PlanConfig>()!;
        // the shipped lists hold 20 planes; a test list of another length is cut or repeated from them
        var all = plans.ListPlanR.Concat(plans.ListPlanG).Concat(plans.ListPlanB).Concat(plans.ListPlanY).ToList();
        var lists = new[] { plans.ListPlanR, plans.ListPlanG, plans.ListPlanB, plans.ListPlanY };
        // The combined list was copied with ToList before this point; Concat alone is lazy and
        // would read the lists after they were emptied.
        foreach (var l in lists) l.Clear();
        // Planes are dealt to the four lists in turn, so 13 planes give the first list 4 and the
        // others 3. The second modulo starts again from the first plane when more are asked for
        // than exist.
        for (int i = 0; i < planes; i++) lists[i % 4].Add(all[i % all.Count]);
        var grid = s.Main.PlanEquipWinManager!;
        grid.OpenWin(_ => { });
        Assert.Equal(gridRows * 200f, grid.ListPlanItem!.SizeDelta.Y, 1);
        var odds = MainWinScene.At("EconomyCanvas/PlanChanceWin").GetComponent<PlanChanceWinManager>()!;
        odds.OpenWin();
        // An odds row is 230 units high against 200 in the plane grid. The child count is checked
        // too, as the height alone would not reveal a missing tile in the last row.
        Assert.Equal(oddsRows * 230f, odds.ListPlanChance!.SizeDelta.Y, 1);
        Assert.Equal(planes, odds.ListPlanChance.ChildCount);
    }
}
