/*
 * Taps stage buttons on the shipped stages tab and checks the message, the guide that follows it
 * and the button labels. Each test prepares a save through MainWinScene.Quiet, opens tab 3 and
 * settles before tapping, because the windows need frames to open and close. Expected texts come
 * from LanguageConfig with the same keys, so the tests follow the wording of the translations.
 */
using Engine.UI;
using Game.Data;
using Game.UI;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// A tap on a closed stage of the shipped stages tab tells the player why, in the message window, and the stage
/// labels name what a tap does.
/// </summary>
[Collection("Sequential")]
public sealed class StageButtonMessageTests
{
    /// <summary>
    /// Ends in a slash because stage names are appended directly; the message path has none, since
    /// it is also used alone.
    /// </summary>
    private const string Stages = "MainCanvas/Pages/Page3/WorldStageWin/Stages/";
    private const string Message = "WindowCanvas/TextWin";

    // the save before arrival, the stage tapped (world 1, Easy), the message key and its values, the guide after it (0 none)
    public static TheoryData<string, Action, int, string, string[], int> Closed => new()
    {
        { "fresh save", () => { }, 2, "战力不足提示", new[] { "2" }, 98010 },
        { "1-1 cleared, no upgrade", () => Cleared11(), 2, "战力不足提示", new[] { "2" }, 98010 },
        { "power enough, no stars", () => PowerFour(), 2, "星星缺少提示", new[] { "1" }, 98008 },
        { "power and stars, 1-1 not cleared", () => { PowerFour(); UserConfig.Star = 5; }, 2, "关卡未解锁提示",
            new[] { "1", "1", "简单" }, 0 },
    };

    /// <summary>
    /// Three stars but no upgrade: the power check still fails, so this save gets the same message
    /// as a fresh one.
    /// </summary>
    private static void Cleared11() { UserConfig.SetStageIndex(1, 1, 1, 3); UserConfig.Star = 3; }
    /// <summary>
    /// Satisfies the power requirement alone. The rows pass one requirement after another, which
    /// shows the order of the reasons: power, then stars, then the earlier stage.
    /// </summary>
    private static void PowerFour() { UserConfig.HpLv = 2; UserConfig.PowerLv = 1; } // 3 + 1

    [Theory]
    [MemberData(nameof(Closed))]
    public void A_tap_on_a_closed_stage_shows_why_and_closing_leads_to_its_guide(string _, Action save, int stage, string key, string[] values, int guide)
    {
        using var s = MainWinScene.Quiet(save);
        s.Click("MainCanvas/TabBar/Tab3");
        s.Settle();
        s.Click(Stages + "Stage" + stage);
        s.Settle();
        var win = MainWinScene.At(Message);
        Assert.True(win.ActiveInHierarchy, "no message window after the tap; log: " + string.Join(" | ", s.Lines.TakeLast(5)));
        // Only the difficulty name is a translation key; the numbers go into the message as they
        // are.
        var shown = values.Select(v => v == "简单" ? LanguageConfig.GetTranslate(v) : v).ToArray();
        Assert.Equal(LanguageConfig.GetTranslate(key, shown), win.GetComponent<TextWinManager>()!.Text!.Text);
        Assert.DoesNotContain(s.Lines, l => l.Contains("没有消息窗口", StringComparison.Ordinal));
        s.Click(Message + "/Panel/Confirm");
        s.Settle();
        Assert.False(win.ActiveSelf);
        // Guide 0 means that closing the message must leave the guide window shut.
        Assert.Equal(guide != 0, MainWinScene.At("WindowCanvas/ZhiYinWin").ActiveSelf);
        if (guide != 0) Assert.True(UserConfig.GetZhiYinIsRead(guide));
    }

    public static TheoryData<string> Languages => new() { "ChineseSimplified", "ChineseTraditional", "English", "Japanese" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void After_the_first_clear_an_open_stage_reads_as_playable_and_a_power_locked_one_as_locked(string language)
    {
        using var s = MainWinScene.Quiet(() =>
        {
            UserConfig.language = language;
            // The language is set both in the save and in LanguageConfig, so the screen and the
            // expected texts use the same one.
            LanguageConfig.LanguageIndex = language;
            Cleared11();
        });
        s.Click("MainCanvas/TabBar/Tab3");
        s.Settle();
        string open = Label(1), locked = Label(2);
        Assert.Equal(LanguageConfig.GetTranslate("点击解锁"), open);
        Assert.Equal(LanguageConfig.GetTranslate("未解锁"), locked);
        // Catches a language that words both keys alike, which the two checks above would let
        // through.
        Assert.NotEqual(open, locked);
        // a cleared stage is played by a tap, never "unlocked" again
        Assert.DoesNotContain("nlock", open, StringComparison.Ordinal);
        // Ordinal search is case-sensitive, so the fragment "nlock" above matches both "Unlock"
        // and "unlock"; the remaining checks cover the Chinese and Japanese wordings.
        Assert.DoesNotContain("解锁", open, StringComparison.Ordinal);
        Assert.DoesNotContain("解鎖", open, StringComparison.Ordinal);
        Assert.DoesNotContain("解放", open, StringComparison.Ordinal);
        s.Click(Stages + "Stage1");
        s.Settle();
        Assert.True(MainWinScene.At("MainCanvas/StartStageWin").ActiveInHierarchy);
    }

    /// <summary>
    /// Reads the label at the time of the call, so it must follow the switch to tab 3 and the
    /// settling.
    /// </summary>
    private static string Label(int stage) => MainWinScene.At(Stages + "Stage" + stage + "/Label").GetComponent<Label>()!.Text;
}
