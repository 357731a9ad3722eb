/*
 * Checks the scene record: what its setters store, when a stored record survives a reload, and
 * what happens to one that can't be read. The live copy is the static ScenceConfig.jsonData, and
 * setters write it encrypted to Settings under "ScenceConfig". Tests create a kit, plant a stored
 * text where needed, and call NewJson before using the accessors.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class ScenceConfigTests
{
    private static JsonNode Stored() => Json.Parse(RC4.Decrypt(Settings.GetString("ScenceConfig")));

    [Fact]
    public void Setters_store_and_the_aliases_share_their_nodes()
    {
        using var kit = new DataTestKit();
        ScenceConfig.NewJson();
        // Loading alone writes nothing; the key appears with the first setter.
        Assert.False(Settings.HasKey("ScenceConfig"));
        ScenceConfig.Plan1 = 1305;
        Assert.Equal(1305, ScenceConfig.PlanR);
        ScenceConfig.PlanG = 1402;
        Assert.Equal(1402, ScenceConfig.Plan2);
        // Slots count from 1 to 3, and StartWinIndex is slot 1. The getter answers with text,
        // hence "3". The calls leave [3,1,2]: slot 1 was set last to 3, slot 2 keeps the
        // template's 1, and slot 3 got 2.
        ScenceConfig.SetStartWinIndex(1, 4);
        Assert.Equal(4, ScenceConfig.StartWinIndex);
        ScenceConfig.StartWinIndex = 3;
        Assert.Equal("3", ScenceConfig.GetStartWinIndex(1));
        ScenceConfig.SetStartWinIndex(3, 2);
        ScenceConfig.StageType = "4102";
        ScenceConfig.WorldIndex = 2; ScenceConfig.StageIndex = 5; ScenceConfig.Difficulty = 4;
        ScenceConfig.HpLv = 1; ScenceConfig.PowerLv = 2; ScenceConfig.TimeLv = 3; ScenceConfig.TypeIndex = 7;
        var s = Stored();
        // The mode looks like a number but has to stay a JSON string in the store.
        Assert.Equal(JsonValueKindString(), s["场景交互"]!["关卡模式"]!.GetValueKind());
        Assert.Equal("4102", ScenceConfig.StageType);
        Assert.Equal("[3,1,2]", Json.Write(s["场景交互"]!["主界面索引"]));
        Assert.Equal(1305, Json.Int(s["场景交互"]!["飞机配置"]!["R_ID"]));
        Assert.Equal(1301, ScenceConfig.PlanB);
        Assert.Equal(1401, ScenceConfig.PlanY);
        Assert.Throws<ArgumentOutOfRangeException>(() => ScenceConfig.SetStartWinIndex(4, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScenceConfig.GetStartWinIndex(0));
    }

    private static System.Text.Json.JsonValueKind JsonValueKindString() => System.Text.Json.JsonValueKind.String;

    /// <summary>
    /// Version 1 is kept and 0 is reset, so the template's version is 1. A kept record is not
    /// completed from the template, unlike the merge of an older user save.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    public void Reload_keeps_an_equal_or_newer_record_and_resets_a_lower_one(int storedVersion, bool resets)
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        // World 6 differs from the template's 1, which tells a kept record from a reset one.
        var old = Json.Parse("{\"配置版本\":" + storedVersion + ",\"场景交互\":{\"世界\":6}}");
        Settings.SetString("ScenceConfig", RC4.Encrypt(Json.Write(old)));
        ScenceConfig.NewJson();
        if (resets)
        {
            Assert.False(Settings.HasKey("ScenceConfig"));
            Assert.True(log.Has(LogLevel.Info, "ScenceConfig删档成功"));
            Assert.Equal(1, ScenceConfig.WorldIndex);
            Assert.True(JsonNode.DeepEquals(ScenceConfig.GetResoucesScenceConfig(), ScenceConfig.GetScenceConfig()));
        }
        else
        {
            Assert.Equal(6, ScenceConfig.WorldIndex);
            Assert.Throws<KeyNotFoundException>(() => ScenceConfig.Plan1); // kept although it lacks nodes
        }
    }

    [Fact]
    public void NewJson_always_reloads_from_the_stored_record()
    {
        using var kit = new DataTestKit();
        ScenceConfig.NewJson();
        // This 3 goes through the setter and is stored; the 8 below goes straight into the live
        // node. The reload must bring back 3.
        ScenceConfig.WorldIndex = 3;
        ((JsonObject)ScenceConfig.jsonData!["场景交互"]!)["世界"] = 8; // not stored
        ScenceConfig.NewJson();
        Assert.Equal(3, ScenceConfig.WorldIndex);
        var fresh = ScenceConfig.GetScenceConfig();
        // GetScenceConfig hands out a separate object, so the live record and its result are not
        // the same node.
        Assert.NotSame(ScenceConfig.jsonData, fresh);
    }

    [Fact]
    public void Unreadable_stored_record_is_kept_aside()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        // "%%%" is not Base64, so decoding fails. The template takes over, and the raw text moves
        // to UnreadableKey instead of being lost.
        Settings.SetString("ScenceConfig", "%%%");
        ScenceConfig.NewJson();
        Assert.Equal(1101, ScenceConfig.Plan1);
        Assert.Equal("%%%", Settings.GetString(ScenceConfig.UnreadableKey));
        Assert.True(log.Has(LogLevel.Error, "ScenceConfig_Unreadable"));
    }
}
