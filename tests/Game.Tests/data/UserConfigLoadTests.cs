/*
 * Tests how UserConfig.NewJson chooses the live record from the shipped template and the save
 * stored in Settings. With no save the template goes live; an older save is merged into it; a save
 * of the same or a newer version keeps its version and has its gaps filled; an unreadable one is
 * set aside. isUpdateGame then holds the old and new version, or -1, -1 when no upgrade took
 * place. Template, scene and stored save must be in place before NewJson, as a loaded record is
 * not loaded again until ResetForTests.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class UserConfigLoadTests
{
    /// <summary>
    /// Template and Save differ on purpose: "a" and the first two rows exist in both, so the
    /// player's values must win, while the third row and "z" exist only in the template and must be
    /// added.
    /// </summary>
    private static JsonNode Template(int version) => Json.Parse($$"""{"配置版本":{{version}},"a":0,"rows":[{"v":0},{"v":0},{"v":7}],"z":"new"}""");
    private static JsonNode Save(int version) => Json.Parse($$"""{"配置版本":{{version}},"a":5,"rows":[{"v":1},{"v":2}]}""");

    [Fact]
    public void First_start_plays_on_the_template_and_stores_nothing()
    {
        using var kit = new DataTestKit();
        kit.Template("UserConfig", Template(3));
        UserConfig.NewJson();
        Assert.True(JsonNode.DeepEquals(Template(3), UserConfig.jsonData));
        Assert.Equal(3, UserConfig.Version);
        // The template is live but unsaved; a key here would make the next start treat it as a
        // player's save.
        Assert.False(Settings.HasKey("UserConfig"));
        Assert.Equal(new[] { -1, -1 }, UserConfig.isUpdateGame);
    }

    /// <summary>
    /// Against a template of version 3, the cases are an equal, a newer and an older save. Just the
    /// older one may count as an upgrade.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(2, true)]
    public void Version_check_merges_only_an_older_save(int savedVersion, bool merges)
    {
        using var kit = new DataTestKit();
        kit.Scene = "MainWin";
        kit.Template("UserConfig", Template(3));
        DataTestKit.StoreSave(Save(savedVersion));
        string storedBefore = Settings.GetString("UserConfig");
        UserConfig.NewJson();
        if (merges)
        {
            // The version, third row and "z" come from the template; "a" and the first two rows
            // come from the save.
            var expected = Json.Parse("""{"配置版本":3,"a":5,"rows":[{"v":1},{"v":2},{"v":7}],"z":"new"}""");
            Assert.True(JsonNode.DeepEquals(expected, UserConfig.jsonData), Json.Write(UserConfig.jsonData));
            Assert.True(JsonNode.DeepEquals(expected, DataTestKit.StoredSave()));
            Assert.Equal(new[] { savedVersion, 3 }, UserConfig.isUpdateGame);
            Assert.Equal(new[] { "UpdateGame" }, kit.Hooks.Calls);
        }
        else
        {
            // Not merged: the save keeps its version; the template's missing key and row are filled in so
            // that no accessor meets a hole, and the repaired record is stored.
            var expected = Json.Parse($$"""{"配置版本":{{savedVersion}},"a":5,"rows":[{"v":1},{"v":2},{"v":7}],"z":"new"}""");
            Assert.True(JsonNode.DeepEquals(expected, UserConfig.jsonData), Json.Write(UserConfig.jsonData));
            Assert.True(JsonNode.DeepEquals(expected, DataTestKit.StoredSave()));
            // The save as it was before its gaps were filled is kept under RepairedKey.
            Assert.True(JsonNode.DeepEquals(Save(savedVersion), Json.Parse(RC4.Decrypt(Settings.GetString(UserConfig.RepairedKey)))));
            Assert.Equal(new[] { -1, -1 }, UserConfig.isUpdateGame);
            Assert.Empty(kit.Hooks.Calls);
        }
    }

    [Fact]
    public void Upgrade_outside_MainWin_tells_nobody_and_a_second_NewJson_changes_nothing()
    {
        using var kit = new DataTestKit();
        kit.Template("UserConfig", Template(3));
        DataTestKit.StoreSave(Save(1));
        UserConfig.NewJson();
        Assert.Empty(kit.Hooks.Calls);
        var live = UserConfig.jsonData;
        UserConfig.NewJson();
        // Checks for the same object, not equal content: code holding a node of the live tree
        // would otherwise go on writing to a discarded copy.
        Assert.Same(live, UserConfig.jsonData);
    }

    [Fact]
    public void IsDelConfig_throws_an_older_save_away()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        kit.Template("UserConfig", Template(3));
        DataTestKit.StoreSave(Save(1));
        // Must be set before NewJson, which reads it during the load. The older save is then
        // deleted instead of merged, so the result looks like a first start: template live,
        // nothing stored, no upgrade reported.
        UserConfig.IsDelConfig = true;
        UserConfig.NewJson();
        Assert.True(JsonNode.DeepEquals(Template(3), UserConfig.jsonData));
        Assert.False(Settings.HasKey("UserConfig"));
        Assert.True(log.Has(LogLevel.Info, "UserConfig删档成功"));
        Assert.Equal(new[] { -1, -1 }, UserConfig.isUpdateGame);
    }

    /// <summary>
    /// The three kinds fail at successive steps: decoding the text, parsing the deciphered JSON,
    /// and finding the version in a valid object.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("enciphered but not JSON")]
    [InlineData("JSON without a version")]
    public void Unreadable_stored_save_is_kept_aside_and_the_game_starts_from_the_template(string kind)
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        kit.Template("UserConfig", Template(3));
        string bad = kind switch
        {
            "not base64 at all!" => kind,
            "enciphered but not JSON" => RC4.Encrypt("{broken"),
            _ => RC4.Encrypt("""{"a":1}"""),
        };
        Settings.SetString("UserConfig", bad);
        UserConfig.NewJson();
        Assert.True(JsonNode.DeepEquals(Template(3), UserConfig.jsonData));
        // The text is kept exactly as it was stored, still enciphered where it was, so nothing is
        // lost by the failed read.
        Assert.Equal(bad, Settings.GetString(UserConfig.UnreadableKey));
        Assert.False(Settings.HasKey("UserConfig"));
        Assert.True(log.Has(LogLevel.Error, "UserConfig_Unreadable"));

        // A second bad save does not overwrite the first one kept aside.
        UserConfig.ResetForTests();
        Settings.SetString("UserConfig", "second bad text");
        UserConfig.NewJson();
        Assert.Equal(bad, Settings.GetString(UserConfig.UnreadableKey));
        Assert.Equal("second bad text", Settings.GetString(UserConfig.UnreadableKey + "_2"));
    }

    [Fact]
    public void A_failed_upgrade_keeps_the_old_save_and_reports_no_upgrade()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        kit.Scene = "MainWin";
        kit.Template("UserConfig", Template(3));
        DataTestKit.StoreSave(Save(1));
        string storedBefore = Settings.GetString("UserConfig");
        // Wraps the store after the old save has been written, so that save is there to load while
        // later writes throw.
        var store = new FailingStore(Settings.Store);
        Settings.Store = store;
        store.FailWrites = true;
        UserConfig.NewJson();
        // The old save's values and version stay live (filled in memory where the template has more).
        Assert.Equal(1, Json.Int(Json.Key(UserConfig.jsonData, "配置版本")));
        Assert.Equal(5, Json.Int(Json.Key(UserConfig.jsonData, "a")));
        Assert.Equal(2, Json.Int(Json.Key(Json.Row(Json.Key(UserConfig.jsonData, "rows"), 1), "v")));
        Assert.Equal(storedBefore, Settings.GetString("UserConfig"));
        // The versions and the hook are announced only after the upgrade has been stored, so a
        // failed write leaves both untouched even on MainWin.
        Assert.Equal(new[] { -1, -1 }, UserConfig.isUpdateGame);
        Assert.Empty(kit.Hooks.Calls);
        Assert.True(log.Has(LogLevel.Error, "upgrade"));
    }

    [Fact]
    public void Missing_template_logs_and_leaves_the_record_unloaded()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        // Stands for a template that cannot be found. The load logs its path, and a getter then
        // throws instead of answering a default that could pass for real data.
        DataServices.LoadText = _ => null;
        UserConfig.NewJson();
        Assert.False(UserConfig.IsLoaded);
        Assert.True(log.Has(LogLevel.Error, "JsonConfig/UserConfig"));
        Assert.Throws<InvalidOperationException>(() => UserConfig.JinBi);
    }

    [Fact]
    public void SetUserConfig_with_another_key_still_makes_the_tree_live()
    {
        using var kit = new DataTestKit();
        kit.Template("UserConfig", Template(3));
        UserConfig.NewJson();
        var other = Json.Parse("""{"配置版本":9}""");
        // The key decides where the tree is stored, not whether it goes live: jsonData is replaced
        // although the text lands under "GameConfig".
        UserConfig.SetUserConfig(other, "GameConfig");
        Assert.Same(other, UserConfig.jsonData);
        Assert.Equal("""{"配置版本":9}""", RC4.Decrypt(Settings.GetString("GameConfig")));
        Assert.False(Settings.HasKey("UserConfig"));
    }

    [Fact]
    public void Loading_never_logs_the_key_or_the_save_text()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        DataTestKit.StoreSave(Json.Parse("""{"配置版本":0,"设置类":{"secretMarker":1}}"""));
        kit.LoadAll();
        // Adds a write after the load, so log lines from storing are searched too.
        UserConfig.JinBi = 5;
        foreach (var (_, line) in log.Lines)
        {
            Assert.DoesNotContain(RC4.BuiltInKey, line);
            Assert.DoesNotContain("音乐设置", line);
        }
    }

    /// <summary>
    /// Throws on SetRaw alone. Reads still pass through, which lets the test confirm that the old
    /// text is intact.
    /// </summary>
    private sealed class FailingStore : ISettingsStore
    {
        private readonly ISettingsStore _inner;
        public bool FailWrites;
        public FailingStore(ISettingsStore inner) => _inner = inner;
        public bool HasKey(string key) => _inner.HasKey(key);
        public string? GetRaw(string key) => _inner.GetRaw(key);
        public void SetRaw(string key, string value) { if (FailWrites) throw new IOException("disk full"); _inner.SetRaw(key, value); }
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public void Save() => _inner.Save();
    }
}
