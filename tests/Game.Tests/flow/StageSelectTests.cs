/*
 * Tests the stage-select screen on bare game objects: launch window, stage tab, online reward,
 * challenge list and abyss panel. A case first builds a SelectKit, which clears static state,
 * loads tables and records and points StageSelectServices at fakes; small helpers then build the
 * objects the component needs. A launch goes through OpenWin or OpenBattleWin, then a play click,
 * then one host frame, after which ScenceConfig, UserConfig and kit.Loads hold the outcome. Static
 * state is cleared again when the kit is disposed, so a case must keep its kit alive until its
 * last assert.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Fight;
using Game.Flow;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>Fresh records, a manual-clock host and fakes behind the stage-select seams.</summary>
internal sealed class SelectKit : IDisposable
{
    public readonly DataTestKit Data;
    public readonly HeadlessHost Host;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;
    public readonly List<string> Messages = new();
    /// <summary>
    /// Runs parallel to Messages: the handler at an index belongs to the message at that index and
    /// may be null. Messages do not call it; a case invokes it to act as the player closing the
    /// message.
    /// </summary>
    public readonly List<Action?> Handlers = new();
    public readonly List<string> Loads = new();
    /// <summary>
    /// The set of scenes that count as existing. A case adds the name it wants to launch; a start
    /// whose scene is missing here goes to MainWin.
    /// </summary>
    public readonly HashSet<string> Registered = new() { "TestStage" };
    public readonly FakeHost Screen = new();
    /// <summary>
    /// Read at the moment of the time request, so a case can let one request fail and the next
    /// succeed.
    /// </summary>
    public bool ClockOk = true;

    public SelectKit(Action<JsonObject>? editTables = null)
    {
        // Static state is cleared before anything is seeded. Table edits have to be handed over
        // before LoadAll, because the tables are read there.
        ClassWideState.ResetForTests();
        Data = new();
        Host = new HeadlessHost(0.02f);
        if (editTables != null)
        {
            var t = (JsonObject)DataTestKit.Source("GameConfig");
            editTables(t);
            Data.Template("GameConfig", t);
        }
        Data.LoadAll();
        StageSelectServices.Host = () => Screen;
        StageSelectServices.ShowMessage = (_, text, handler) => { Messages.Add(text); Handlers.Add(handler); };
        StageSelectServices.IsSceneRegistered = Registered.Contains;
        // The name is recorded and null returned, so no scene changes and the test objects survive
        // the launch.
        StageSelectServices.LoadSceneAsync = name => { Loads.Add(name); return null; };
        // One of the two callbacks runs before the call returns, so a case needs no frames to see
        // the result of a time request.
        StageSelectServices.GetGameTime = (ok, fail) => { if (ClockOk) ok(); else fail(); };
    }

    /// <summary>
    /// Writes the clock's static fields directly, giving day keys and cooldowns a known time to
    /// work from.
    /// </summary>
    public static void SetClock(int year, int month, int day, int hour, int minute, float second)
    {
        GameTimeManager.year = year; GameTimeManager.month = month; GameTimeManager.day = day;
        GameTimeManager.hour = hour; GameTimeManager.minite = minute; GameTimeManager.second = second;
    }

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        Data.Dispose();
    }
}

/// <summary>
/// Stands in for the rest of the main screen. Calls are kept as text in order of arrival, so a case
/// can compare, count or search them without a field for each kind of call.
/// </summary>
internal sealed class FakeHost : IStageSelectHost
{
    public readonly List<string> Calls = new();
    public int Owned;
    /// <summary>
    /// Kept instead of called, so that a case decides when the reward window closes.
    /// </summary>
    public Action? LastClosed;
    public void UpdateGameUI() => Calls.Add("ui");
    public void OpenGuide(int id) => Calls.Add("guide " + id);
    public void AddItem(int itemId, int itemNum, int minRand, string title, string tips, Action closed)
    {
        Calls.Add($"item {itemId} {itemNum} {minRand}|{title}|{tips}");
        LastClosed = closed;
    }
    public void IsDoneWork() => Calls.Add("work");
    public Sprite? GetItemSprite(int id) => null;
    public int OwnedPlaneCount() => Owned;
    /// <summary>
    /// The plane picker's callback; invoking it with a plane id plays the part of the player's
    /// choice.
    /// </summary>
    public Action<int>? Chosen;
    public void OpenPlanEquip(Action<int> chosen) => Chosen = chosen;
    public void Toast(string text) => Calls.Add("toast " + text);
    public bool Affordable = true;
    /// <summary>
    /// The charge is recorded before the answer, so a cut entry in Calls shows that payment was
    /// asked for, not that it succeeded.
    /// </summary>
    public bool CutItem(int itemId, int itemNum) { Calls.Add($"cut {itemId} {itemNum}"); return Affordable; }
}

/// <summary>
/// Covers the path from opening the launch window to the scene load, including what is written to
/// the record on the way.
/// </summary>
[Collection("Sequential")]
public class LaunchWindowTests
{
    /// <summary>
    /// A real world stage wins over the challenge name: 10, 5, 4 gives stage10-5_U. Zeros, or a
    /// difficulty of 5 as in the last case, fall back to the challenge's own scene name.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, "Arc", "stage1-1")]
    [InlineData(1, 2, 2, "Arc", "stage1-2_H")]
    [InlineData(2, 3, 3, "Arc", "stage2-3_N")]
    [InlineData(10, 5, 4, "Arc", "stage10-5_U")]
    [InlineData(0, 0, 0, "ArcadeStage", "ArcadeStage")]
    [InlineData(1, 1, 5, "Abyss", "Abyss")]
    public void Stage_scene_names(int w, int s, int d, string challenge, string expected) =>
        Assert.Equal(expected, StageSelectServices.StageSceneName(w, s, d, challenge));

    /// <summary>
    /// Builds a window with two plane slots and a star row. The stars are found by child position,
    /// so the row has to hold three children in order.
    /// </summary>
    private static StartStageWinManager Window(out SetPlanConfigManager p1, out SetPlanConfigManager p2)
    {
        var go = new GameObject("StartStageWin");
        var win = go.AddComponent<StartStageWinManager>();
        p1 = new GameObject("Plan1").AddComponent<SetPlanConfigManager>();
        p2 = new GameObject("Plan2").AddComponent<SetPlanConfigManager>();
        win.Plan1Manager = p1; win.Plan2Manager = p2;
        var stars = new GameObject("TrueStar");
        for (int i = 0; i < 3; i++) new GameObject("star" + i).Transform.SetParent(stars.Transform);
        win.TrueStar = stars;
        return win;
    }

    [Theory]
    [InlineData(true, "stage2-3_H")]
    [InlineData(false, "MainWin")] // a fault in the tables: logged, and the player goes back to the main screen
    public void World_stage_start_writes_the_record_and_loads(bool registered, string loaded)
    {
        using var kit = new SelectKit();
        if (registered) kit.Registered.Add("stage2-3_H");
        // Plays the part of an earlier launch: OpenWin fills the slots from these values, while
        // the 1003 and 1004 put into the slots later must reach the record through the play click.
        ScenceConfig.Plan1 = 1001; ScenceConfig.Plan2 = 1002;
        // Starts as true so that the false after the click shows that a world stage start switches
        // arcade off.
        gameConfig.arcMode = true;
        int attempts = UserConfig.GetStageStartNum(2, 3, 2);
        int battles = UserConfig.AllBattleNum, tips = UserConfig.TipsIndex;
        var win = Window(out var p1, out var p2);

        win.OpenWin(2, 3, 2, 2);
        Assert.Equal((2, 2, 3), (ScenceConfig.Difficulty, ScenceConfig.WorldIndex, ScenceConfig.StageIndex));
        Assert.Equal((1001, 1002), (p1.PlanID, p2.PlanID));    // the slots start from the last launch
        // A star index of 2 lights the first two children and hides the third.
        Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(i => win.TrueStar!.Transform.GetChild(i).GameObject.ActiveSelf));
        p1.PlanID = 1003; p2.PlanID = 1004;

        win.OnClickPlay();
        // The load is requested from the host's loop, so one frame has to run before kit.Loads is
        // read.
        kit.Host.RunFrame();

        Assert.Equal((1003, 1004), (ScenceConfig.Plan1, ScenceConfig.Plan2));
        Assert.False(gameConfig.arcMode);
        Assert.Equal(3, ScenceConfig.StartWinIndex);
        // Entries 2 and 3 keep the world and difficulty pages, counted from 1, so that the tab can
        // return to them: world 2 and difficulty 2 here.
        Assert.Equal(("2", "2"), (ScenceConfig.GetStartWinIndex(2), ScenceConfig.GetStartWinIndex(3)));
        Assert.Equal(attempts + 1, UserConfig.GetStageStartNum(2, 3, 2));
        Assert.Equal(battles + 1, UserConfig.AllBattleNum);
        Assert.Equal(tips + 1, UserConfig.TipsIndex);
        Assert.Equal(new[] { loaded }, kit.Loads);
        Assert.Contains(kit.Lines, l => l.StartsWith("打开场景：stage2-3_H\n", StringComparison.Ordinal));
        Assert.Equal(!registered, kit.Errors.Any(l => l.Contains("关卡场景不存在：\"stage2-3_H\"", StringComparison.Ordinal)));
        // The stored record carries the values (the fight reads it after the scene change).
        ScenceConfig.NewJson();
        Assert.Equal((1003, 2, 3, 2), (ScenceConfig.Plan1, ScenceConfig.WorldIndex, ScenceConfig.StageIndex, ScenceConfig.Difficulty));
    }

    [Fact]
    public void Challenge_start_leaves_the_pages_at_zero_and_reopens_the_challenges_tab()
    {
        using var kit = new SelectKit();
        kit.Registered.Add("ArcadeStage");
        int attempts = UserConfig.GetStageStartNum(1, 1, 1);
        var win = Window(out _, out _);
        // Opened as a world stage first, so the zeros and the hidden star row below must come from
        // OpenBattleWin and are not just untouched defaults.
        win.OpenWin(1, 1, 1, 0);
        var m = new GameObject("Arcade").AddComponent<BattleButtonManager>();
        m.SceneName = "ArcadeStage"; m.TypeID = 4101; m.ButtonTips = "hint";

        win.OpenBattleWin(m);
        Assert.Equal((0, 0, 0), (ScenceConfig.Difficulty, ScenceConfig.WorldIndex, ScenceConfig.StageIndex));
        Assert.False(win.TrueStar!.ActiveSelf);
        win.OnClickPlay();
        kit.Host.RunFrame();

        // A start tab of 4 leads back to the challenges, where a world stage start writes 3. The
        // attempt count of stage 1-1 stays as it was, since no world stage was started.
        Assert.Equal(4, ScenceConfig.StartWinIndex);
        Assert.Equal(("0", "0"), (ScenceConfig.GetStartWinIndex(2), ScenceConfig.GetStartWinIndex(3)));
        Assert.Equal(attempts, UserConfig.GetStageStartNum(1, 1, 1));
        Assert.Equal(new[] { "ArcadeStage" }, kit.Loads);
    }

    [Fact]
    public void Start_waits_for_the_curtain_then_loads()
    {
        using var kit = new SelectKit();
        kit.Registered.Add("stage1-1");
        var win = Window(out _, out _);
        var curtainGo = new GameObject("Loading");
        curtainGo.AddComponent<CanvasGroup>();
        var curtain = curtainGo.AddComponent<LoadingWinManager>();
        // The curtain begins hidden; with one assigned, the start has to show it and hold back the
        // load until its fade is done.
        curtainGo.SetActive(false);
        win.LoadingWin = curtainGo;
        win.OpenWin(1, 1, 1, 0);
        win.OnClickPlay();
        kit.Host.RunFrame();
        Assert.Empty(kit.Loads);                  // the curtain is still fading in
        // The 500 bounds the wait, so a curtain that never finishes fails the case instead of
        // hanging it.
        Assert.True(kit.Host.RunUntil(() => kit.Loads.Count > 0, 500));
        Assert.Equal("stage1-1", kit.Loads[0]);
    }

    /// <summary>
    /// The choice is checked against the other slot: with 1002 as spare, 1002 is refused as main
    /// and 1001 stays, while 1005 is free for either slot.
    /// </summary>
    [Theory]
    [InlineData(1, 1002, 1001, false)]   // the spare's plane cannot become the main
    [InlineData(1, 1005, 1005, true)]
    [InlineData(2, 1005, 1005, true)]
    [InlineData(3, 1005, 1001, false)]   // an unknown slot changes nothing
    public void Plane_choice_refuses_the_other_slots_plane(int slotId, int chosen, int expectedMain, bool changed)
    {
        using var kit = new SelectKit();
        ScenceConfig.Plan1 = 1001; ScenceConfig.Plan2 = 1002;
        var win = Window(out var p1, out var p2);
        win.OpenWin(1, 1, 1, 0);
        win.OpenPlanEquipWin(slotId);
        kit.Screen.Chosen!(chosen);
        if (slotId == 2) Assert.Equal(chosen, p2.PlanID);
        else Assert.Equal(expectedMain, p1.PlanID);
        // The toast belongs to the refused duplicate alone. Slot 3 changes nothing either, but
        // does so silently.
        Assert.Equal(!changed && slotId == 1, kit.Screen.Calls.Contains("toast " + LanguageConfig.GetTranslate("无法选择重复飞机")));
        Assert.Equal((1001, 1002), (ScenceConfig.Plan1, ScenceConfig.Plan2));   // the record takes the slots only at the start
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Five_owned_planes_show_the_plane_guide_once(int owned, bool guided)
    {
        using var kit = new SelectKit();
        kit.Screen.Owned = owned;
        // The guide is marked as unread first. Opening the window twice then shows that the first
        // display marks it as read; with four planes it does not appear at all.
        UserConfig.SetZhiYinIsRead(98007, false);
        var win = Window(out _, out _);
        win.OpenWin(1, 1, 1, 0);
        win.OpenWin(1, 1, 1, 0);
        Assert.Equal(guided ? 1 : 0, kit.Screen.Calls.Count(c => c == "guide 98007"));
    }
}

/// <summary>
/// Covers the stage tab: button looks, labels and unlocks, refusal messages, and the turning of
/// world and difficulty pages.
/// </summary>
[Collection("Sequential")]
public class StageSelectTests
{
    /// <summary>
    /// The three stars are children of the green row, so hiding the row leaves their own active
    /// flags alone. The expected patterns in the look test depend on this.
    /// </summary>
    private static WorldStageTitleManager Button(out GameObject close, out GameObject yellow, out GameObject green)
    {
        var b = new GameObject("stage").AddComponent<WorldStageTitleManager>();
        var closeGo = new GameObject("CloseLight");
        b.CloseLight = closeGo.AddComponent<Label>();
        close = closeGo;
        b.YellowLight = yellow = new GameObject("Yellow");
        b.GreenLight = green = new GameObject("Green");
        for (int i = 0; i < 3; i++) new GameObject("star" + i).Transform.SetParent(green.Transform);
        return b;
    }

    // value → lock, open marker, star row, stars 1..3 ("-" unchanged from all shown)
    [Theory]
    [InlineData(-1, "100111")]
    [InlineData(0, "010111")]
    [InlineData(1, "011100")]
    [InlineData(2, "011110")]
    [InlineData(3, "011111")]
    [InlineData(4, "111111")]
    [InlineData(-2, "111111")]
    public void Stage_button_look_by_record_value(int value, string expected)
    {
        using var kit = new SelectKit();
        var b = Button(out var close, out var yellow, out var green);
        b.TitleType = value;
        // ActiveSelf reads an object's own flag, not its parent's. That is why -1 reads 100111:
        // lock shown, marker and row hidden, the stars inside the row untouched.
        string got = string.Concat(new[] { close, yellow, green, green.Transform.GetChild(0).GameObject,
            green.Transform.GetChild(1).GameObject, green.Transform.GetChild(2).GameObject }.Select(g => g.ActiveSelf ? "1" : "0"));
        Assert.Equal(expected, got);
        // Values outside -1 to 3 change nothing on screen but are still stored and read back.
        Assert.Equal(value, b.TitleType);
    }

    /// <summary>
    /// Replaces the Easy entry (index 0) of a world 1 stage. stageIndex counts from 1, the array
    /// from 0. The prerequisite is text in the form world-stage-difficulty, or 0 for none.
    /// </summary>
    private static Action<JsonObject> Stage(int stageIndex, string req, int cost, int power) => t =>
        ((JsonArray)t["关卡类"]!["世界1"]![stageIndex - 1]!)[0] = Json.Parse(
            $$"""{"所需消耗":{{cost}},"解锁关卡":"{{req}}","战力需求":{{power}},"续关条件":1,"续关金额":500,"关卡提示":["a",200,400,3.5]}""");

    /// <summary>
    /// Builds a tab with one world page, four difficulty pages and five stage buttons. Buttons and
    /// labels are matched by index, so both lists must grow together.
    /// </summary>
    private static WorldStageWinManager Tab(out List<WorldStageTitleManager> buttons, out GameObject launch)
    {
        var tab = new GameObject("WorldStageWin").AddComponent<WorldStageWinManager>();
        var worlds = new GameObject("WorldStageButton");
        var w1 = new GameObject("World1"); w1.Transform.SetParent(worlds.Transform);
        tab.WorldStageButton = worlds;
        tab.WorldWinListStageButton = worlds;
        var diffs = new GameObject("Difficulty");
        // The active child is the current page, so exactly one of the four starts active: the
        // first, Easy.
        for (int i = 0; i < 4; i++) { var p = new GameObject("d" + i); p.Transform.SetParent(diffs.Transform); p.SetActive(i == 0); }
        tab.ListDifficultyTitle = diffs;
        var row = new GameObject("Stages");
        buttons = new List<WorldStageTitleManager>();
        for (int i = 0; i < 5; i++)
        {
            var b = Button(out _, out _, out _);
            b.Transform.SetParent(row.Transform);
            buttons.Add(b);
            tab.ListWorldStageTitle.Add(b);
            tab.ListStageTitleText.Add(new GameObject("label" + i).AddComponent<Label>());
        }
        launch = new GameObject("StartStageWin");
        launch.AddComponent<StartStageWinManager>();
        tab.StartStageWin = launch;
        return tab;
    }

    // Stage 1-2 Easy: prerequisite 1-1-1 (value given), stars needed, power needed → label key and stage value after the refresh.
    [Theory]
    [InlineData("0", 0, 0, -1, "点击解锁", 0, true)]        // reachable and locked: forced unlock
    [InlineData("0", 0, 0, 2, "点击解锁", 2, false)]
    [InlineData("1-1-1", 999, 0, 3, "未解锁", -1, false)]   // 4: above the star maximum
    [InlineData("1-1-1", 0, 99999, 3, "未解锁", -1, false)] // 3: power too low
    [InlineData("1-1-1", 300, 0, 3, "需要n颗星", -1, false)] // 1: too few stars
    [InlineData("1-1-1", 0, 0, 0, "未解锁", -1, false)]     // 2: prerequisite not cleared
    [InlineData("1-1-1", 0, 0, 1, "点击解锁", 0, true)]
    [InlineData("先通关", 0, 0, 3, "错误参数", -1, false)]  // 5: malformed cell, untranslated
    public void Refresh_labels_and_forced_unlock(string req, int cost, int power, int prereq, string key, int after, bool forced)
    {
        using var kit = new SelectKit(Stage(2, req, cost, power));
        // Ten stars fall short of both 300 and 999, yet the labels differ: 300 can still be
        // reached and is named as a number, while 999 lies above the star maximum and reads as
        // plain locked.
        UserConfig.Star = 10;
        UserConfig.SetStageIndex(1, 1, 1, prereq);
        // prereq has two uses: with no prerequisite and a value of 2 it is also stored for 1-2
        // itself, which gives the already cleared case. Otherwise 1-2 starts locked.
        UserConfig.SetStageIndex(1, 2, 1, prereq == 2 && req == "0" ? 2 : -1);
        var tab = Tab(out var buttons, out _);
        tab.UpdateStage();
        string expected = key == "错误参数" ? key
            : key == "需要n颗星" ? LanguageConfig.GetTranslate(key, new[] { "300" }) : LanguageConfig.GetTranslate(key);
        Assert.Equal(expected, tab.ListStageTitleText[1]!.Text);
        Assert.Equal(after, UserConfig.GetStageIndex(1, 2, 1));
        Assert.Equal(after, buttons[1].TitleType);
        // The log line appears only when the refresh itself changed 1-2 from -1 to 0, not when the
        // stage was open or cleared already.
        Assert.Equal(forced, kit.Lines.Contains("强制解锁：1_2_1"));
    }

    [Fact]
    public void Click_unlocks_a_reachable_locked_stage_then_launches_with_its_stars()
    {
        using var kit = new SelectKit(Stage(2, "0", 0, 0));
        UserConfig.SetStageIndex(1, 2, 1, -1);
        var tab = Tab(out var buttons, out var launch);
        // UpdateStage is not called, because it would unlock the reachable stage by itself and
        // leave nothing for the click to do.
        buttons[1].TitleType = -1;                    // no refresh since the conditions were met
        buttons[1].OnClickStageButton(tab);
        Assert.Equal(new[] { "关卡解锁成功" }, kit.Messages);
        Assert.Equal(0, UserConfig.GetStageIndex(1, 2, 1));

        // A leftover challenge type; the launch has to set it back to the world stage type 4100,
        // or the fight would be started under the wrong type.
        ScenceConfig.StageType = "4101";
        // The button's value decides what a click does: -1 led to the unlock, 2 launches and is
        // passed on as the star index.
        buttons[1].TitleType = 2;
        buttons[1].OnClickStageButton(tab);
        var win = launch.GetComponent<StartStageWinManager>()!;
        Assert.Equal("4100", ScenceConfig.StageType);
        Assert.True(win.isOpenWin);
        Assert.Equal((1, 2, 1, 2), (win.WorldIndex, win.StageIndex, win.DifficultyIndex, win.StarIndex));
        Assert.Equal(2, kit.Screen.Calls.Count(c => c == "ui"));
    }

    [Fact]
    public void Too_few_stars_explains_and_shows_the_star_guide_once()
    {
        using var kit = new SelectKit(Stage(2, "1-1-1", 300, 0));
        UserConfig.Star = 10;
        UserConfig.SetZhiYinIsRead(98008, false);
        var tab = Tab(out var buttons, out _);
        buttons[1].OnClickStageButton(tab);
        Assert.Equal(LanguageConfig.GetTranslate("星星缺少提示", new[] { "300" }), kit.Messages[0]);
        // The guide hangs on the message's handler, not on the click. Calling the handler twice
        // shows that the read flag holds the second display back.
        kit.Handlers[0]!();
        kit.Handlers[0]!();
        Assert.Equal(1, kit.Screen.Calls.Count(c => c == "guide 98008"));
    }

    [Fact]
    public void Prerequisite_message_names_its_difficulty()
    {
        using var kit = new SelectKit(Stage(2, "1-1-4", 0, 0));
        // 0 means open but not cleared, which does not satisfy a prerequisite. The trailing 4 of
        // 1-1-4 is what the message turns into the King difficulty's name.
        UserConfig.SetStageIndex(1, 1, 4, 0);
        var tab = Tab(out var buttons, out _);
        buttons[1].OnClickStageButton(tab);
        Assert.Equal(LanguageConfig.GetTranslate("关卡未解锁提示", new[] { "1", "1", LanguageConfig.GetTranslate("王者") }), kit.Messages[0]);
    }

    /// <summary>
    /// Stored pages count from 1: 3 becomes page 2, and 6 becomes 5, which wraps over four pages to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("0", "0", 0, 0)]   // 0 leaves the pages as the scene has them
    [InlineData("1", "1", 0, 0)]
    [InlineData("1", "3", 0, 2)]
    [InlineData("1", "6", 0, 1)]   // wraps over the four pages
    public void Page_restore_then_both_indices_read_one(string world, string difficulty, int expWorld, int expDiff)
    {
        using var kit = new SelectKit();
        ScenceConfig.SetStartWinIndex(2, int.Parse(world));
        ScenceConfig.SetStartWinIndex(3, int.Parse(difficulty));
        var tab = Tab(out _, out _);
        tab.RestorePages();
        Assert.Equal((expWorld, expDiff), (tab.GetWorldIndex(), tab.GetDifficultyIndex()));
        // Restoring uses the stored pages up: both read 1 afterwards, so a later restore starts
        // from the first page.
        Assert.Equal(("1", "1"), (ScenceConfig.GetStartWinIndex(2), ScenceConfig.GetStartWinIndex(3)));
    }

    /// <summary>
    /// Replaces the King entry (index 3) of stage 1-1, the stage that decides whether the King page
    /// can be reached.
    /// </summary>
    private static Action<JsonObject> KingFirst(string req) => t =>
        ((JsonArray)t["关卡类"]!["世界1"]![0]!)[3] = Json.Parse(
            $$"""{"所需消耗":0,"解锁关卡":"{{req}}","战力需求":0,"续关条件":1,"续关金额":500,"关卡提示":["a",200,400,3.5]}""");

    // King's first stage reachable ("0") or not (prerequisite 1-1-1 not cleared): turns from Nightmare and from Easy.
    [Theory]
    [InlineData("0", 2, 1, 3)]
    [InlineData("1-1-1", 2, 1, 0)]
    [InlineData("0", 0, -1, 3)]
    [InlineData("1-1-1", 0, -1, 2)]
    public void Difficulty_turn_skips_an_unreachable_king(string req, int from, int step, int expected)
    {
        using var kit = new SelectKit(KingFirst(req));
        UserConfig.SetStageIndex(1, 1, 1, 0);
        var tab = Tab(out _, out _);
        for (int i = 0; i < 4; i++) tab.ListDifficultyTitle!.Transform.GetChild(i).GameObject.SetActive(i == from);
        // An unreachable King page is passed in the direction of the turn: from 2 forward it goes
        // over 3 to 0, and from 0 backward it wraps to 3 and on to 2.
        tab.Turn(tab.ListDifficultyTitle, step);
        Assert.Equal(expected, tab.GetDifficultyIndex());
    }

    // world page (0-based, -1 the last) → left arrow, right arrow; drags still wrap past both ends
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(-1, true, false)]
    public void World_arrows_by_page(int page, bool left, bool right)
    {
        using var kit = new SelectKit();
        var tab = Tab(out _, out _);
        int count = AllConfig.GetWorldCount();
        // The helper creates one world page, so the loop starts at 1 and adds pages until there is
        // one per world in the table.
        for (int i = 1; i < count; i++) new GameObject("World" + (i + 1)).Transform.SetParent(tab.WorldStageButton!.Transform);
        int target = page < 0 ? count - 1 : page;
        for (int i = 0; i < count; i++) tab.WorldStageButton!.Transform.GetChild(i).GameObject.SetActive(i == target);
        tab.LeftStageButton = new GameObject("L").AddComponent<Button>();
        tab.RightStageButton = new GameObject("R").AddComponent<Button>();
        tab.UpdateStage();
        Assert.Equal((left, right), (tab.LeftStageButton.Interactable, tab.RightStageButton.Interactable));
        // The arrows stop at both ends but Turn does not: from the last page a step forward lands
        // on page 0.
        tab.Turn(tab.WorldStageButton, 1);
        Assert.Equal(page < 0 ? 0 : target + 1, tab.GetWorldIndex());
    }

    /// <summary>
    /// Brings any index into 0 to max - 1 by whole rounds: -1 of 4 is 3, 4 of 4 is 0, and -9 needs
    /// three rounds, -9 + 12 = 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(-9, 4, 3)]
    [InlineData(2, 3, 2)]
    public void Page_wrap(int index, int max, int expected) => Assert.Equal(expected, WorldStageWinManager.SetIndex(index, max));
}

/// <summary>
/// Covers the timed online reward: daily reset, claim, cooldown messages, resuming after a restart
/// and a failing clock.
/// </summary>
[Collection("Sequential")]
public class OnlineRewardTests
{
    private static WorldStageWinManager Tab()
    {
        var tab = new GameObject("WorldStageWin").AddComponent<WorldStageWinManager>();
        tab.WatchBlackBg = new GameObject("Cover").AddComponent<Image>();
        tab.TitleTips = new GameObject("Tips");
        return tab;
    }

    [Fact]
    public void First_claim_of_a_day_pays_step_two_and_waits_step_one()
    {
        using var kit = new SelectKit();
        SelectKit.SetClock(2026, 3, 7, 10, 0, 0);
        // The day key joins year, month and day without padding, so today's is 202637. The stored
        // key differs, which makes this a new day and takes the step from 5 back to 1.
        UserConfig.WatchOLDay = "2026306";
        UserConfig.WatchOLIndex = 5;
        int ads = UserConfig.WorkAdNum;
        var tab = Tab();
        tab.SetWatchGg();
        Assert.True(tab.isSetStart);
        Assert.Equal(1, UserConfig.WatchOLIndex);

        // The claim first moves the step from 1 to 2. The reward is then that of step 2, while the
        // wait that follows is the one listed for step 1, so the two table lookups below use
        // different numbers.
        tab.StartWatchGg();
        Assert.Equal(AllConfig.GetOLTime(1), tab.MaxTime);
        Assert.Equal(1f, tab.WatchBlackBg!.FillAmount);
        Assert.Equal(2, UserConfig.WatchOLIndex);
        Assert.Equal("202637", UserConfig.WatchOLDay);
        // The claim time is kept in seconds since midnight: 10:00:00 is 10 * 3600 = 36000.
        Assert.Equal(36000, UserConfig.WatchOLGetAwardTime);
        Assert.Equal(ads + 1, UserConfig.WorkAdNum);
        Assert.Equal(0, UserConfig.AbyssDayBattleNum);
        string expected = $"item {AllConfig.GetOLAward(2, "奖励类型")} {AllConfig.GetOLAward(2, "奖励数额")} 10|{AllConfig.GetOLText(2, "标题文本")}|{AllConfig.GetOLText(2, "提示文本")}";
        Assert.Equal(expected, kit.Screen.Calls.Single(c => c.StartsWith("item", StringComparison.Ordinal)));
        // The work check waits for the reward window to close; the fake keeps that callback until
        // it is called here.
        kit.Screen.LastClosed!();
        Assert.Contains("work", kit.Screen.Calls);
    }

    /// <summary>
    /// Below 60 s the message counts seconds, from 60 s on minutes, both rounded up: 30.2 gives 31,
    /// 59.5 gives 60, 60 gives 1 minute and 61 gives 2.
    /// </summary>
    [Theory]
    [InlineData(30.2f, "奖励冷却提示1", "31")]
    [InlineData(59.5f, "奖励冷却提示1", "60")]
    [InlineData(60f, "奖励冷却提示2", "1")]
    [InlineData(61f, "奖励冷却提示2", "2")]
    public void Cooldown_message(float left, string key, string value)
    {
        using var kit = new SelectKit();
        SelectKit.SetClock(2026, 3, 7, 10, 0, 0);
        var tab = Tab();
        // Marks the set-up as done; without it the click would run the set-up instead of looking
        // at the time left.
        tab.isSetStart = true;
        tab.MaxTime = 300; tab.OnTime = left;
        tab.WatchBlackBg!.FillAmount = left / 300f;
        int step = UserConfig.WatchOLIndex;
        tab.StartWatchGg();
        Assert.Equal(new[] { LanguageConfig.GetTranslate(key, new[] { value }) }, kit.Messages);
        Assert.Equal(step, UserConfig.WatchOLIndex);
    }

    [Fact]
    public void Restart_resumes_the_countdown_then_the_notice_shows_when_it_ends()
    {
        // Fixed waits make the numbers below independent of the shipped table.
        using var kit = new SelectKit(t => t["在线奖励"]!["时间"] = new JsonArray(300, 600));
        SelectKit.SetClock(2026, 3, 7, 10, 0, 5);
        UserConfig.WatchOLDay = "202637";
        UserConfig.WatchOLIndex = 2;
        UserConfig.WatchOLGetAwardTime = 36000;
        var tab = Tab();
        tab.SetWatchGg();
        // Step 2 is stored, so the wait running is that of step 1, 300 s. The clock stands at
        // 36005 and the claim was at 36000, which leaves 300 - 5 = 295 s.
        Assert.Equal(295f, tab.OnTime, 3);
        Assert.Equal(295f / 300f, tab.WatchBlackBg!.FillAmount, 3);

        kit.Host.RunFrame();
        Assert.False(tab.TitleTips!.ActiveSelf);
        // One second more than the 295 left, enough to reach zero, empty the cover and show the
        // notice.
        kit.Host.RunSeconds(296f);
        Assert.True(tab.OnTime <= 0f);
        Assert.Equal(0f, tab.WatchBlackBg.FillAmount);
        Assert.True(tab.TitleTips.ActiveSelf);
    }

    [Fact]
    public void No_clock_at_set_up_then_the_click_retries()
    {
        using var kit = new SelectKit();
        kit.ClockOk = false;
        var tab = Tab();
        tab.SetWatchGg();
        Assert.False(tab.isSetStart);
        Assert.Contains("初始化数据失败，无法进行在线领取奖励", kit.Lines);
        kit.ClockOk = true;
        SelectKit.SetClock(2026, 3, 7, 10, 0, 0);
        // With the set-up missing, this click only repeats it and tells the player so. No reward
        // is paid until a further click, even though the clock now answers.
        tab.StartWatchGg();
        Assert.Equal(new[] { LanguageConfig.GetTranslate("错误提示1") }, kit.Messages);
        Assert.True(tab.isSetStart);
        Assert.DoesNotContain(kit.Screen.Calls, c => c.StartsWith("item", StringComparison.Ordinal));
    }

    [Fact]
    public void No_clock_at_the_claim_changes_nothing()
    {
        using var kit = new SelectKit();
        var tab = Tab();
        tab.isSetStart = true;
        kit.ClockOk = false;
        int step = UserConfig.WatchOLIndex;
        // The step must move only after the time request succeeds, so a failed request leaves the
        // reward to be claimed later.
        tab.StartWatchGg();
        Assert.Equal(new[] { LanguageConfig.GetTranslate("网络错误提示1", new[] { "WSWM252" }) }, kit.Messages);
        Assert.Equal(step, UserConfig.WatchOLIndex);
    }
}

/// <summary>
/// Covers the challenge list: building it from the table, the lock rule and the launch or refusal
/// on a press.
/// </summary>
[Collection("Sequential")]
public class ChallengeListTests
{
    /// <summary>
    /// Stays inactive as a pattern to clone from. Mask and background are its children, so
    /// Instantiate gives each clone its own pair.
    /// </summary>
    private static GameObject Template()
    {
        var t = new GameObject("BattleButton");
        var m = t.AddComponent<BattleButtonManager>();
        var mask = new GameObject("Mask"); mask.Transform.SetParent(t.Transform);
        var bg = new GameObject("Bg"); bg.Transform.SetParent(t.Transform);
        m.ButtonMask = mask; m.ButtonBg = bg;
        t.SetActive(false);
        return t;
    }

    // power need, star need (beyond 45 × task rows when marked), stars owned → mask shown, background shown
    [Theory]
    [InlineData(0, 5, 5, false, true)]
    [InlineData(0, 6, 5, true, true)]
    [InlineData(1, 0, 5, true, true)]
    [InlineData(0, -1, 0, false, true)]
    [InlineData(0, 99999, 0, false, false)]    // out of reach for good: neither mask nor background
    public void Lock_rule(int powerNeed, int starNeed, long stars, bool mask, bool bg)
    {
        using var kit = new SelectKit();
        UserConfig.HpLv = 0; UserConfig.PowerLv = 0; UserConfig.TimeLv = 0;
        UserConfig.Star = stars;
        var m = GameObject.Instantiate(Template()).GetComponent<BattleButtonManager>()!;
        // The power need is an offset on the player's own combat power, so 0 means just enough and
        // 1 means one short, whatever BattleLv works out to. A need equal to what is owned is met,
        // for stars as well.
        m.LockBattleLv = UserConfig.BattleLv + powerNeed;
        m.LockStarLv = starNeed;
        m.ApplyLock();
        Assert.Equal((mask, bg), (m.ButtonMask!.ActiveSelf, m.ButtonBg!.ActiveSelf));
    }

    [Fact]
    public void List_is_built_from_the_table_and_a_challenge_launches_its_scene()
    {
        using var kit = new SelectKit();
        var list = new GameObject("Battle").AddComponent<BattleStageWinManager>();
        list.ListBattleButtonTf = new GameObject("List").Transform;
        list.BattleButton = Template();
        var launchGo = new GameObject("StartStageWin");
        list.StartStageWin = launchGo.AddComponent<StartStageWinManager>();
        // High stars and levels keep the needs in the table from standing in the way of the
        // launch.
        UserConfig.Star = 99999;
        UserConfig.HpLv = 30; UserConfig.PowerLv = 30; UserConfig.TimeLv = 30;
        list.LoadWin();
        Assert.Equal(AllConfig.GetBattleCount(), list.Buttons.Count);
        var m = list.Buttons[0];
        Assert.Equal(AllConfig.GetBattleDate(1, "场景名"), m.SceneName);
        Assert.Equal(Json.ToInt(AllConfig.GetBattleDate(1, "ID")), m.TypeID);
        // Taken off by hand so that the launch does not hang on the first row's lock; a shown mask
        // would turn the press into a hint.
        m.ButtonMask!.SetActive(false);
        m.StartBattle();
        Assert.Equal(m.TypeID.ToString(System.Globalization.CultureInfo.InvariantCulture), ScenceConfig.StageType);
        Assert.True(list.StartStageWin.isOpenWin);
        list.StartStageWin.OnClickPlay();
        kit.Host.RunFrame();
        // The expected scene follows the same rule as the launch: the table's scene if the kit has
        // it registered, MainWin otherwise.
        Assert.Equal(new[] { kit.Registered.Contains(m.SceneName) ? m.SceneName : "MainWin" }, kit.Loads);
        Assert.Equal(4, ScenceConfig.StartWinIndex);
    }

    [Fact]
    public void A_locked_challenge_shows_its_hint_only()
    {
        using var kit = new SelectKit();
        var m = GameObject.Instantiate(Template()).GetComponent<BattleButtonManager>()!;
        m.GameObject.SetActive(true);
        m.ButtonMask!.SetActive(true);
        m.ButtonTips = "needs stars";
        ScenceConfig.StageType = "4100";
        // The shown mask is what refuses the press. The type must still read 4100, since a refused
        // challenge may not leave its own type in the record.
        m.StartBattle();
        Assert.Equal(new[] { "needs stars" }, kit.Messages);
        Assert.Equal("4100", ScenceConfig.StageType);
    }
}

/// <summary>
/// Covers the abyss part of the launch window: runs left today, the fee, the daily reset and the
/// paid start.
/// </summary>
[Collection("Sequential")]
public class AbyssPanelTests
{
    private static StartStageWinManager Window()
    {
        var win = new GameObject("StartStageWin").AddComponent<StartStageWinManager>();
        win.RemainingText = new GameObject("Runs").AddComponent<Label>();
        win.ConsumeButtonText = new GameObject("Fee").AddComponent<Label>();
        win.ConsumeButton = new GameObject("Consume");
        win.ConsumeButton.AddComponent<Button>();
        return win;
    }

    // table limit 5; runs used today, stored day same as now → remaining, start enabled
    [Theory]
    [InlineData(0, true, 5, true)]
    [InlineData(2, true, 3, true)]
    [InlineData(3, true, 2, false)]     // a fixed three runs, whatever the table's limit
    [InlineData(3, false, 5, true)]     // a new day: the count goes back to 0
    public void Remaining_runs_and_the_start_button(int used, bool sameDay, int remaining, bool open)
    {
        // A table limit of 5 separates the two rules: the label shows 5 minus the runs used, while
        // the button closes after three runs. With 3 used it reads 2 and is closed.
        using var kit = new SelectKit(t => t["深渊模式"]!["日限次数"] = 5);
        GameTimeManager.Unix = "1767225600";                              // a day boundary
        // The same-day time lies one hour (3600 s) after the boundary and has a fraction, which
        // must be read too. The other lies 86400 s before it, in the previous day, so the count is
        // reset.
        UserConfig.AbyssTime = sameDay ? "1767229200.5" : "1767139200";
        UserConfig.AbyssDayBattleNum = used;
        var win = Window();
        win.UpdateWin();
        Assert.Equal(LanguageConfig.GetTranslate("今天还能挑战的次数", new[] { remaining.ToString() }), win.RemainingText!.Text);
        Assert.Equal(open, win.ConsumeButton!.GetComponent<Button>()!.Interactable);
        Assert.Equal(sameDay ? used : 0, UserConfig.AbyssDayBattleNum);
        // The fee shown is that of the next run, hence the count plus one, taken after a possible
        // reset.
        Assert.Equal(open ? AllConfig.SetTitleNum(AllConfig.AbyssDayCostNum(UserConfig.AbyssDayBattleNum + 1), 6) : LanguageConfig.GetTranslate("无法挑战"),
            win.ConsumeButtonText!.Text);
    }

    [Fact]
    public void No_time_at_all_compares_against_day_zero()
    {
        using var kit = new SelectKit();
        GameTimeManager.Unix = "";
        // The fetch does nothing, so the time stays empty and the panel falls back to 0. A stored
        // time of 100 s is in day zero as well, so the day counts as unchanged and the two runs
        // stay.
        StageSelectServices.FetchTime = () => { };
        UserConfig.AbyssTime = "100";
        UserConfig.AbyssDayBattleNum = 2;
        Window().UpdateWin();
        Assert.Equal("0", GameTimeManager.Unix);
        Assert.Equal(2, UserConfig.AbyssDayBattleNum);
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 0, 0)]
    public void Abyss_start_pays_then_counts_and_loads(bool affordable, int runs, int loads)
    {
        using var kit = new SelectKit();
        kit.Screen.Affordable = affordable;
        GameTimeManager.Unix = "1767229200";
        // Stored time and current time are equal, so no daily reset can alter the count checked
        // below.
        UserConfig.AbyssTime = "1767229200";
        UserConfig.AbyssDayBattleNum = 0;
        var win = Window();
        var m = new GameObject("Abyss").AddComponent<BattleButtonManager>();
        m.TypeID = 4102; m.SceneName = "AbyssStage";
        win.OpenBattleWin(m);
        win.OnClickAbyssPlay();
        kit.Host.RunFrame();
        // The charge is asked for in both cases, at the price of the first run. Only a paid charge
        // raises the count and loads a scene; a refused one leaves both at 0.
        Assert.Contains($"cut {AllConfig.AbyssCostType} {AllConfig.AbyssDayCostNum(1)}", kit.Screen.Calls);
        Assert.Equal(runs, UserConfig.AbyssDayBattleNum);
        Assert.Equal(loads, kit.Loads.Count);
    }
}
