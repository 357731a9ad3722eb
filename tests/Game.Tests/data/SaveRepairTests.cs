using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Tests.Flow;

namespace Game.Tests.Data;

/// <summary>
/// A stored value that the accessors cannot read is repaired on load with the template's value (or raised to
/// 0 for a negative amount): the main screen starts and draws, and the log names the key and the old value.
/// </summary>
[Collection("Sequential")]
public sealed class SaveRepairTests
{
    private static JsonObject Record() => (JsonObject)Json.Parse(RC4.Decrypt(DataTestKit.ShippedText("JsonConfig/UserConfig")!));
    private static JsonObject SetGroup(JsonObject r) => (JsonObject)r["设置类"]!;
    private static JsonObject Coins(JsonObject r) => (JsonObject)((JsonArray)r["消耗类"]!)[0]!;

    /// <summary>Each case: what is broken, the path the log must name, the old value it must show, the coins after the repair.</summary>
    public static TheoryData<string, string, string, long> BadValues => new()
    {
        { "a number that does not parse", "消耗类[1]/数量", "\"12x4\"", 1000 },
        { "1e30 where a 32-bit number belongs", "设置类/开局次数", "1E+30", 4321 },
        { "a fraction where a whole number belongs", "设置类/界面等级", "1.5", 4321 },
        { "an emptied list", "消耗类 has 0 of", "", 1000 },
        { "a string for a volume", "设置类/音乐设置", "\"loud\"", 4321 },
        { "a negative currency", "消耗类[1]/数量", "-50", 0 },
        { "an object where a list belongs", "关卡类/世界1", "{}", 4321 },
    };

    private static void Break(string kind, JsonObject r)
    {
        Coins(r)["数量"] = 4321;
        switch (kind)
        {
            case "a number that does not parse": Coins(r)["数量"] = "12x4"; break;
            case "1e30 where a 32-bit number belongs": SetGroup(r)["开局次数"] = 1e30; break;
            case "a fraction where a whole number belongs": SetGroup(r)["界面等级"] = 1.5; break;
            case "an emptied list": r["消耗类"] = new JsonArray(); break;
            case "a string for a volume": SetGroup(r)["音乐设置"] = "loud"; break;
            case "a negative currency": Coins(r)["数量"] = -50; break;
            case "an object where a list belongs": ((JsonObject)r["关卡类"]!)["世界1"] = new JsonObject(); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void The_main_screen_starts_on_a_save_with_a_bad_value_and_the_value_is_repaired(string kind, string path, string old, long coins)
    {
        using var s = new MainWinScene(beforeRecords: () =>
        {
            var r = Record();
            Break(kind, r);
            DataTestKit.StoreSave(r);
        });
        for (int i = 0; i < 5; i++) s.Host.RunFrame();

        // No exception anywhere on the way: the only error lines are the repair's own summary.
        Assert.All(s.Errors, e => Assert.StartsWith("UserConfig:", e));
        Assert.Contains(s.Lines, l => l.StartsWith("UserConfig: " + path, StringComparison.Ordinal) && l.Contains(old, StringComparison.Ordinal));
        Assert.Equal(coins, UserConfig.JinBi);
        Assert.Equal(AllConfig.SetTitleNum(coins, 4), GameObject.Find("MainCanvas/CurrencyBar/Coins/Value")!.GetComponent<Label>()!.Text);
        // The tabs are translated (a throw in the start-up used to leave them untranslated).
        Assert.Equal(LanguageConfig.GetTranslate(Game.Flow.ListStartTitleManager.TabTexts[0]),
            GameObject.Find("MainCanvas/TabBar/Tab1/Label")!.GetComponent<Label>()!.Text);
        // The record as it was is kept aside, and the repaired one is what is stored now.
        Assert.True(Settings.HasKey(UserConfig.RepairedKey));
        Assert.Empty(SaveRecordRepair.Repair(DataTestKit.StoredSave(), Record()));
    }
}
