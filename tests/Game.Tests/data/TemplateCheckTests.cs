/*
 * Tests the four game templates together with the checker that guards them. The sources as they
 * stand must give no problems; the rows of Faults then break them one fault at a time and expect a
 * problem with certain words, which proves that the matching check can fail. Both paths go through
 * Checker, which loads the sources, applies the optional mutation and hands the trees to
 * TemplateChecker. Two further tests compare the shipped texts with their sources and the key sets
 * of the languages with each other.
 */
using System.Text.Json.Nodes;
using Game.Data;

namespace Game.Tests.Data;

public class TemplateCheckTests
{
    private static readonly string[] Names = { "UserConfig", "GameConfig", "ScenceConfig", "LanguageConfig" };

    private static TemplateChecker Checker(Action<JsonObject, JsonObject, JsonObject, JsonObject>? mutate = null)
    {
        var save = (JsonObject)DataTestKit.Source("UserConfig");
        var tables = (JsonObject)DataTestKit.Source("GameConfig");
        var scene = (JsonObject)DataTestKit.Source("ScenceConfig");
        var lang = (JsonObject)DataTestKit.Source("LanguageConfig");
        // The mutation edits the loaded trees in place, before the checker sees them; a tree
        // shared between calls would carry one fault into the next test.
        mutate?.Invoke(save, tables, scene, lang);
        return new TemplateChecker(save, tables, scene, lang);
    }

