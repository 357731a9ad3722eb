/*
 * Exercises the main-screen controller from its creation through start-up to the clicks and
 * refreshes that follow. A test builds a MainScreenKit, seeds static records such as UserConfig,
 * GameTimeManager or ScenceConfig, and then either calls Arrive or splits the path into Create and
 * a host frame. What the controller did is read back from those records and from the kit's Lines,
 * Rewards and Loads. Seeding order matters: values that start-up consumes go in before Arrive,
 * while values meant for a later direct call go in after it.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;
using Game.Flow;
using Game.UI;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These tests write static
/// records and replace static service delegates, so two running at once would see each other's
/// values.
/// </summary>
[Collection("Sequential")]
public sealed class StartGameManagerTests
{
    // ---- the records' hooks ----

    public static IEnumerable<object[]> CoinCases()
    {
        // scene, coins as an offset from the five-draw price, guide already read, guide read afterwards
        yield return new object[] { "MainWin", -1L, false, false };
        // Offset 0 means a balance exactly equal to the five-draw price, which already opens the
        // guide: the threshold is inclusive, and one coin less (-1) is not enough.
        yield return new object[] { "MainWin", 0L, false, true };
        yield return new object[] { "MainWin", 500L, false, true };
        // A guide that was read beforehand simply stays read, so what this row really checks is
        // that the callback line is still logged.
        yield return new object[] { "MainWin", 500L, true, true };
        // Enough coins, but in a stage scene: the guide stays unread and no callback line is
        // expected either.
        yield return new object[] { "stage1-1", 500L, false, false };
    }

    [Theory, MemberData(nameof(CoinCases))]
    public void Coin_write_opens_the_draw_guide_only_on_the_main_screen_at_the_five_draw_price(string scene, long offset, bool read, bool readAfter)
    {
        using var kit = new MainScreenKit();
        kit.Arrive();
        // Set after arrival, so the write below starts from this row's flag whatever start-up did
        // with it.
        UserConfig.SetZhiYinIsRead(StartGameManager.GuideDraw, read);
        // The scene must change before the coin write, because the write itself triggers the hook
        // that looks at the scene.
        kit.Data.Scene = scene;
        int before = kit.Lines.Count(l => l == "回调：AddJinBi");
        UserConfig.JinBi = AllConfig.GetChouJiangMoney("5") + offset;
        Assert.Equal(readAfter, UserConfig.GetZhiYinIsRead(StartGameManager.GuideDraw));
        // On the main screen the line is logged once per coin write, even when the balance is too
        // low or the guide is already read. The diamond hook below differs: it logs only when it
        // opens its guide.
        Assert.Equal(scene == "MainWin" ? before + 1 : before, kit.Lines.Count(l => l == "回调：AddJinBi"));
    }

    [Fact]
    public void A_coin_rise_in_a_stage_waits_for_the_next_coin_change_on_the_main_screen()
    {
        using var kit = new MainScreenKit();
        kit.Arrive();
        kit.Data.Scene = "stage1-1";
        UserConfig.JinBi = AllConfig.GetChouJiangMoney("5") + 10;
        Assert.False(UserConfig.GetZhiYinIsRead(StartGameManager.GuideDraw));
        kit.Data.Scene = "MainWin";
        // The balance was already 10 above the price, so one more coin crosses no threshold. The
        // guide opens because the hook compares the whole balance at each write, not the step from
        // below to above.
        UserConfig.JinBi += 1;
        Assert.True(UserConfig.GetZhiYinIsRead(StartGameManager.GuideDraw));
    }

    public static IEnumerable<object[]> DiamondCases()
    {
        yield return new object[] { -1L, false, false };
        yield return new object[] { 0L, false, true };
        yield return new object[] { 100L, true, true };
    }

    [Theory, MemberData(nameof(DiamondCases))]
    public void Diamond_write_opens_the_plane_guide_at_the_price_of_plane_1103(long offset, bool read, bool readAfter)
    {
        using var kit = new MainScreenKit();
        kit.Arrive();
        UserConfig.SetZhiYinIsRead(StartGameManager.GuidePlane, read);
        int before = kit.Lines.Count(l => l == "回调：AddZuanShi");
        long price = AllConfig.GetShopPlanMoney(AllConfig.GetItemName(1103));
        // With a price of zero, the -1 row would write a negative balance and the "just below the
        // price" case would lose its meaning.
        Assert.True(price > 0);
        UserConfig.ZuanShi = price + offset;
        Assert.Equal(readAfter, UserConfig.GetZhiYinIsRead(StartGameManager.GuidePlane));
        // the log line belongs to the opening only
        Assert.Equal(before + (readAfter && !read ? 1 : 0), kit.Lines.Count(l => l == "回调：AddZuanShi"));
    }

    [Fact]
    public void The_controller_is_what_the_records_and_the_windows_reach()
    {
        using var kit = new MainScreenKit();
        // Create alone, without a frame, has to be enough for both service registries to return
        // this same instance.
        var main = kit.Create();
        Assert.Same(main, DataServices.MainScreen());
        Assert.Same(main, WindowServices.MainScreen());
    }

    // ---- update and return rewards ----

    [Fact]
    public void Update_reward_is_offered_once_per_upgrade()
    {
        using var kit = new MainScreenKit();
        kit.Arrive();
        // Old version first, new version second. Written after Arrive because start-up performs
        // the update check itself and would consume the pair before the direct calls below.
        UserConfig.isUpdateGame = new[] { 3, 4 };
        kit.Main.UpdateGame();
        // The first call has reset the pair to -1, -1, so this one finds no upgrade and adds no
        // second reward.
        kit.Main.UpdateGame();
        Assert.Equal(new[] { "79001:3,4" }, kit.Rewards);
        Assert.Equal(new[] { -1, -1 }, UserConfig.isUpdateGame);
        Assert.Contains("更新回调：玩家更新了游戏，旧版本为3新版本为4", kit.Lines);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("abc")]
    public void Update_reward_switched_off_or_unreadable_offers_nothing_but_consumes_the_upgrade(string amount)
    {
        // Edits the first reward entry of the kit's table: the "0" row stores the number 0, the
        // "abc" row stores the text itself, giving one disabled amount and one that cannot be read
        // as a number.
        using var kit = new MainScreenKit(t => ((JsonArray)t["奖励事件"]!)[0]!["奖励额度"] = amount == "0" ? 0 : amount);
        kit.Arrive();
        UserConfig.isUpdateGame = new[] { 1, 2 };
        kit.Main.UpdateGame();
        Assert.Empty(kit.Rewards);
        // The upgrade is used up even though nothing was offered, so enabling the reward later
        // does not pay out for this upgrade.
        Assert.Equal(-1, UserConfig.isUpdateGame[0]);
        if (amount == "0") Assert.Contains("不开启回归事件奖励", kit.Lines);
    }

    /// <summary>
    /// The limit is strict: exactly thirty days away gives nothing, one second more gives 30. The
    /// number after the colon is whole days, so sixty days plus 86399 seconds still yields 60.
    /// </summary>
    [Theory]
    [InlineData(0L, false, null)]                       // first start ever: no reward
    [InlineData(StartGameManager.AwaySeconds, true, null)] // away exactly thirty days
    [InlineData(StartGameManager.AwaySeconds + 1, true, "79002:30")]
    [InlineData(StartGameManager.AwaySeconds * 2 + 86399, true, "79002:60")]
    public void Returning_player_reward_after_more_than_thirty_days(long away, bool startedBefore, string? reward)
    {
        using var kit = new MainScreenKit();
        if (startedBefore) UserConfig.GameTime = MainScreenKit.Now - away;
        kit.Arrive();
        Assert.Equal(reward is null ? Array.Empty<string>() : new[] { reward }, kit.Rewards);
        Assert.Equal(MainScreenKit.Now, UserConfig.GameTime);
    }

    // ---- the start-up ----

    public static IEnumerable<object[]> CounterCases()
    {
        // last start, running seconds, play-day counter added, new day logged
        yield return new object[] { 0L, 12.9f, 1 };
        // Ten seconds since the last start stays within the same day, so play time grows by 3
        // while the day counter stands still.
        yield return new object[] { MainScreenKit.Now - 10, 3.2f, 0 };
        // Now minus its remainder by 86400 is the start of the current day, and one second less is
        // the last second of the day before. A new day is therefore counted at the day boundary,
        // not after 24 hours have passed.
        yield return new object[] { MainScreenKit.Now - MainScreenKit.Now % 86400 - 1, 0f, 1 };
    }

    [Theory, MemberData(nameof(CounterCases))]
    public void Start_up_counts_play_time_and_play_days_and_stamps_the_start(long lastStart, float running, int addedDays)
    {
        using var kit = new MainScreenKit();
        UserConfig.GameTime = lastStart;
        int gt = UserConfig.GT, gd = UserConfig.GD;
        GameTimeManager.RunningTime = running;
        kit.Arrive();
        // Seconds are rounded down: 12.9 adds 12 and 3.2 adds 3. The fraction is not carried over,
        // since the running time is expected to be exactly zero afterwards.
        Assert.Equal(gt + (int)Math.Floor(running), UserConfig.GT);
        Assert.Equal(gd + addedDays, UserConfig.GD);
        Assert.Equal(addedDays == 1, kit.Lines.Contains("new day"));
        Assert.Equal(MainScreenKit.Now, UserConfig.GameTime);
        Assert.Equal(MainScreenKit.Now, UserConfig.SignTime);
        Assert.Equal(0f, GameTimeManager.RunningTime);
    }

    [Fact]
    public void First_start_time_is_kept_once_set()
    {
        using var kit = new MainScreenKit();
        UserConfig.SignTime = 1234;
        kit.Arrive();
        Assert.Equal(1234, UserConfig.SignTime);
    }

    [Fact]
    public void Without_a_time_the_counters_are_skipped_and_the_running_time_still_resets()
    {
        using var kit = new MainScreenKit();
        // Creation and the first frame are split here so that the year can be cleared between
        // them; start-up then runs in the frame and finds no valid time.
        kit.Create();
        GameTimeManager.year = 0; // the fetch at creation failed
        GameTimeManager.RunningTime = 50f;
        int gt = UserConfig.GT, gd = UserConfig.GD;
        UserConfig.GameTime = 5;
        kit.Host.RunFrame();
        Assert.Equal(gt, UserConfig.GT);
        Assert.Equal(gd, UserConfig.GD);
        // The old start stamp must survive when the time is unknown, unlike in a normal start,
        // which overwrites it with the current time.
        Assert.Equal(5, UserConfig.GameTime);
        Assert.Equal(0f, GameTimeManager.RunningTime);
    }

    [Fact]
    public void Start_up_runs_in_its_fixed_order()
    {
        using var kit = new MainScreenKit();
        // Ten seconds past the limit, enough for the return reward, whose day count still rounds
        // down to 30.
        UserConfig.GameTime = MainScreenKit.Now - StartGameManager.AwaySeconds - 10;
        UserConfig.isUpdateGame = new[] { 2, 3 };
        // Value 2 for stage 1-1 together with 0 for 1-2 is the combination that opens the first
        // stage guide, as in the first row of GuideCases.
        UserConfig.SetStageIndex(1, 1, 1, 2);
        UserConfig.SetStageIndex(1, 2, 1, 0);
        kit.Arrive();
        int day = kit.IndexOf("new day"), banner = kit.IndexOf("主界面特殊事件"), ui = kit.IndexOf("刷新UI"), update = kit.IndexOf("更新回调");
        // Checking only the first index against zero is enough: the strictly rising order forces
        // the others to be present too. The joined log is printed if the check fails.
        Assert.True(day >= 0 && day < banner && banner < ui && ui < update, string.Join(" | ", kit.Lines));
        Assert.Equal(new[] { "79002:30", "79001:2,3" }, kit.Rewards); // return reward before the update reward
        Assert.True(UserConfig.GetZhiYinIsRead(StartGameManager.GuideStage1));
    }

    public static IEnumerable<object[]> GuideCases()
    {
        // stage values (1-1, 1-2, 1-5, 2-1, last world 5), read guides, guide expected
        yield return new object[] { new[] { 2, 0, 0, 0, 0 }, new int[0], StartGameManager.GuideStage1 };
        yield return new object[] { new[] { 2, 0, 3, 0, 3 }, new int[0], StartGameManager.GuideStage1 }; // only the first
        // Value 2 for stage 1-2 rules out the first guide, and 3 for 1-5 with 0 for 2-1 selects
        // the second.
        yield return new object[] { new[] { 2, 2, 3, 0, 0 }, new int[0], StartGameManager.GuideWorld2 };
        // A guide that was already read is passed over and does not block the ones after it,
        // although its own condition still holds.
        yield return new object[] { new[] { 2, 0, 3, 0, 0 }, new[] { StartGameManager.GuideStage1 }, StartGameManager.GuideWorld2 };
        // Value 2 for stage 2-1 rules out the world 2 guide, leaving the last one to match on its
        // 3.
        yield return new object[] { new[] { 2, 2, 3, 2, 3 }, new int[0], StartGameManager.GuideLast };
        // An expected value of 0 stands for no guide at all.
        yield return new object[] { new[] { 0, 0, 0, 0, 0 }, new int[0], 0 };
        yield return new object[] { new[] { 2, 2, 3, 2, 3 }, new[] { StartGameManager.GuideLast }, 0 };
    }

    [Theory, MemberData(nameof(GuideCases))]
    public void Start_up_opens_at_most_one_guide_the_first_whose_condition_holds(int[] values, int[] read, int expected)
    {
        using var kit = new MainScreenKit();
        UserConfig.SetStageIndex(1, 1, 1, values[0]);
        UserConfig.SetStageIndex(1, 2, 1, values[1]);
        UserConfig.SetStageIndex(1, 5, 1, values[2]);
        UserConfig.SetStageIndex(2, 1, 1, values[3]);
        UserConfig.SetStageIndex(AllConfig.GetWorldCount(), 5, 1, values[4]);
        int[] guides = { StartGameManager.GuideStage1, StartGameManager.GuideWorld2, StartGameManager.GuideLast };
        foreach (var g in read) UserConfig.SetZhiYinIsRead(g, true);
        kit.Arrive();
        // Opening a guide marks it read. So the expected guide and those marked beforehand must be
        // read, and the remaining ones must still be unread.
        foreach (var g in guides)
            Assert.Equal(g == expected || read.Contains(g), UserConfig.GetZhiYinIsRead(g));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, false, true)]
    [InlineData(10, false, true)]
    [InlineData(5, true, false)]
    public void Rating_prompt_every_fifth_battle_until_answered(int battles, bool rated, bool prompt)
    {
        // Zero battles is also a multiple of five, yet must not prompt; 5 and 10 do, unless the
        // player has already answered.
        using var kit = new MainScreenKit();
        UserConfig.AllBattleNum = battles;
        UserConfig.IsComments = rated;
        var winObj = new GameObject("rate");
        var win = winObj.AddComponent<ButtonTextWinManager>();
        winObj.SetActive(false);
        // The window is handed over before start-up, which is when the controller decides whether
        // to open it.
        kit.Arrive(m => m.ButtonTextWinManager = win);
        Assert.Equal(prompt, win.isOpenWin);
    }

    [Theory]
    [InlineData("yes", true, 1)]
    [InlineData("no", true, 0)]
    [InlineData("close", false, 0)]
    public void Rating_prompt_answers(string button, bool ratedAfter, int storeOpens)
    {
        using var kit = new MainScreenKit();
        var stores = new List<string>();
        // Collects the page address in a list instead of opening a store.
        MainScreenServices.OpenStorePage = stores.Add;
        UserConfig.AllBattleNum = 5;
        var winObj = new GameObject("rate");
        var win = winObj.AddComponent<ButtonTextWinManager>();
        kit.Arrive(m => m.ButtonTextWinManager = win);
        Assert.True(win.isOpenWin);
        // Yes and no both count as an answer and set IsComments; closing leaves it false, so the
        // prompt remains due. Only yes opens the store page.
        if (button == "yes") win.StartYesEvent(); else if (button == "no") win.StartNoEvent(); else win.StartCloseEvent();
        Assert.False(win.isOpenWin);
        Assert.Equal(ratedAfter, UserConfig.IsComments);
        Assert.Equal(storeOpens, stores.Count);
        if (storeOpens == 1) Assert.StartsWith("market://details?id=", stores[0]);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void First_run_title_window_opens_while_the_setting_is_one_or_missing(int? stored, bool opens)
    {
        using var kit = new MainScreenKit();
        // For the null row nothing is written, so the controller has to treat a missing setting
        // like 1.
        if (stored is int v) Settings.SetInt("FristOpenGame", v);
        var winObj = new GameObject("title");
        var win = winObj.AddComponent<GameTitleWinManager>();
        // Starts inactive, so an active object at the end proves that the controller switched it
        // on.
        winObj.SetActive(false);
        kit.Create(m => m.GameTitleWinManager = win);
        kit.Host.RunFrame();
        Assert.Equal(opens, win.isOpenWin);
        Assert.Equal(opens, winObj.ActiveSelf);
    }

    // ---- first battle ----

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void New_game_stores_the_setting_and_loads_stage_1_1_only_while_never_cleared(int value, bool loads)
    {
        using var kit = new MainScreenKit();
        StageSelectServices.IsSceneRegistered = n => n == "stage1-1";
        // The stage loads for exactly 0. Both 2 and -1 prevent it, so the test is for equality
        // with zero, not for "zero or less".
        UserConfig.SetStageIndex(1, 1, 1, value);
        var winObj = new GameObject("title");
        var title = winObj.AddComponent<GameTitleWinManager>();
        kit.Arrive(m => m.GameTitleWinManager = title);
        int tips = UserConfig.TipsIndex;
        title.OnClickNewGame();
        kit.Host.RunFrame();
        // The setting is stored whether or not a stage loads. The default of 1 makes this check
        // fail if nothing was written.
        Assert.Equal(0, Settings.GetInt("FristOpenGame", 1));
        Assert.Equal(loads ? new[] { "stage1-1" } : Array.Empty<string>(), kit.Loads);
        Assert.Equal(loads ? tips + 1 : tips, UserConfig.TipsIndex);
    }

    // Whether the first stage's scene exists → the scene the first battle loads, and the error logged.
    [Theory]
    [InlineData(true, "stage1-1", false)]
    [InlineData(false, "MainWin", true)]
    public void First_battle_goes_behind_the_loading_curtain_with_the_hint_before_the_increment(bool registered, string loaded, bool error)
    {
        using var kit = new MainScreenKit();
        // In the unregistered case even stage1-1 is unknown, so the load falls back to MainWin and
        // an error naming the missing scene is expected.
        StageSelectServices.IsSceneRegistered = n => registered && n == "stage1-1";
        // A record left behind by an abyss run in world 3.
        ScenceConfig.StageType = "4102";
        // Each value differs from the one expected at the end (3, 4, 2 against 1, 1, 1, and 4
        // against 3), so a field the first battle forgot to reset would show up.
        ScenceConfig.WorldIndex = 3; ScenceConfig.StageIndex = 4; ScenceConfig.Difficulty = 2;
        ScenceConfig.StartWinIndex = 4;
        var curtainObj = new GameObject("curtain");
        var curtain = curtainObj.AddComponent<LoadingWinManager>();
        kit.Arrive(m => m.LoadingWinManager = curtain);
        int tips = UserConfig.TipsIndex;
        // Capturing starts after arrival, so errors logged during start-up do not count.
        using var log = new LogCapture();
        kit.Main.FristBattle();
        Assert.True(curtain.isOpenWin);
        Assert.Empty(kit.Loads); // the load waits for the curtain's end handler
        // Plays the part of the curtain finishing its animation; this handler releases the pending
        // load.
        curtain.StartEndEvent();
        kit.Host.RunFrame();
        Assert.Contains("开始加载场景", kit.Lines);
        Assert.Equal(new[] { loaded }, kit.Loads);
        Assert.Equal(error, log.Errors.Any(e => e.Contains("stage1-1")));
        Assert.Equal(tips + 1, UserConfig.TipsIndex);
        // The battle record is reset to the first stage even when the scene is missing and the
        // main screen is loaded instead.
        Assert.Equal(("4100", 1, 1, 1, 3), (ScenceConfig.StageType, ScenceConfig.WorldIndex, ScenceConfig.StageIndex, ScenceConfig.Difficulty, ScenceConfig.StartWinIndex));
    }

    // ---- refreshes ----

    private static Behaviour Probe(string name) => new GameObject(name).AddComponent<RefreshProbe>();

    /// <summary>A neighbour's real window on a bare object; its operations are recorded instead of run.</summary>
    private static T Named<T>(string name) where T : Behaviour
    {
        var go = new GameObject(name);
        go.SetActive(false); // no set-up of its own: only the registry's calls matter here
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Replaces the controller's dispatcher. A null target is ignored, like a window absent from
    /// the scene; a RefreshProbe receives the operation as a message; any other window is not run
    /// and leaves just "object name.operation" in the shared list.
    /// </summary>
    private static void RecordCalls() => MainScreenServices.Call = (target, op) =>
    {
        if (target is null) return;
        if (target is RefreshProbe) target.GameObject.SendMessage(op);
        else RefreshProbe.Calls.Add(target.GameObject.Name + "." + op);
    };

    [Fact]
    public void UpdateGameUI_refreshes_the_windows_in_order_and_skips_missing_ones()
    {
        using var kit = new MainScreenKit();
        // The call list is static, so entries from an earlier test would otherwise break the exact
        // comparison below.
        RefreshProbe.Calls.Clear();
        RecordCalls();
        kit.Create(m =>
        {
            m.WorldStageWinManager = Named<WorldStageWinManager>("stages");
            m.BattleStageWinManager = Probe("battle");
            m.StartStageWinManager = null; // not in this scene
        });
        kit.Main.UpdateGameUI();
        Assert.Equal(new[] { "stages.UpdateStage", "battle.UpdateWin", "battle.LoadWin" }, RefreshProbe.Calls);
        Assert.Contains("刷新UI", kit.Lines);
    }

    [Fact]
    public void UpdateGameUI_sets_the_currency_titles_of_the_home_window()
    {
        using var kit = new MainScreenKit();
        var home = new GameObject("home").AddComponent<StartWinManager>();
        for (int i = 0; i < 3; i++) home.ListTitleText.Add(new GameObject("t" + i, typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Label>());
        kit.Create(m => m.StartWinManager = home);
        UserConfig.JinBi = 12345;
        kit.Main.UpdateGameUI();
        // Expected texts come from the same formatter, so these checks cover which currency goes
        // to which title and with which second argument (4 for coins, 5 for the others), not the
        // formatting itself.
        Assert.Equal(AllConfig.SetTitleNum(12345, 4), home.ListTitleText[0].Text);
        Assert.Equal(AllConfig.SetTitleNum(UserConfig.ZuanShi, 5), home.ListTitleText[1].Text);
        Assert.Equal(AllConfig.SetTitleNum(UserConfig.Star, 5), home.ListTitleText[2].Text);
    }

    [Fact]
    public void TranslateGame_reaches_every_window_in_order()
    {
        using var kit = new MainScreenKit();
        RefreshProbe.Calls.Clear();
        RecordCalls();
        var tabs = new GameObject("tabs").AddComponent<ListStartTitleManager>();
        for (int i = 0; i < 5; i++) tabs.ListTitleText.Add(new GameObject("l" + i, typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Label>());
        kit.Create(m =>
        {
            m.WorldStageWinManager = Named<WorldStageWinManager>("stages");
            m.ListStartTitleManager = tabs;
            m.StartStageWinManager = Named<StartStageWinManager>("launch");
            m.ShareWinManager = Named<Game.Online.ShareWinManager>("share");
        });
        kit.Main.TranslateGame();
        // Operations are compared as text, so each spelling, UpdareTranslate included, must match
        // what the controller sends. The tabs leave no entry here; their effect is checked through
        // the label text below.
        Assert.Equal(new[] { "stages.UpdateTranslate", "launch.UpdateTranslate", "share.UpdareTranslate" }, RefreshProbe.Calls);
        Assert.Equal(LanguageConfig.GetTranslate("关卡"), tabs.ListTitleText[2].Text);
    }
}
