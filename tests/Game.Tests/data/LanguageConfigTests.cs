/*
 * Checks translation lookups, the choice of language and the small text helpers. LanguageConfig
 * takes its language from the user record, so tests that need a given language load UserConfig,
 * set the language there, and load or reload LanguageConfig last. Tables, the save and the
 * platform language come from a DataTestKit or from hooks on DataServices. These are static, so
 * the class belongs to the "Sequential" collection and a test disposes its kit when it ends.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class LanguageConfigTests
{
    /// <summary>
    /// Writes the translation into the English row under the key "测试" and then loads. The order
    /// matters: the table must be in place and the language set before LanguageConfig.NewJson reads
    /// them. The kit is returned undisposed, and the caller's using ends it.
    /// </summary>
    private static DataTestKit WithTable(string translation)
    {
        var kit = new DataTestKit();
        var table = (JsonObject)DataTestKit.Source("LanguageConfig");
        var en = (JsonObject)table["ListLanguage"]!["English"]!;
        en["测试"] = translation;
        kit.Template("LanguageConfig", table);
        UserConfig.NewJson();
        UserConfig.language = "English";
        LanguageConfig.NewJson();
        return kit;
    }

    /// <summary>
    /// [[n]] counts from 1 into the values. A placeholder without a value stays as text, and
    /// surplus values are ignored. Filling goes upwards over the already filled text, so a value
    /// can itself bring in a later placeholder: "[[1]]" becomes "[[2]]", which then becomes "x".
    /// </summary>
    [Theory]
    [InlineData("[[1]] and [[2]] and [[3]]", new[] { "a", "b" }, "a and b and [[3]]")]
    [InlineData("[[1]]", new[] { "a", "b", "c" }, "a")]
    [InlineData("[[1]]/[[1]]", new[] { "x" }, "x/x")]
    [InlineData("[[1]]", new[] { "[[2]]", "x" }, "x")]
    [InlineData("none", new string[0], "none")]
    public void Placeholders_fill_in_ascending_order(string translation, string[] values, string expected)
    {
        using var kit = WithTable(translation);
        Assert.Equal(expected, LanguageConfig.GetTranslate("测试", values));
    }

    /// <summary>
    /// Two outdated names are rewritten: "Chinese" to "ChineseSimplified" and "Englist" to
    /// "English". An empty name stays empty in the save while LanguageIndex gets a real language,
    /// so a player who never chose keeps following the system.
    /// </summary>
    [Theory]
    [InlineData("Chinese", "ChineseSimplified", "ChineseSimplified")]
    [InlineData("Englist", "English", "English")]
    [InlineData("Japanese", "Japanese", "Japanese")]
    [InlineData("", "", "ChineseSimplified")]
    public void Save_language_is_migrated_once_and_empty_follows_the_system(string saved, string storedAfter, string index)
    {
        using var kit = new DataTestKit();
        UserConfig.NewJson();
        UserConfig.language = saved;
        LanguageConfig.NewJson();
        Assert.Equal(storedAfter, UserConfig.language);
        // Reads the stored save rather than the live record, so a migration that changed memory
        // alone would fail here.
        Assert.Equal(storedAfter, Json.Text(DataTestKit.StoredSave()["设置类"]!["language"]));
        Assert.Equal(index, LanguageConfig.LanguageIndex);
    }

    /// <summary>
    /// Platform names are mapped, not passed through: bare "Chinese" means simplified, and
    /// "Japanese" gives English although the table has a Japanese entry.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", "ChineseSimplified")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    [InlineData("Chinese", "ChineseSimplified")]
    [InlineData("Japanese", "English")]
    [InlineData("French", "English")]
    public void System_language_mapping(string platform, string expected)
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        DataServices.SystemLanguageName = () => platform;
        Assert.Equal(expected, LanguageConfig.GetSystemLanguage());
        Assert.True(log.Has(LogLevel.Info, "当前系统语言：" + platform));
    }

    [Fact]
    public void Missing_translation_logs_once_and_shows_the_source_text()
    {
        using var kit = WithTable("x");
        using var log = new LogCapture();
        Assert.Equal("没有这段文字", LanguageConfig.GetTranslate("没有这段文字"));
        Assert.Equal("没有这段文字", LanguageConfig.GetTranslate("没有这段文字"));
        // Two identical lookups must leave one error line, which keeps a text that is drawn again
        // and again from flooding the log.
        Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("没有这段文字")));
        // An index that matches no language must not throw: the lookup answers with the source
        // text and logs the unknown name.
        LanguageConfig.LanguageIndex = "Klingon";
        Assert.Equal("继续游戏", LanguageConfig.GetTranslate("继续游戏"));
        Assert.True(log.Has(LogLevel.Error, "Klingon"));
    }

    [Fact]
    public void Missing_table_shows_source_texts_without_retrying_every_lookup()
    {
        using var kit = new DataTestKit();
        using var log = new LogCapture();
        int loads = 0;
        // Fails the translation table alone and counts the attempts; other paths still get their
        // shipped text, so the user record can load.
        DataServices.LoadText = path => { if (path == LanguageConfig.TemplatePath) { loads++; return null; } return DataTestKit.ShippedText(path); };
        Assert.Equal("继续游戏", LanguageConfig.GetTranslate("继续游戏"));
        // A second, different text is looked up, so a count of one shows that the failed load
        // itself is remembered, not just the first text.
        Assert.Equal("重新开始", LanguageConfig.GetTranslate("重新开始"));
        Assert.Equal(1, loads);
        Assert.True(log.Has(LogLevel.Error, "JsonConfig/LanguageConfig"));
    }

    /// <summary>
    /// No NewJson is called here: the lookup must load the user record and settle the language by
    /// itself.
    /// </summary>
    [Fact]
    public void Lookup_before_any_load_loads_everything()
    {
        using var kit = new DataTestKit();
        Assert.Equal("继续游戏", LanguageConfig.GetTranslate("继续游戏"));
        Assert.True(UserConfig.IsLoaded);
        Assert.Equal("ChineseSimplified", LanguageConfig.LanguageIndex);
    }

    [Fact]
    public void Language_menu_lookups_and_reload()
    {
        using var kit = new DataTestKit();
        Assert.Equal(4, LanguageConfig.GetLanguageCount());
        Assert.Equal("", LanguageConfig.LanguageIndex); // only the table was loaded
        // Language numbers count from 0: 2 is English and 3 is Japanese, so with four languages 4
        // is the first number out of range.
        Assert.Equal("English", LanguageConfig.GetTranslate(2, "Name"));
        Assert.Equal("日本語", LanguageConfig.GetTranslate(3, "系统语言"));
        Assert.Equal("繼續遊戲", LanguageConfig.GetTranslate("ChineseTraditional", "继续游戏"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LanguageConfig.GetTranslate(4, "Name"));
        UserConfig.NewJson();
        UserConfig.language = "Japanese";
        // The language was changed in the user record after the table was loaded; ReloadTables has
        // to pick it up for lookups that name no language.
        LanguageConfig.ReloadTables();
        Assert.Equal("ゲーム再開", LanguageConfig.GetTranslate("继续游戏"));
        Assert.Equal("第3ウェーブ", LanguageConfig.GetTranslate("第几波", new[] { "3" }));
    }

    /// <summary>
    /// The first letter picks the call, with "M" and "m" covering the two argument orders of
    /// GetMiddleText. The digits in the label are not parsed. Positions count from 0, so start 1
    /// gives "bcd".
    /// </summary>
    [Theory]
    [InlineData("L2", "ab")]
    [InlineData("R2", "ef")]
    [InlineData("M1,3", "bcd")]
    [InlineData("m1,3", "bcd")]
    public void Text_operations_on_abcdef(string op, string expected)
    {
        const string t = "abcdef";
        string r = op[0] switch
        {
            'L' => TextOperation.GetLeftText(t, 2),
            'R' => TextOperation.GetRightText(t, 2),
            'M' => TextOperation.GetMiddleText(1, 3, t),
            _ => TextOperation.GetMiddleText(t, 1, 3),
        };
        Assert.Equal(expected, r);
    }

    [Fact]
    public void Text_find_and_replace()
    {
        // Positions count from 0 and -1 means not found. Replace changes both matches, and asking
        // for more characters than the text has throws instead of returning a shorter text.
        Assert.Equal(2, TextOperation.FindChildrenText("abcdef", "cd"));
        Assert.Equal(-1, TextOperation.FindChildrenText("abcdef", "x"));
        Assert.Equal("aXcaXc", TextOperation.Replace("abcabc", "b", "X"));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextOperation.GetLeftText("ab", 3));
    }
}
