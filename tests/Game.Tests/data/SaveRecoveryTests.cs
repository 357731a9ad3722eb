using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// A damaged save never costs the player's progress: the store's backup copy is tried before the template,
/// the damaged text is kept aside, and one log line says which copy is used.
/// </summary>
[Collection("Sequential")]
public sealed class SaveRecoveryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "save-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly DataTestKit _kit = new();

    public SaveRecoveryTests() => Settings.Store = new FileSettingsStore(_dir);

    public void Dispose()
    {
        _kit.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_dir, FileSettingsStore.FileName);

    /// <summary>Plays a little: 123456 coins, stored twice so the backup file holds them too.</summary>
    private void PlayAndQuit()
    {
        UserConfig.NewJson();
        UserConfig.JinBi = 123456;
        Settings.SetString("other", "1");
        UserConfig.ResetForTests();
    }

    /// <summary>Changes the settings file on disk the way an outside fault would, then starts again.</summary>
    private void DamageAndRestart(Action<JsonObject> damage)
    {
        var file = (JsonObject)JsonNode.Parse(File.ReadAllText(SettingsFile))!;
        damage(file);
        File.WriteAllText(SettingsFile, file.ToJsonString());
        Settings.Store = new FileSettingsStore(_dir);
        UserConfig.NewJson();
    }

    private static string Template() => RC4.Decrypt(DataTestKit.ShippedText("JsonConfig/UserConfig")!);

    private static string WithCoins(int version, long coins, Action<JsonObject>? more = null)
    {
        var t = (JsonObject)Json.Parse(Template());
        t["配置版本"] = version;
        Json.Key(Json.Row(Json.Key(t, "消耗类"), 0), "数量").ReplaceWith(JsonValue.Create(coins));
        more?.Invoke(t);
        return RC4.Encrypt(Json.Write(t));
    }

    /// <summary>Each case: the damaged main copy (from the good stored text) and whether the check stays beside it.</summary>
    public static TheoryData<string, bool> Damaged => new()
    {
        { "garbage Base64", true }, { "garbage Base64", false },
        { "Base64 of garbage", true }, { "Base64 of garbage", false },
        { "cut short", true }, { "cut short", false },
        { "cut short on a Base64 boundary", false },
        { "one character changed", true },
        { "empty", true }, { "empty", false },
        { "a number", false },
        { "an array", false },
    };

    private static string Damage(string kind, string good) => kind switch
    {
        "garbage Base64" => "@@ not * base64 @@",
        "Base64 of garbage" => Convert.ToBase64String(Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray()),
        "cut short" => good[..(good.Length / 2 + 1)],
        "cut short on a Base64 boundary" => good[..(good.Length / 8 * 4)],
        // The issue's case: with a stream cipher one character changes one value (123456 into 923456).
        "one character changed" => good[..(good.Length / 2)] + (good[good.Length / 2] == 'A' ? 'B' : 'A') + good[(good.Length / 2 + 1)..],
        "empty" => "",
        "a number" => RC4.Encrypt("42"),
        "an array" => RC4.Encrypt("[1,2,3]"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_is_kept_aside_and_the_backup_copy_gives_the_last_good_values(string kind, bool keepCheck)
    {
        PlayAndQuit();
        using var log = new LogCapture();
        string damaged = "";
        DamageAndRestart(f =>
        {
            damaged = Damage(kind, (string)f["UserConfig"]!);
            f["UserConfig"] = damaged;
            if (!keepCheck) f.Remove(UserConfig.CheckKey);
        });

        Assert.Equal(123456, UserConfig.JinBi);
        Assert.Equal(damaged, Settings.GetString(UserConfig.UnreadableKey));
        var line = Assert.Single(log.Errors, e => e.StartsWith("UserConfig:", StringComparison.Ordinal));
        Assert.Contains("backup copy is used", line);
        Assert.Contains(UserConfig.UnreadableKey, line);
        // The recovered record is stored with its check: the next start reads it without any repair.
        UserConfig.ResetForTests();
        Settings.Store = new FileSettingsStore(_dir);
        using var again = new LogCapture();
        UserConfig.NewJson();
        Assert.Equal(123456, UserConfig.JinBi);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void Without_a_readable_copy_the_game_starts_from_the_template_and_says_so()
    {
        PlayAndQuit();
        using var log = new LogCapture();
        // Both copies damaged: the main one here, the backup by the write below.
        Settings.SetString("UserConfig", "###");
        Settings.SetString("other", "2");
        UserConfig.ResetForTests();
        Settings.Store = new FileSettingsStore(_dir);
        UserConfig.NewJson();
        Assert.Equal(1000, UserConfig.JinBi); // the template's
        Assert.Equal("###", Settings.GetString(UserConfig.UnreadableKey));
        var line = Assert.Single(log.Errors, e => e.StartsWith("UserConfig:", StringComparison.Ordinal));
        Assert.Contains("starts from the template", line);
    }

    [Fact]
    public void A_lost_settings_file_is_answered_by_the_store_backup()
    {
        PlayAndQuit();
        File.Delete(SettingsFile);
        Settings.Store = new FileSettingsStore(_dir);
        UserConfig.NewJson();
        Assert.Equal(123456, UserConfig.JinBi);
    }

    /// <summary>Records that are readable but not of this build: each keeps its own values and says why.</summary>
    public static TheoryData<string, string, long, string> Readable => new()
    {
        // version 0, missing every key after the currencies: merged into the template by position
        {
            "version 0 missing keys",
            RC4.Encrypt(Json.Write(Json.Parse(
                $$"""{"配置版本":0,"设置类":{{Json.Write(Json.Key(Json.Parse(Template()), "设置类"))}},"消耗类":[{"类型":"金币","数量":555}]}"""))),
            555, "更新存档，合并文件成功"
        },
        { "newer version", WithCoins(99, 888, t => t["未来的钥匙"] = "kept"), 888, "newer than this build" },
        { "old save without a check", WithCoins(1, 321), 321, "" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_readable_save_of_another_build_keeps_its_values(string kind, string stored, long coins, string logged)
    {
        using var log = new LogCapture();
        Settings.SetString("UserConfig", stored);
        UserConfig.NewJson();
        Assert.Equal(coins, UserConfig.JinBi);
        Assert.False(Settings.HasKey(UserConfig.UnreadableKey), kind);
        if (logged.Length > 0) Assert.Contains(log.Messages, m => m.Contains(logged, StringComparison.Ordinal));
        if (kind == "newer version")
        {
            Assert.Equal("kept", Json.Text(Json.Key(UserConfig.jsonData, "未来的钥匙")));
            UserConfig.JinBi = 889; // a write keeps the unknown key in the stored record
            Assert.Equal("kept", Json.Text(Json.Key(DataTestKit.StoredSave(), "未来的钥匙")));
        }
        // Every save gains its check with its next write.
        UserConfig.JinBi = 1;
        Assert.Equal(UserConfig.Check(Settings.GetString("UserConfig")), Settings.GetString(UserConfig.CheckKey));
    }
}
