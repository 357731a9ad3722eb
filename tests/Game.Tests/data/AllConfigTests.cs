/*
 * Pins down how AllConfig answers lookups in the game's tables: wrapping, clamping, fallbacks and
 * exceptions, then unlock rules, the weighted draw, number formatting, the cloud notice and the
 * table download. Most tests build a DataTestKit through Tables, which can edit the shipped tables
 * before they are loaded, and then call the static lookups. Randomness, web answers, screen size
 * and device model are replaced through DataServices delegates. Tables, save, settings and
 * language are static state, so the tests must not run in parallel, and each one that needs a kit
 * creates it first and disposes it at the end.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class AllConfigTests
{
    /// <summary>Loads the save and the tables; <paramref name="edit"/> changes the shipped tables first.</summary>
    private static DataTestKit Tables(Action<JsonObject>? edit = null)
    {
        var kit = new DataTestKit();
        if (edit != null)
        {
            // The edited tables have to be registered before AllConfig.NewJson below, because a
            // second load keeps the tables already live.
            var t = (JsonObject)DataTestKit.Source("GameConfig");
            edit(t);
            kit.Template("GameConfig", t);
        }
        UserConfig.NewJson();
        LanguageConfig.NewJson();
        AllConfig.NewJson();
        return kit;
    }

    /// <summary>
    /// Covers three rules of the load: a stale GameConfig setting is removed, StringData gives the
    /// shipped text, and a second NewJson leaves the same object in place.
    /// </summary>
    [Fact]
    public void Load_replaces_an_earlier_copy_by_the_shipped_text_without_storing_it_and_happens_once()
    {
        using var kit = new DataTestKit();
        Settings.SetString("GameConfig", "left by an earlier run");
        AllConfig.NewJson();
        // The shipped copy is what reads back, but it is not written into the settings (it would bloat every write).
        Assert.False(Settings.HasKey("GameConfig"));
        Assert.Equal(DataTestKit.ShippedText("JsonConfig/GameConfig"), AllConfig.StringData);
        // StringData is the encrypted text, so it is decrypted and parsed before it is compared
        // with the live tables.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(Json.Parse(RC4.Decrypt(AllConfig.StringData)), AllConfig.jsonData));
        Assert.Equal(1, AllConfig.Version);
        var live = AllConfig.jsonData;
        AllConfig.NewJson();
        Assert.Same(live, AllConfig.jsonData);
        // The shipped tables and the live ones are separate objects, so a change to one object
        // does not replace the other.
        Assert.NotSame(AllConfig.ResoucesAllConfig, AllConfig.jsonData);
    }

    [Fact]
    public void Lookups_before_the_load_fail_clearly()
    {
        // The kit alone does not load the tables; Tables is left out here on purpose of the case,
        // and the lookup must throw instead of returning a default.
        using var kit = new DataTestKit();
        var e = Assert.Throws<InvalidOperationException>(() => AllConfig.GetWorkCount());
        Assert.Contains("not loaded", e.Message);
    }

    [Fact]
    public void Repeating_lists_cycle_and_an_empty_one_ends()
    {
        using var kit = Tables();
        int n = AllConfig.GetSignCount();
        // Sign-in days count from 1 and wrap after n entries, so day n + 1 reads entry 1 and day
        // 2n + 3 reads entry 3.
        Assert.Equal(AllConfig.GetSignAward(1, "数量"), AllConfig.GetSignAward(n + 1, "数量"));
        Assert.Equal(AllConfig.GetSignAward(3, "类型"), AllConfig.GetSignAward(2 * n + 3, "类型"));
        Assert.Equal(AllConfig.GetSignGgAward(2, "数量"), AllConfig.GetSignGgAward(n + 2, "数量"));
        Assert.Equal(AllConfig.GetSignTips(1, "宣传文本"), AllConfig.GetSignTips(n + 1, "宣传文本"));
        int tips = ((JsonArray)AllConfig.jsonData!["告诫列表"]!).Count;
        // These tips count from 0 instead, so an index equal to the list's length is back at the
        // first tip.
        Assert.Equal(AllConfig.GetRangTips(0), AllConfig.GetRangTips(tips));
        Assert.Equal(AllConfig.GetRangTips(2), AllConfig.GetRangTips(3 * tips + 2));
    }

    [Fact]
    public void Empty_repeating_lists_answer_empty_with_a_log_line()
    {
        using var kit = Tables(t =>
        {
            t["告诫列表"] = new JsonArray();
            ((JsonObject)t["商店类"]!["签到"]!)["签到任务列表"] = new JsonArray();
        });
        // Opened after the load, so only lines logged by the two lookups are counted, one error
        // for each.
        using var log = new LogCapture();
        Assert.Equal("", AllConfig.GetRangTips(5));
        Assert.Equal("", AllConfig.GetSignAward(3, "数量"));
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Clamped_lookups_read_the_last_entry_of_their_own_list()
    {
        // Shortens the fee list to two entries while its sibling lists keep four. A clamp that
        // used a sibling's length would read past the end here; the right one gives the last fee,
        // 300.
        using var kit = Tables(t => ((JsonObject)t["深渊模式"]!)["每日入场消耗"] = new JsonArray(0, 300));
        Assert.Equal(900, AllConfig.GetOLTime(5 + 5));
        Assert.Equal(AllConfig.GetOLAward(5, "奖励数额"), AllConfig.GetOLAward(99, "奖励数额"));
        Assert.Equal(AllConfig.GetOLText(5, "标题文本"), AllConfig.GetOLText(6, "标题文本"));
        Assert.Equal(300, AllConfig.AbyssDayCostNum(3)); // fee list of 2, PT lists of 4
        Assert.Equal(5000, AllConfig.PTShopGlodNum(9));
        Assert.Equal(400, AllConfig.PTShopPtNum(4));
        Assert.Equal(AllConfig.GetHpLvConsume(AllConfig.MaxHpLv), AllConfig.GetHpLvConsume(AllConfig.MaxHpLv + 1));
        Assert.Equal(AllConfig.GetTimeLvConsume(10), AllConfig.GetTimeLvConsume(50));
        // Clamping works at the upper end only: level 0 lies below the first entry and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => AllConfig.GetPowerLvConsume(0));
    }

    [Fact]
    public void Guarded_rows_answer_fallbacks_and_two_lookups_raise()
    {
        using var kit = Tables();
        using var log = new LogCapture();
        // Rows count from 1, so the count plus one is the first index past the end.
        int tasks = AllConfig.GetWorkCount();
        Assert.Equal("Error", AllConfig.GetWork(tasks + 1, "任务名"));
        Assert.Equal("Error", AllConfig.GetWorkSetting(tasks + 1, 1));
        Assert.Equal(2, log.Lines.Count(l => l.Message == "Error：任务索引超过表格上线"));
        Assert.Equal("", AllConfig.GetBattleDate(AllConfig.GetBattleCount() + 1, "模式名"));
        Assert.Equal("4102", AllConfig.GetBattleDate(2, "ID"));
        Assert.Equal("abyss", AllConfig.IdToBattleDate(4102, "场景名"));
        // An unknown ID and a notification index past the end throw InvalidOperationException with
        // a message of their own. The two lookups after them throw ArgumentOutOfRangeException
        // instead, so callers must keep to the valid range.
        Assert.Equal("没有找打指定id", Assert.Throws<InvalidOperationException>(() => AllConfig.IdToBattleDate(4999, "ID")).Message);
        Assert.Equal("Error:索引超过下标", Assert.Throws<InvalidOperationException>(() => AllConfig.GetNotificationText(AllConfig.NotificationTextCount + 1)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => AllConfig.GetAdWork(AllConfig.GetAdWorkCount() + 1, "点击次数"));
        Assert.Throws<ArgumentOutOfRangeException>(() => AllConfig.GetEnemyID(1, 99));
    }

    [Fact]
    public void Guide_lookups()
    {
        using var kit = Tables(t =>
        {
            var g = (JsonArray)t["指引类"]!;
            ((JsonObject)g[0]!)["按钮1文案"] = "";            // 0 buttons though button 2 is set
            ((JsonObject)g[0]!)["按钮2文案"] = "知道了";
            ((JsonObject)g[1]!)["按钮3文案"] = "稍后再说";    // all three set
            // Adds a second row with ID 98004 at the end of the list, which makes the ID search
            // choose between two matches.
            g.Add(Json.Parse("""{"指引ID":98004,"标题":"资源不足","图片合集":[],"文案合集":[],"按钮1文案":"","按钮1索引":[],"按钮1提示":[],"按钮2文案":"","按钮2索引":[],"按钮2提示":[],"按钮3文案":"","按钮3索引":[],"按钮3提示":[]}"""));
        });
        int n = AllConfig.ZhiYinCount;
        // The count depends on the labels from the first one on: an empty label 1 gives 0 here,
        // and three filled labels give 3.
        Assert.Equal(0, AllConfig.GetZhiYinButtonNum(1));
        Assert.Equal(3, AllConfig.GetZhiYinButtonNum(2));
        Assert.Equal(0, AllConfig.GetZhiYinButtonNum(n + 1));
        // Buttons are numbered 1 to 3; number 4 gives an empty text and an empty list, not an
        // exception.
        Assert.Equal("", AllConfig.GetZhiYinButtonText(2, 4));
        Assert.Empty(AllConfig.GetZhiYinButtonId(2, 4));
        Assert.Equal(new[] { 3 }, AllConfig.GetZhiYinButtonId(1, 1));
        Assert.Single(AllConfig.GetZhiYinButtonTips(1, 1));
        Assert.Equal(n, AllConfig.ZhiYinIDFindIndex(98004)); // the last of two rows
        // Found positions count from 1, which leaves 0 free to mean that no row has the ID.
        Assert.Equal(0, AllConfig.ZhiYinIDFindIndex(12345));
        Assert.Equal(0, AllConfig.GetZhiYinID(n + 1));
        Assert.Equal("", AllConfig.GetZhiYinTitle(n + 1));
        Assert.Empty(AllConfig.GetZhiYinText(n + 1));
        Assert.Equal(2, AllConfig.GetZhiYinTexture(2).Count); // missing pictures leave empty entries
        Assert.All(AllConfig.GetZhiYinTexture(2), Assert.Null);
        Assert.Equal(AllConfig.GetZhiYinTextureNames(2).Count, AllConfig.GetZhiYinText(2).Count);
    }

    [Fact]
    public void Name_lookups_take_the_last_match_and_id_lookups_by_event_the_first()
    {
        // Each added row repeats a name or ID already in its table but carries another value, so
        // the answer shows which of the two rows was read: price 1 and item type 7 come from the
        // added rows, the reward of "100" from the earlier one.
        using var kit = Tables(t =>
        {
            ((JsonArray)t["商店类"]!["飞机"]!).Add(Json.Parse("""{"name":"Red_3","所需金币":1,"消耗类型":1}"""));
            ((JsonArray)t["奖励事件"]!).Add(Json.Parse("""{"ID":79001,"奖励类型":2101,"奖励额度":0,"标题":"x","内容":"y"}"""));
            ((JsonArray)t["物品列表"]!).Add(Json.Parse("""{"ID":2101,"name":"金币","物品类型":7}"""));
        });
        Assert.Equal(1, AllConfig.GetShopPlanMoney("Red_3"));
        Assert.Equal(1, AllConfig.GetShopPlanMoneyType("Red_3"));
        Assert.Equal(0, AllConfig.GetShopPlanMoney("Nope"));
        Assert.Equal("100", AllConfig.GetRewardEvent(79001, "奖励额度"));
        Assert.Equal("", AllConfig.GetRewardEvent(79999, "标题"));
        Assert.Equal(7, AllConfig.GetItemType(2101));
        Assert.Equal(7, AllConfig.GetItemType("金币"));
        Assert.Equal("", AllConfig.GetItemName(9999));
        Assert.Equal(0, AllConfig.GetItemType(9999));
        Assert.Equal(1305, AllConfig.GetItemId("Blu_5"));
        Assert.Equal(1103, AllConfig.GetPlanNumID("Red_3"));
        Assert.Equal("", AllConfig.GetPlanText("Nope"));
    }

    /// <summary>
    /// The results seen here: 0 is unlocked, 1 too few stars, 2 prerequisite not cleared, 3 too
    /// little power, 4 a cost above MaxStar, and 5 a requirement text that is not in three parts. A
    /// requirement of "0" unlocks at once, even with cost 999 and no stars. A prerequisite counts
    /// as cleared from value 1; 0 and -1 do not.
    /// </summary>
    public static IEnumerable<object[]> UnlockCases() => new[]
    {
        // req, cost, power need, stars owned, hp/power levels (power = sum of triangles), prerequisite value, expected
        new object[] { "0", 999, 999, 0L, 0, -1, 0 },
        new object[] { "1-1", 0, 0, 999L, 10, 3, 5 },
        new object[] { "先通关第一关", 0, 0, 999L, 10, 3, 5 },
        new object[] { "2-1-1", 481, 0, 9999L, 10, 3, 4 },
        new object[] { "2-1-1", 480, 10, 9999L, 3, 3, 3 },   // power 6+3 = 9 < 10
        new object[] { "2-1-1", 6, 9, 5L, 3, 3, 1 },
        new object[] { "2-1-1", 6, 9, 6L, 3, 1, 0 },          // exactly the stars and the power
        new object[] { "2-1-1", 6, 9, 6L, 3, 0, 2 },          // prerequisite open, not cleared
        new object[] { "2-1-1", 6, 9, 6L, 3, -1, 2 },
        new object[] { "9-9-9", 0, 0, 6L, 3, 3, 2 },          // outside the save
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void isUnlock_decides_in_order(string req, int cost, int powerNeed, long stars, int hpLv, int prereq, int expected)
    {
        // Replaces the first stage of world 1 with the case's values, the same stage that
        // isUnlock(1, 1, 1) reads below.
        using var kit = Tables(t => ((JsonArray)t["关卡类"]!["世界1"]![0]!)[0] = Json.Parse(
            $$"""{"所需消耗":{{cost}},"解锁关卡":"{{req}}","战力需求":{{powerNeed}},"续关条件":1,"续关金额":500,"关卡提示":["简单：敌人弹幕较慢",200,400,3.5]}"""));
        // Power adds the triangular numbers of the levels. Level 3 gives 1+2+3 = 6 and level 2
        // gives 1+2 = 3, so hpLv 3 makes 9, which meets a need of 9 but not one of 10.
        UserConfig.HpLv = hpLv; UserConfig.PowerLv = 2; UserConfig.TimeLv = 0;
        UserConfig.Star = stars;
        // Sets the stage that the requirement "2-1-1" points to; the rows with another requirement
        // do not depend on it.
        UserConfig.SetStageIndex(2, 1, 1, prereq);
        // The cases with cost 480 and 481 sit on either side of this limit, so they need new
        // numbers if the tables change it.
        Assert.Equal(480, AllConfig.MaxStar);
        Assert.Equal(expected, AllConfig.isUnlock(1, 1, 1));
    }

    [Fact]
    public void World_check_and_stage_hints()
    {
        // The four hints cover the kinds of value a hint can meet: a text, two numbers, and a
        // boolean that is not accepted.
        using var kit = Tables(t => ((JsonArray)t["关卡类"]!["世界1"]![0]!)[0] = Json.Parse(
            """{"所需消耗":0,"解锁关卡":"0","战力需求":0,"续关条件":1,"续关金额":500,"关卡提示":["简单：敌人弹幕较慢",3000,400,true]}"""));
        using var log = new LogCapture();
        // A world outside the table gives "0" for the numeric cost field but an empty string for
        // the requirement text, so a caller that parses the cost still gets a number.
        Assert.Equal("0", AllConfig.GetStageIndex(0, 1, 1, "所需消耗"));
        Assert.Equal("", AllConfig.GetStageIndex(9, 1, 1, "解锁关卡"));
        Assert.Equal(0, AllConfig.GetStageCount(0));
        Assert.Equal("", AllConfig.GetStageTishi(0, 1, 1, 1));
        Assert.Equal(-1, AllConfig.GetStageTishiIndex(9, 1, 1, 2));
        // One line for each of the five lookups above; isUnlock is called after this count so that
        // it cannot add to it.
        Assert.Equal(5, log.Lines.Count(l => l.Message == "config脚本数据报错，世界参数错误"));
        Assert.Equal(5, AllConfig.isUnlock(0, 1, 1));
        LanguageConfig.LanguageIndex = "English";
        // A numeric hint is put into a translated sentence, while a text hint is translated
        // itself. GetStageTishiIndex returns the bare number, or -1 for a text.
        Assert.Equal("Collect 3000 gems", AllConfig.GetStageTishi(1, 1, 1, 2));
        Assert.Equal("Easy: slower enemy fire", AllConfig.GetStageTishi(1, 1, 1, 1));
        Assert.Equal(3000, AllConfig.GetStageTishiIndex(1, 1, 1, 2));
        Assert.Equal(-1, AllConfig.GetStageTishiIndex(1, 1, 1, 1));
        Assert.Equal("表格关卡提示项存在错误类型的数据", Assert.Throws<InvalidOperationException>(() => AllConfig.GetStageTishi(1, 1, 1, 4)).Message);
        Assert.Throws<InvalidOperationException>(() => AllConfig.GetStageTishiIndex(1, 1, 1, 4));
        Assert.Equal(8, AllConfig.GetWorldCount());
        Assert.Equal(5, AllConfig.GetStageCount(8));
    }

    /// <summary>
    /// Builds an edit for Tables that swaps the whole draw list for the given rows.
    /// </summary>
    private static Action<JsonObject> DrawList(string rows) => t => ((JsonObject)t["商店类"]!)["抽奖列表"] = Json.Parse(rows);

    /// <summary>
    /// Only rows of type 1 take part, with weights 1, 0 and 3. Roll 1 falls on 1101, rolls 2 to 4
    /// on 1102, and the row of weight 0 can never be hit.
    /// </summary>
    [Theory]
    [InlineData(1, 1101)]
    [InlineData(2, 1102)]
    [InlineData(3, 1102)]
    [InlineData(4, 1102)]
    public void Draw_pick_walks_the_weights(int roll, int expected)
    {
        using var kit = Tables(DrawList("""
            [{"ID":1101,"name":"Red_1","物品类型":1,"概率":1,"次数限制":0,"物品索引":5},
             {"ID":2201,"name":"钻石","物品类型":2,"概率":50,"次数限制":0,"物品索引":0},
             {"ID":1105,"name":"Red_5","物品类型":1,"概率":0,"次数限制":0,"物品索引":5},
             {"ID":1102,"name":"Red_2","物品类型":1,"概率":3,"次数限制":0,"物品索引":5}]
            """));
        var asked = new List<(int, int)>();
        // Records the bounds asked for and returns the fixed roll. Both bounds are inclusive,
        // since a roll of 4 is valid for the range 1 to 4.
        DataServices.RandomRange = (lo, hi) => { asked.Add((lo, hi)); return roll; };
        Assert.Equal(expected, AllConfig.GetRandChouJiangID(1));
        Assert.Equal((1, 4), asked[0]); // the type-2 row is outside the pick's sum
        Assert.Equal(expected == 1101 ? "Red_1" : "Red_2", AllConfig.GetRandChouJiangName(1));
    }

    [Fact]
    public void Draw_pick_redraws_rows_above_their_count_limit()
    {
        using var kit = Tables(DrawList("""
            [{"ID":1101,"name":"Red_1","物品类型":1,"概率":1,"次数限制":0,"物品索引":5},
             {"ID":1105,"name":"Red_5","物品类型":1,"概率":3,"次数限制":10,"物品索引":5}]
            """));
        // The weights 1 and 3 put rolls 2 to 4 on Red_5, which is barred until the count reaches
        // 10. With a count of 9 the first three rolls are therefore thrown away and the fourth, 1,
        // gives 1101.
        var rolls = new Queue<int>(new[] { 2, 4, 3, 1 });
        DataServices.RandomRange = (_, _) => rolls.Dequeue();
        Assert.Equal(1101, AllConfig.GetRandChouJiangID(9));
        // An empty queue proves that each barred hit asked for a new roll.
        Assert.Empty(rolls);
        // At a count of exactly 10 the limit no longer bars the row, so the same roll of 2 is
        // accepted at once.
        DataServices.RandomRange = (_, _) => 2;
        Assert.Equal(1105, AllConfig.GetRandChouJiangID(10));
    }

    /// <summary>
    /// With a single barred row the answer is that row after all; with no row of type 1, or no row
    /// whatever, it is 0.
    /// </summary>
    [Theory]
    [InlineData("""[{"ID":1105,"name":"Red_5","物品类型":1,"概率":3,"次数限制":10,"物品索引":5}]""", 1105)]
    [InlineData("""[{"ID":2201,"name":"钻石","物品类型":2,"概率":3,"次数限制":0,"物品索引":0}]""", 0)]
    [InlineData("""[]""", 0)]
    public void Draw_pick_ends_when_nothing_is_drawable(string rows, int fallback)
    {
        using var kit = Tables(DrawList(rows));
        using var log = new LogCapture();
        int calls = 0;
        DataServices.RandomRange = (lo, _) => { calls++; return lo; };
        Assert.Equal(fallback, AllConfig.GetRandChouJiangID(1));
        // No roll is asked for, so the dead end is noticed before drawing. Redrawing until a row
        // fits would never finish with these lists.
        Assert.Equal(0, calls);
        Assert.True(log.Has(LogLevel.Error, "draw list"));
    }

    /// <summary>
    /// Chances are in ten-thousandths of the sum of all weights, with the type and the limit
    /// ignored, unlike in the pick. Weight 1 of 3 is 3333.3 and becomes 3334, weight 2 is 6666.7
    /// and becomes 6667, so the chances can add up to more than 10000.
    /// </summary>
    [Fact]
    public void Draw_chances_count_every_row_and_round_up()
    {
        using var kit = Tables(DrawList("""
            [{"ID":1101,"name":"Red_1","物品类型":1,"概率":1,"次数限制":0,"物品索引":5},
             {"ID":1102,"name":"Red_2","物品类型":2,"概率":2,"次数限制":99,"物品索引":5}]
            """));
        Assert.Equal(3334, AllConfig.GetChouJiangChance(1101));
        Assert.Equal(6667, AllConfig.GetChouJiangChance(1102));
        Assert.Equal(0, AllConfig.GetChouJiangChance(4242));
        Assert.Equal(new[] { "1101", "1102" }, AllConfig.GetAllChouJiangID());
        Assert.Equal("99", AllConfig.GetChouJiang(1102, "次数限制"));
        Assert.Equal("", AllConfig.GetChouJiang(4242, "次数限制"));
    }

    [Fact]
    public void Draw_prices_by_key_and_by_position()
    {
        using var kit = Tables();
        // The text is a key in the price table and the number is a position counted from 1, so key
        // "5" and position 2 name the same entry.
        Assert.Equal(AllConfig.GetChouJiangMoney("5"), AllConfig.GetChouJiangMoney(2));
        Assert.Equal(AllConfig.GetChouJiangMoneyType("1"), AllConfig.GetChouJiangMoneyType(1));
        Assert.Equal(4500, AllConfig.GetChouJiangMoney("5"));
    }

    /// <summary>
    /// The hundreds digit selects the colour and the last two digits the model: 1215 has digit 2
    /// for Gre and 15 for the model. IdToColor numbers the colours 49 to 52 in the same order.
    /// </summary>
    [Theory]
    [InlineData(1103, "Red_3", 49, 3)]
    [InlineData(1215, "Gre_15", 50, 15)]
    [InlineData(1305, "Blu_5", 51, 5)]
    [InlineData(1410, "Yel_10", 52, 10)]
    public void Plane_id_conversions(int id, string file, int colour, int model)
    {
        Assert.Equal(file, AllConfig.IdToFileName(id));
        Assert.Equal(colour, AllConfig.IdToColor(id));
        Assert.Equal(model, AllConfig.IdToVersion(id));
    }

    /// <summary>
    /// One ID has a hundreds digit above the four colours, one has too few digits, and one has a
    /// hundreds digit of 0. ArgumentException adds the parameter name to its message in brackets,
    /// so the text is cut there before the comparison.
    /// </summary>
    [Theory]
    [InlineData(1503)]
    [InlineData(7)]
    [InlineData(1001)]
    public void Bad_plane_ids_raise(int id) =>
        Assert.Equal("传递了一个错误的PlanID", Assert.Throws<ArgumentException>(() => AllConfig.IdToFileName(id)).Message.Split(" (")[0]);

    /// <summary>
    /// Extra digits are mostly cut, not rounded: 9999999 at width 4 gives 9.9M, and 123456789 at
    /// width 6 gives 123.4M. The row 999999999 is different and gives 1000M at each width. Negative
    /// numbers are returned in full.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9999", "9999", "9999")]
    [InlineData(10000L, "10K", "10000", "10000")]
    [InlineData(12345L, "12K", "12345", "12345")]
    [InlineData(100000L, "100K", "100K", "100000")]
    [InlineData(123456L, "123K", "123K", "123456")]
    [InlineData(1234567L, "1.2M", "1234K", "1234K")]
    [InlineData(9999999L, "9.9M", "9999K", "9999K")]
    [InlineData(12345678L, "12M", "12.3M", "12345K")]
    [InlineData(123456789L, "123M", "123M", "123.4M")]
    [InlineData(999999999L, "1000M", "1000M", "1000M")]
    [InlineData(1234567890L, "1.2B", "1234M", "1234M")]
    [InlineData(10000000000L, "10B", "10000M", "10000M")]
    [InlineData(12345678901L, "12B", "12.3B", "12345M")]
    [InlineData(-123456789L, "-123456789", "-123456789", "-123456789")]
    public void SetTitleNum_example_table(long number, string w4, string w5, string w6)
    {
        // The second argument is how many digits may stand unshortened: at 4, 9999 stays as it is
        // and 10000 becomes 10K, while 5 still shows 10000.
        Assert.Equal(w4, AllConfig.SetTitleNum(number, 4));
        Assert.Equal(w5, AllConfig.SetTitleNum(number, 5));
        Assert.Equal(w6, AllConfig.SetTitleNum(number, 6));
    }

    /// <summary>
    /// 7 of 15 is 46.67 and gives 46; 30 of 15 would be 200 and is held at 100. A parent of 0 gives
    /// 0 instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(7, 15, 46)]
    [InlineData(15, 15, 100)]
    [InlineData(30, 15, 100)]
    [InlineData(5, 0, 0)]
    [InlineData(1, 3, 33)]
    public void GetPercentage_floors_and_caps(int child, int parent, int expected) =>
        Assert.Equal(expected, AllConfig.GetPercentage(child, parent));

    [Fact]
    public void Cloud_notice_cache_defaults_and_the_forced_flag()
    {
        using var kit = Tables();
        // Nothing has been stored yet, so these reads show the defaults; the cloud version falls
        // back to the version of the loaded tables.
        Assert.Equal(AllConfig.Version, AllConfig.CloudVersion);
        Assert.Equal("V1", AllConfig.CloudVersionName);
        Assert.Equal("", AllConfig.CloudVersionUpdateUrl);
        Assert.Equal("", AllConfig.CloudVersionUpdateText);
        Assert.False(AllConfig.CloudUpadateIsCloseGame);
        AllConfig.StoreCloudNotice("公告", "https://example.org/d", "请更新", true, "7", "V1.7");
        Assert.True(AllConfig.CloudUpadateIsCloseGame);
        Assert.Equal(7, AllConfig.CloudVersion);
        Assert.Equal("V1.7", AllConfig.CloudVersionName);
        // The flag is stored the other way round from what one expects: true is written as "0",
        // and of the texts tried here only "0" reads back as true.
        Assert.Equal("0", Settings.GetString("CGD_isViolenceUpdate"));
        foreach (var text in new[] { "1", "false", "00", "" })
        {
            Settings.SetString("CGD_isViolenceUpdate", text);
            Assert.False(AllConfig.CloudUpadateIsCloseGame);
        }
        // A stored version that is not a number counts as missing and gives the tables' own
        // version again.
        Settings.SetString("CGD_VersionNum", "seven");
        Assert.Equal(AllConfig.Version, AllConfig.CloudVersion);
    }

    /// <summary>
    /// The first column is the answer's length, with -1 for a failed transfer. Lengths 0 and 99 are
    /// refused as too short; 100 passes that test, but a run of the letter A does not yield tables,
    /// so it fails a step later with another message.
    /// </summary>
    [Theory]
    [InlineData(99, "网络数据获取失败：数据错误", false)]
    [InlineData(0, "网络数据获取失败：数据错误", false)]
    [InlineData(-1, "网络数据获取失败：程序报错1", false)]
    [InlineData(100, "网络数据获取失败：程序报错2", false)]
    public void Table_download_rejects_bad_answers_and_keeps_the_tables(int length, string line, bool replaced)
    {
        using var kit = Tables();
        using var log = new LogCapture();
        Settings.SetString("AllConfig_SeverUrl", "http://127.0.0.1:1/tables");
        var before = AllConfig.jsonData;
        string storedBefore = Settings.GetString("GameConfig");
        // Stands in for the web call, so no request goes out, and also checks that the download
        // passes a limit of three seconds.
        DataServices.GetText = (_, timeout) =>
        {
            Assert.Equal(TimeSpan.FromSeconds(3), timeout);
            return length < 0 ? new DataHttpResult(false, 0, "", DataHttpError.Transport) : new DataHttpResult(true, 200, new string('A', length), DataHttpError.None);
        };
        AllConfig.GetWebAllConfig();
        Assert.True(log.Has(LogLevel.Error, line));
        // Comparing references shows whether the live object was exchanged, which must not happen
        // in any of these rows.
        Assert.Equal(replaced, !ReferenceEquals(before, AllConfig.jsonData));
        Assert.Equal(storedBefore, Settings.GetString("GameConfig")); // a rejected answer is not kept
    }

    [Fact]
    public void Table_download_of_a_good_copy_replaces_the_live_tables()
    {
        using var kit = Tables();
        Settings.SetString("AllConfig_SeverUrl", "http://127.0.0.1:1/tables");
        var copy = (JsonObject)DataTestKit.Source("GameConfig");
        copy["配置版本"] = 2;
        // The answer has to be encrypted like the shipped text, because the download decrypts it
        // before parsing.
        string text = RC4.Encrypt(Json.Write(copy));
        DataServices.GetText = (_, _) => new DataHttpResult(true, 200, text, DataHttpError.None);
        AllConfig.GetWebAllConfig();
        Assert.Equal("2", Json.Text(AllConfig.jsonData!["配置版本"]));
        // Unlike the shipped copy, a downloaded one is written into the settings, and StringData
        // then gives that text.
        Assert.Equal(text, Settings.GetString("GameConfig"));
        Assert.Equal(text, AllConfig.StringData);
    }

    /// <summary>
    /// The language is read at each lookup, so changing it takes effect without a new load. Display
    /// texts are translated, while fields such as the function name and the task type come back as
    /// they stand in the table.
    /// </summary>
    [Fact]
    public void Translated_lookups_follow_the_language()
    {
        using var kit = Tables();
        LanguageConfig.LanguageIndex = "English";
        Assert.Equal("Arcade", AllConfig.GetBattleDate(1, "模式名"));
        Assert.Equal("OpenArcade", AllConfig.GetBattleDate(1, "函数名"));
        Assert.Equal("Online rewards", AllConfig.GetWork(1, "任务名"));
        Assert.Equal("1", AllConfig.GetWork(1, "任务类型"));
        Assert.Equal("Skill: flame spread for 5 seconds", AllConfig.GetPlanSkillText("Red_3"));
        Assert.StartsWith("Credits", AllConfig.About);
        Assert.StartsWith("Welcome!", AllConfig.Notice);
        LanguageConfig.LanguageIndex = "Japanese";
        Assert.Equal("アーケード", AllConfig.GetBattleDate(1, "模式名"));
    }

    [Fact]
    public void Device_info_and_service_ids()
    {
        using var kit = new DataTestKit();
        DataServices.ScreenSize = () => (1080, 2340);
        // The ratio is height times 100 divided by width with the fraction cut: 234000 / 1080 is
        // 216.67 and gives 216, and 192000 / 1080 gives 177.
        Assert.Equal(216, DeviceInfo.CurrentScreenRatio());
        DataServices.ScreenSize = () => (1080, 1920);
        Assert.Equal(177, DeviceInfo.CurrentScreenRatio());
        DataServices.DeviceModel = () => "iPhone10,3";
        Assert.True(DeviceInfo.Flag_ExternScreen());
        // The model is compared with regard to case, so the lower-case spelling is not recognised.
        DataServices.DeviceModel = () => "iphone10,3";
        Assert.False(DeviceInfo.Flag_ExternScreen());
        DataServices.DeviceModel = () => "vivo  vivo Y85A";
        Assert.False(DeviceInfo.Flag_ExternScreen());
        Assert.Equal(Settings.DeviceId, DeviceInfo.GetMobilePhoneIndex());
        Assert.Equal("", CloudID.achievement_aviation6);
        Assert.Equal(new[] { 15, 75, 90, 150, 165, 225 }, CloudID.AviationStarTargets);
    }
}
