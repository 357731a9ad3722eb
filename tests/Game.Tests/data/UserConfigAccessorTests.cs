/*
 * Exercises the static UserConfig accessors against two copies of the player's record: the live
 * tree in jsonData and the one stored under the Settings key "UserConfig". Tests start through
 * Loaded, which sets up a DataTestKit and then has NewJson load the record. They write through a
 * setter, or straight into jsonData where a setter would add side effects or could not build the
 * shape. They then check the getter's answer and, where storing matters, the tree from
 * DataTestKit.StoredSave.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// UserConfig, Settings and DataServices are static state, so these tests must not run beside other
/// classes that touch them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Sequential")]
public class UserConfigAccessorTests
{
    /// <summary>
    /// The default scene is not MainWin, so writes made by a test do not reach the main screen's
    /// hooks unless it asks for that scene. The caller owns the kit and disposes of it.
    /// </summary>
    private static DataTestKit Loaded(string scene = "stage1-1")
    {
        var kit = new DataTestKit { Scene = scene };
        UserConfig.NewJson();
        return kit;
    }

    [Fact]
    public void Every_write_stores_the_whole_record_and_reads_come_back_typed()
    {
        using var kit = Loaded();
        // One setter call is enough to put the entire tree in Settings, so the comparison below
        // covers fields this test has not touched yet.
        UserConfig.FpsLv = 0;
        Assert.True(JsonNode.DeepEquals(UserConfig.jsonData, DataTestKit.StoredSave()));
        UserConfig.language = "English";
        // Nine thousand million is above int.MaxValue (2,147,483,647), so the value survives only
        // if setter, tree and getter all carry 64 bits.
        UserConfig.GameTime = 9_000_000_000L;
        UserConfig.UserUnderage = true;
        UserConfig.GGTimeIndex = "2026127";
        UserConfig.TipsIndex = 4;
        UserConfig.FpsLv = 7; // stored as it is
        var stored = DataTestKit.StoredSave();
        Assert.Equal("English", Json.Text(stored["设置类"]!["language"]));
        Assert.Equal(9_000_000_000L, UserConfig.GameTime);
        Assert.True(UserConfig.UserUnderage);
        Assert.Equal("2026127", UserConfig.GGTimeIndex);
        Assert.Equal(4, UserConfig.TipsIndex);
        Assert.Equal(7, UserConfig.FpsLv);
    }

    [Fact]
    public void Numbers_held_as_text_read_the_same()
    {
        // The text goes directly into the tree because the typed setters cannot produce it. The
        // getters convert on reading: "42" becomes 42, and "TRUE" becomes true whatever its case.
        using var kit = Loaded();
        ((JsonObject)UserConfig.jsonData!["设置类"]!)["GT"] = "42";
        ((JsonObject)UserConfig.jsonData!["设置类"]!)["开启音乐"] = "TRUE";
        Assert.Equal(42, UserConfig.GT);
        Assert.True(UserConfig.OpenMusic);
    }

    [Fact]
    public void Volumes_read_zero_while_sound_is_off()
    {
        using var kit = Loaded();
        UserConfig.Music1 = 0.6f;
        UserConfig.Music2 = 0.3f;
        // Switching sound off masks the volumes in the getters but leaves the stored values alone.
        // Writes still land while it is off: 0.25 set now shows up once sound is back, and the
        // earlier 0.3 returns unchanged.
        UserConfig.OpenMusic = false;
        Assert.Equal(0f, UserConfig.Music1);
        Assert.Equal(0f, UserConfig.Music2);
        UserConfig.Music1 = 0.25f;
        UserConfig.OpenMusic = true;
        Assert.Equal(0.25f, UserConfig.Music1);
        Assert.Equal(0.3f, UserConfig.Music2);
    }

    /// <summary>
    /// A currency write adds the size of its change, up or down, to the turnover. A turnover of 0
    /// is first seeded with the coins and diamonds held before the write: 100 + 10 = 110, and
    /// dropping coins from 100 to 40 adds 60, giving 170. The 20 PT are not part of the seed.
    /// Writing the same amount adds nothing, and Star is not counted.
    /// </summary>
    [Theory]
    // coins, diamonds, turnover before; the write; turnover after
    [InlineData(100, 10, 0, "JinBi", 40, 170)]
    [InlineData(100, 10, 500, "ZuanShi", 25, 515)]
    [InlineData(100, 10, 500, "PT", 30, 530)]
    [InlineData(100, 10, 500, "JinBi", 100, 500)]
    [InlineData(100, 10, 0, "JinBi", 100, 110)]
    [InlineData(100, 10, 500, "Star", 99, 500)]
    public void Currency_writes_keep_the_turnover(long coins, long diamonds, long turnover, string which, long value, long expectedTurnover)
    {
        using var kit = Loaded();
        // Rows 0, 1, 3 and 4 hold coins, diamonds, turnover and PT. All are set before the write
        // under test, since its result depends on the old amounts.
        SetRaw(0, coins); SetRaw(1, diamonds); SetRaw(3, turnover); SetRaw(4, 20);
        switch (which)
        {
            case "JinBi": UserConfig.JinBi = value; break;
            case "ZuanShi": UserConfig.ZuanShi = value; break;
            // PT starts at 20, so value is the size of the increase here: 30 makes PT 50 and takes
            // the turnover from 500 to 530.
            case "PT": UserConfig.PT = value + 20; break;
            default: UserConfig.Star = value; break;
        }
        Assert.Equal(expectedTurnover, UserConfig.UserLv);
        Assert.Equal(expectedTurnover, Json.Long(DataTestKit.StoredSave()["消耗类"]![3]!["数量"]));
    }

    /// <summary>
    /// Goes round the setters, so preparing the amounts neither changes the turnover nor stores the
    /// record.
    /// </summary>
    private static void SetRaw(int pos, long v) => ((JsonObject)UserConfig.jsonData!["消耗类"]![pos]!)["数量"] = v;

    [Theory]
    [InlineData("MainWin", new[] { "AddJinBi", "AddZuanShi" })]
    [InlineData("stage1-1", new string[0])]
    public void Coin_and_diamond_writes_call_the_main_screen_only_on_MainWin(string scene, string[] calls)
    {
        using var kit = Loaded(scene);
        // Stays at -1 if the hook never runs, so the MainWin assertion cannot pass by accident.
        long storedCoinsSeenByHook = -1;
        kit.Hooks.OnSetTitleTips = null;
        // The probe reads the coin count back from the stored save at the moment AddJinBi is
        // called, which shows whether storing came first.
        DataServices.MainScreen = () => new ProbeHooks(kit.Hooks, () => storedCoinsSeenByHook = Json.Long(DataTestKit.StoredSave()["消耗类"]![0]!["数量"]));
        UserConfig.JinBi = 1234;
        UserConfig.ZuanShi = 55;
        // A PT write must add no call in either scene; the expected lists have no entry for it.
        UserConfig.PT = 7;
        Assert.Equal(calls, kit.Hooks.Calls);
        if (scene == "MainWin") Assert.Equal(1234, storedCoinsSeenByHook); // stored before the call
        Assert.Equal(1234, UserConfig.JinBi);
    }

    /// <summary>
    /// Passes all calls on to the recording hooks, so the kit's call list stays complete, and runs
    /// the probe just before AddJinBi is recorded.
    /// </summary>
    private sealed class ProbeHooks : IMainScreenHooks
    {
        private readonly RecordingHooks _inner; private readonly Action _probe;
        public ProbeHooks(RecordingHooks inner, Action probe) { _inner = inner; _probe = probe; }
        public void UpdateGame() => _inner.UpdateGame();
        public void AddJinBi() { _probe(); _inner.AddJinBi(); }
        public void AddZuanShi() => _inner.AddZuanShi();
        public void SetTitleTips() => _inner.SetTitleTips();
    }

    /// <summary>
    /// The first two rows are the lowest and highest valid corners, worlds 1 to 8, stages 1 to 5
    /// and difficulties 1 to 4; the others step outside one range at a time. An untouched stage may
    /// read 0 or -1, so -1 is a real answer, while -99999 means the position does not exist.
    /// </summary>
    public static IEnumerable<object[]> StageGuards() => new[]
    {
        // w, s, d, getter answer, setter message (null = written)
        new object[] { 1, 1, 1, 0, null! },
        new object[] { 8, 5, 4, -1, null! },
        new object[] { 9, 1, 1, -99999, "Error：世界参数超出表格上限，无法赋值" },
        new object[] { 0, 1, 1, -99999, "Error：世界参数超出表格上限，无法赋值" },
        new object[] { 1, 6, 1, -99999, "Error：关卡参数超出表格上限，无法赋值" },
        new object[] { 1, 1, 5, -99999, "Error：难度参数超出表格上限，无法赋值" },
    };

    [Theory]
    [MemberData(nameof(StageGuards))]
    public void Stage_accessors_guard_their_range(int w, int s, int d, int expected, string? message)
    {
        using var kit = Loaded();
        using var log = new LogCapture();
        Assert.Equal(expected, UserConfig.GetStageIndex(w, s, d));
        // Each setter gets a different number, so a value written to a neighbouring field would
        // show up in the checks below.
        UserConfig.SetStageIndex(w, s, d, 3);
        UserConfig.SetStageStartNum(w, s, d, 4);
        UserConfig.SetStageEndNum(w, s, d, 5);
        UserConfig.SetStageJinBiContinueNum(w, s, d, 6);
        UserConfig.SetStageIsPrefect(w, s, d, true);
        if (message is null)
        {
            Assert.Equal(3, UserConfig.GetStageIndex(w, s, d));
            Assert.Equal(4, UserConfig.GetStageStartNum(w, s, d));
            Assert.Equal(5, UserConfig.GetStageEndNum(w, s, d));
            Assert.Equal(6, UserConfig.GetStageJinBiContinueNum(w, s, d));
            Assert.True(UserConfig.GetStageIsPrefect(w, s, d));
            // Arguments count from 1: the world number goes into the key as it is, while stage and
            // difficulty become array positions by subtracting one. For 8-5-4 that is world key 8,
            // then [4][3].
            Assert.Equal(3, Json.Int(DataTestKit.StoredSave()["关卡类"]!["世界" + w]![s - 1]![d - 1]!["关卡索引"]));
        }
        else
        {
            // Five setters were refused, giving five equal messages. GetStageIndex ran as well, so
            // a getter that logged this same message would make it six.
            Assert.Equal(5, log.Lines.Count(l => l.Message == message));
            // A refused write does not store the record either.
            Assert.False(Settings.HasKey("UserConfig"));
            Assert.Equal(-99999, UserConfig.GetStageStartNum(w, s, d));
            Assert.False(UserConfig.GetStageIsPrefect(w, s, d));
        }
    }

    /// <summary>
    /// A reference is three numbers joined by dashes, parsed as numbers, so "02-3-1" finds the same
    /// stage as "2-3-1". A lone "0" answers 0 although it names no stage. Too few parts, parts that
    /// are not numbers and positions outside the table answer -99999.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1-1-1", 0)]
    [InlineData("2-3-1", 2)]
    [InlineData("02-3-1", 2)]
    [InlineData("9-1-1", -99999)]
    [InlineData("1-9-1", -99999)]
    [InlineData("1-1", -99999)]
    [InlineData("a-b-c", -99999)]
    public void GetStageIndex_of_a_reference_text(string reference, int expected)
    {
        using var kit = Loaded();
        UserConfig.SetStageIndex(2, 3, 1, 2);
        Assert.Equal(expected, UserConfig.GetStageIndex(reference));
    }

    [Fact]
    public void World_and_stage_counts()
    {
        using var kit = Loaded();
        Assert.Equal(8, UserConfig.GetWorldCount());
        Assert.Equal(5, UserConfig.GetStageCount(8));
        // World 9 is one past the last, and gets the same out-of-range answer as the stage
        // getters.
        Assert.Equal(-99999, UserConfig.GetStageCount(9));
    }

    [Fact]
    public void Guides_read_the_last_row_write_every_row_and_treat_unknown_ids_as_read()
    {
        using var kit = Loaded();
        var guides = (JsonArray)UserConfig.jsonData!["指引类"]!;
        // Gives id 98001 a second row. The getter answers from the last match, so this row's true
        // wins; the setter further down must change both rows.
        guides.Add(Json.Parse("""{"指引ID":98001,"是否阅读":true}"""));
        Assert.True(UserConfig.GetZhiYinIsRead(98001));
        Assert.False(UserConfig.GetZhiYinIsRead(98002));
        // An id with no row counts as already read, and writing to it stores nothing.
        Assert.True(UserConfig.GetZhiYinIsRead(12345));
        UserConfig.SetZhiYinIsRead(12345, true);
        Assert.False(Settings.HasKey("UserConfig"));
        UserConfig.SetZhiYinIsRead(98001, false);
        Assert.False(Json.Bool(guides[0]!["是否阅读"]));
        Assert.False(Json.Bool(guides[^1]!["是否阅读"]));
        Assert.True(Settings.HasKey("UserConfig"));
    }

    [Fact]
    public void Plane_flags_read_the_last_match_and_write_every_match()
    {
        using var kit = Loaded();
        Assert.True(UserConfig.GetIsHavePlan("Red_1"));
        Assert.False(UserConfig.GetIsHavePlan("Blu_3"));
        // An unknown plane reads as not owned, the opposite of an unknown guide, which reads as
        // done.
        Assert.False(UserConfig.GetIsHavePlan("Nope_9"));
        Assert.True(UserConfig.GetIsBuyPlan("Gre_1"));
        var rows = (JsonArray)UserConfig.jsonData!["飞机类"]!["飞机图鉴"]!;
        // With two Blu_3 rows the getter follows the later one, so the plane turns owned. A setter
        // that stopped at the first match would leave this row true, hence the count of two locked
        // rows below.
        rows.Add(Json.Parse("""{"name":"Blu_3","是否解锁":true}"""));
        Assert.True(UserConfig.GetIsHavePlan("Blu_3"));
        UserConfig.SetIsHavePlan("Blu_3", false);
        Assert.False(UserConfig.GetIsHavePlan("Blu_3"));
        Assert.Equal(2, rows.Count(r => Json.Text(r!["name"]) == "Blu_3" && !Json.Bool(r!["是否解锁"])));
        string before = Settings.GetString("UserConfig");
        UserConfig.SetIsBuyPlan("Nope_9", true); // stores the unchanged record
        // Compares parsed trees, because the point is that no value changed. Unlike the guide
        // setter, this one stores even when no row matches.
        Assert.True(JsonNode.DeepEquals(Json.Parse(RC4.Decrypt(before)), DataTestKit.StoredSave()));
    }

    /// <summary>
    /// A level n contributes 1 + 2 + ... + n, that is n(n+1)/2. Levels 3, 2 and 0 give 6 + 3 + 0 =
    /// 9, and three tens give 3 × 55 = 165.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, 9)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(10, 10, 10, 165)]
    public void BattleLv_sums_the_triangle_numbers(int h, int p, int t, int expected)
    {
        using var kit = Loaded();
        UserConfig.HpLv = h; UserConfig.PowerLv = p; UserConfig.TimeLv = t;
        Assert.Equal(expected, UserConfig.BattleLv);
    }

    [Fact]
    public void Draw_and_PT_counters()
    {
        using var kit = Loaded();
        UserConfig.ChouJiangIndexAd = 2; UserConfig.ChouJiangIndex1 = 3; UserConfig.ChouJiangIndex5 = 4;
        // The total weighs ChouJiangIndex5 five times: 2 + 3 + 4 × 5 = 25.
        Assert.Equal(25, UserConfig.ChouJiangAllIndex);
        UserConfig.NewTimeChouJiang = "20261227";
        UserConfig.SignNum = 3;
        UserConfig.PTShopIndex = 2; UserConfig.PTShopFristBuyTime = 311_000_000; UserConfig.PTShopNextBuyTime = 311_000_500; UserConfig.PTShopAllBuyNum = 9;
        var s = DataTestKit.StoredSave();
        Assert.Equal("20261227", Json.Text(s["商店类"]!["抽奖"]!["广告抽奖"]!["上次抽奖时间"]));
        Assert.Equal(311_000_000, Json.Int(s["PT商店"]!["首件购买时间U"]));
        Assert.Equal(9, UserConfig.PTShopAllBuyNum);
        Assert.Equal(3, UserConfig.SignNum);
    }

    [Fact]
    public void Task_rows_guard_the_index()
    {
        using var kit = Loaded();
        using var log = new LogCapture();
        // Task numbers start at 1, so n is the last valid one and n + 1 the first outside. Getters
        // then answer the text "Error"; setters log and store nothing. The five calls below give
        // five log lines.
        int n = UserConfig.GetWorkCount();
        Assert.Equal("Error", UserConfig.GetWork(n + 1, "任务类型"));
        Assert.Equal("Error", UserConfig.GetWorkSetting(n + 1, 1));
        UserConfig.SetWork(n + 1, "完成次数", 3);
        UserConfig.SetWork(n + 1, "是否开启", true);
        UserConfig.SetWorkSetting(n + 1, 1, 5);
        Assert.Equal(5, log.Lines.Count(l => l.Message == "Error：任务索引超过表格上线"));
        Assert.False(Settings.HasKey("UserConfig"));

        UserConfig.SetWork(2, "是否开启", true);
        UserConfig.SetWork(2, "完成次数", 4);
        UserConfig.SetWork(2, "任务类型", "2");
        UserConfig.SetWorkSetting(2, 3, true);
        UserConfig.SetWorkSetting(1, 1, 17);
        // A parameter may change type from one write to the next: the number 17 gives way to text.
        // GetWork and GetWorkSetting return text whatever was written, so true reads "true" and 4
        // reads "4".
        UserConfig.SetWorkSetting(1, 1, "x");
        Assert.Equal("true", UserConfig.GetWork(2, "是否开启"));
        Assert.Equal("4", UserConfig.GetWork(2, "完成次数"));
        Assert.Equal("true", UserConfig.GetWorkSetting(2, 3));
        Assert.Equal("x", UserConfig.GetWorkSetting(1, 1));
        // Task 2 and parameter 3 are array positions 1 and 2 in the stored record.
        Assert.Equal("true", Json.Text(DataTestKit.StoredSave()["任务类"]![1]!["任务参数"]![2]));
    }

    [Fact]
    public void Abyss_day_count_keeps_the_total_in_step()
    {
        using var kit = Loaded();
        var abyss = (JsonObject)UserConfig.jsonData!["深渊模式"]!;
        // Set in the tree directly, because the setter would already move the total.
        abyss["日挑战次数"] = 2; abyss["累计挑战次数"] = 10;
        // The setter adds new minus old to the total: going from 2 to 3 makes 10 into 11, and
        // going from 3 to 0 then takes it down to 8.
        UserConfig.AbyssDayBattleNum = 3;
        Assert.Equal(11, UserConfig.AbyssAllBattleNum);
        UserConfig.AbyssDayBattleNum = 0;
        Assert.Equal(8, UserConfig.AbyssAllBattleNum);
        Assert.Equal(8, Json.Int(DataTestKit.StoredSave()["深渊模式"]!["累计挑战次数"]));
    }

    [Fact]
    public void Online_reward_index_keeps_the_total_in_step()
    {
        using var kit = Loaded();
        var ol = (JsonObject)UserConfig.jsonData!["在线奖励"]!;
        ol["奖励索引"] = 4; ol["总次数"] = 10;
        // Follows the same rule as the abyss count: 4 to 5 raises the total from 10 to 11, and 5
        // to 1 lowers it by 4 to 7.
        UserConfig.WatchOLIndex = 5;
        Assert.Equal(11, UserConfig.WatchOLAllNum);
        UserConfig.WatchOLIndex = 1;
        Assert.Equal(7, UserConfig.WatchOLAllNum);
        Assert.Equal(1, UserConfig.WatchOLIndex);
    }

    [Theory]
    [InlineData("MainWin", true)]
    [InlineData("stage1-1", false)]
    public void Ad_count_write_refreshes_the_marker_before_storing_and_clears_the_abyss_day(string scene, bool refreshes)
    {
        using var kit = Loaded(scene);
        var abyss = (JsonObject)UserConfig.jsonData!["深渊模式"]!;
        abyss["日挑战次数"] = 3; abyss["累计挑战次数"] = 10;
        // Both start at values the assertions reject, so a hook that never ran cannot pass on
        // MainWin.
        int countSeen = -1; bool storedWhenSeen = true;
        // Pins the order inside the setter: the new count is live first, then the marker refreshes
        // from it, and the record is stored last. A refresh before the count changed would show
        // the old state.
        kit.Hooks.OnSetTitleTips = () => { countSeen = UserConfig.WorkAdNum; storedWhenSeen = Settings.HasKey("UserConfig"); };
        UserConfig.WorkAdNum = 6;
        Assert.Equal(refreshes ? new[] { "SetTitleTips" } : Array.Empty<string>(), kit.Hooks.Calls);
        if (refreshes) { Assert.Equal(6, countSeen); Assert.False(storedWhenSeen); }
        Assert.Equal(0, UserConfig.AbyssDayBattleNum);
        // The day count is cleared without touching the total. Writing 0 through AbyssDayBattleNum
        // would have brought 10 down to 7.
        Assert.Equal(10, UserConfig.AbyssAllBattleNum);
        var s = DataTestKit.StoredSave();
        Assert.Equal(6, Json.Int(s["广告累计"]!["总点击次数"]));
        Assert.Equal(0, Json.Int(s["深渊模式"]!["日挑战次数"]));
    }

    [Fact]
    public void Ladder_steps_events_and_shares()
    {
        using var kit = Loaded();
        Assert.False(UserConfig.IsGetWorkOnClickAd(1));
        UserConfig.SetWorkOnClickAd(2, true);
        Assert.True(UserConfig.IsGetWorkOnClickAd(2));
        var events = (JsonArray)UserConfig.jsonData!["奖励事件"]!;
        // Reward events use the first match for reading and writing, unlike guides and planes: the
        // getter keeps answering 0, and this added row keeps its 9 after the write.
        events.Add(Json.Parse("""{"ID":79001,"执行次数":9}"""));
        Assert.Equal(0, UserConfig.GetRewardEventNum(79001));
        UserConfig.SetRewardEventNum(79001, 2);
        Assert.Equal(2, UserConfig.GetRewardEventNum(79001));
        Assert.Equal(9, Json.Int(events[^1]!["执行次数"]));
        Assert.Equal(-1, UserConfig.GetRewardEventNum(79999));
        events.RemoveAt(1); // 79002 gone
        Assert.Equal(-1, UserConfig.GetRewardEventNum(79002));
        // GetShareID turns a position counted from 0 into an id, so position 0 gives id 1.
        Assert.Equal(1, UserConfig.GetShareID(0));
        Assert.Equal(2, UserConfig.GetShareID(1));
        UserConfig.SetShareIndex(2, 5); UserConfig.SetShareNum(2, 6);
        Assert.Equal(5, UserConfig.GetShareIndex(2));
        Assert.Equal(6, UserConfig.GetShareNum(2));
        Assert.Equal(-1, UserConfig.GetShareNum(3));
    }

    [Fact]
    public void Daily_state_and_profile_round_trip()
    {
        using var kit = Loaded();
        UserConfig.SignDay = "2026127"; UserConfig.SignIndex = 3;
        UserConfig.DayWorkConfigReNum = 2; UserConfig.DayWorkConfigTime = "2026127"; UserConfig.DayWorkConfigIsGet = true;
        UserConfig.DayWorkConfigIsOK = true; UserConfig.DayWorkConfigTitleText = "标题"; UserConfig.DayWorkConfigTipsText = "提示";
        UserConfig.WatchOLDay = "2026127"; UserConfig.WatchOLGetAwardTime = 3600;
        UserConfig.WorkOldAdNum = 4; UserConfig.WorkOldJinbiNum = 500;
        UserConfig.UserID = "id"; UserConfig.UserName = "CNAnd:id"; UserConfig.UserSystemIndex = "dev"; UserConfig.UserPlatform = "SYSTEM";
        UserConfig.AbyssTime = "311000000"; UserConfig.AbyssMaxScore = 900; UserConfig.AbyssMaxLv = 4;
        // Drops the live record, because NewJson leaves a loaded one in place. The checks below
        // therefore see what was stored, not the objects the setters wrote to.
        UserConfig.ResetForTests();
        UserConfig.NewJson(); // back from the stored text
        Assert.Equal("2026127", UserConfig.SignDay); Assert.Equal(3, UserConfig.SignIndex);
        Assert.Equal(2, UserConfig.DayWorkConfigReNum); Assert.True(UserConfig.DayWorkConfigIsGet); Assert.True(UserConfig.DayWorkConfigIsOK);
        Assert.Equal("标题", UserConfig.DayWorkConfigTitleText); Assert.Equal("提示", UserConfig.DayWorkConfigTipsText);
        Assert.Equal(3600, UserConfig.WatchOLGetAwardTime); Assert.Equal(500, UserConfig.WorkOldJinbiNum);
        Assert.Equal("CNAnd:id", UserConfig.UserName); Assert.Equal("SYSTEM", UserConfig.UserPlatform);
        Assert.Equal("311000000", UserConfig.AbyssTime); Assert.Equal(4, UserConfig.AbyssMaxLv);
    }
}