    [Fact]
    public void Shipped_sources_pass_the_check()
    {
        var problems = Checker().Run();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Shipped_form_is_the_enciphered_source(string name)
    {
        string shipped = File.ReadAllText(DataTestKit.ShippedPath("JsonConfig/" + name));
        // Compares the whole decrypted text, not the parsed JSON, so a change of spacing or line
        // ends in a source calls for a newly enciphered shipped form too.
        Assert.Equal(File.ReadAllText(DataTestKit.SourcePath(name)), RC4.Decrypt(shipped));
    }

    public static IEnumerable<object[]> TemplateNames() => Names.Select(n => new object[] { n });

    /// <summary>
    /// Each row holds a label, an edit of the trees (s save, t tables, c scene, l languages) and
    /// words the report must contain. Removing one save task row, for instance, makes the row
    /// counts differ, and CheckTasks reports "save 任务类 has ...". The edits use fixed indexes and
    /// values, so they depend on the sources: cost 999 is too high only while there are at most 16
    /// tasks (16 * 60 = 960).
    /// </summary>
    public static IEnumerable<object[]> Faults() => new[]
    {
        F("a save task row missing", (s, t, c, l) => ((JsonArray)s["任务类"]!).RemoveAt(3), "save 任务类 has"),
        F("a save ladder step missing", (s, t, c, l) => ((JsonArray)s["广告累计"]!["累计次数"]!).RemoveAt(0), "save 广告累计/累计次数 has"),
        F("a save stage row missing", (s, t, c, l) => ((JsonArray)s["关卡类"]!["世界3"]!).RemoveAt(4), "save 世界3 has"),
        F("a save difficulty cell missing", (s, t, c, l) => ((JsonArray)s["关卡类"]!["世界2"]![1]!).RemoveAt(3), "save 世界2/2 has"),
        F("guide ids out of order in the save", (s, t, c, l) => { var g = (JsonArray)s["指引类"]!; var first = g[0]!; g.RemoveAt(0); g.Add(first); }, "save 指引类 does not mirror"),
        F("an event row missing in the save", (s, t, c, l) => ((JsonArray)s["奖励事件"]!).RemoveAt(1), "save 奖励事件 does not mirror"),
        F("a plane renamed in the save shop", (s, t, c, l) => ((JsonObject)s["商店类"]!["飞机"]![4]!)["name"] = "Red_05", "save 商店类/飞机 row 4"),
        F("a plane renamed in the item list", (s, t, c, l) => ((JsonObject)((JsonArray)t["物品列表"]!).First(r => Json.Text(r!["ID"]) == "1203")!)["name"] = "Gre3", "物品列表 names it"),
        F("a plane whose name is not its template", (s, t, c, l) => ((JsonObject)t["飞机类"]!["飞机图鉴"]![0]!)["name"] = "Blu_1", "its template is \"Red_1\""),
        F("a draw row naming another plane", (s, t, c, l) => ((JsonObject)t["商店类"]!["抽奖列表"]![2]!)["name"] = "Yel_9", "抽奖列表: plane"),
        F("a star cost that does not parse", (s, t, c, l) => ((JsonObject)t["关卡类"]!["世界4"]![2]![1]!)["所需消耗"] = "ten", "4-3-2/所需消耗"),
        F("a prerequisite naming no stage", (s, t, c, l) => ((JsonObject)t["关卡类"]!["世界4"]![2]![1]!)["解锁关卡"] = "9-1-1", "prerequisite 9-1-1 is no stage"),
        F("a star score held as text", (s, t, c, l) => ((JsonArray)t["关卡类"]!["世界1"]![0]![0]!["关卡提示"]!)[1] = "300", "the star score is not a whole number"),
        F("a task flag that is no truth value", (s, t, c, l) => ((JsonArray)t["任务类"]![1]!["任务参数"]!)[0] = 1, "任务参数 1: not a truth value"),
        F("a formation position that is no number", (s, t, c, l) => ((JsonObject)t["敌机阵库"]![0]![0]!)["PosX"] = "left", "敌机阵库/PosX"),
        F("a star cost above the maximum", (s, t, c, l) => ((JsonObject)t["关卡类"]!["世界8"]![4]![3]!)["所需消耗"] = 999, "above the star maximum"),
        F("plane 1103 sold for coins", (s, t, c, l) => ((JsonObject)((JsonArray)t["商店类"]!["飞机"]!).First(r => Json.Text(r!["name"]) == "Red_3")!)["消耗类型"] = 1, "plane 1103 is not sold for diamonds"),
        F("a task kind missing", (s, t, c, l) => { ((JsonObject)t["任务类"]![6]!)["任务类型"] = 1; ((JsonObject)s["任务类"]![6]!)["任务类型"] = 1; }, "no task of kind 7"),
        F("a text without its Japanese translation", (s, t, c, l) => ((JsonObject)l["ListLanguage"]!["Japanese"]!).Remove("欢迎回来"), "\"欢迎回来\" has no Japanese translation"),
        F("a code text without its English translation", (s, t, c, l) => ((JsonObject)l["ListLanguage"]!["English"]!).Remove("第几波"), "\"第几波\" has no English translation"),
        F("a translation that drops a placeholder", (s, t, c, l) => ((JsonObject)l["ListLanguage"]!["ChineseTraditional"]!)["表格_金币提示"] = "寶石", "differ in placeholders"),
        F("a language missing", (s, t, c, l) => ((JsonObject)l["ListLanguage"]!).Remove("ChineseTraditional"), "language ChineseTraditional is missing"),
        F("the first stage locked", (s, t, c, l) => ((JsonObject)s["关卡类"]!["世界1"]![0]![0]!)["关卡索引"] = -1, "stage 1-1-1 is not open"),
        F("too few formations", (s, t, c, l) => { var a = (JsonArray)t["敌机阵库"]!; while (a.Count > 11) a.RemoveAt(0); }, "敌机阵库: fewer than 12"),
    };

    /// <summary>
    /// Gives the untyped lambdas a delegate type to convert to; they have none of their own and
    /// could not go straight into an object array.
    /// </summary>
    private static object[] F(string name, Action<JsonObject, JsonObject, JsonObject, JsonObject> mutate, string expected) =>
        new object[] { name, mutate, expected };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_catches_the_fault(string name, Action<JsonObject, JsonObject, JsonObject, JsonObject> mutate, string expected)
    {
        var problems = Checker(mutate).Run();
        // One matching problem is enough, because a single fault may set off several checks; on
        // failure the message lists what was reported instead.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), name + " gave:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_language_holds_the_same_texts()
    {
        var langs = (JsonObject)DataTestKit.Source("LanguageConfig")["ListLanguage"]!;
        // Sorted by ordinal value so that the order of the keys in a language table does not
        // matter. This is stricter than CheckTranslations, which looks up only the texts it has
        // collected and does not notice a surplus key.
        var keys = ((JsonObject)langs["ChineseSimplified"]!).Select(kv => kv.Key).OrderBy(k => k, StringComparer.Ordinal).ToList();
        foreach (var l in TemplateChecker.Languages)
            Assert.Equal(keys, ((JsonObject)langs[l]!).Select(kv => kv.Key).OrderBy(k => k, StringComparer.Ordinal));
    }
}
