/*
 * Checks on the shipped main screen that the economy windows display what their data says. The
 * tests each open a scene through MainWinScene.Quiet and dispose it on leaving. The task test
 * drives WorkWinManager directly, while the odds and ladder tests go through the injected pointer,
 * with a Settle after each tap so the window has come to rest before it is read. Expected task
 * texts are looked up in the source JSON by the test itself, so the game's own lookup cannot
 * confirm its own mistake.
 */
using System.Globalization;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Tests.Flow;
using Xunit;

namespace Game.Tests.Economy;

/// <summary>What the task panel, the odds window and the ad ladder show on the shipped main screen.</summary>
[Collection("Sequential")]
public sealed class EconomyShownTextTests
{
    public static TheoryData<string> Languages => new() { "ChineseSimplified", "ChineseTraditional", "English", "Japanese" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_task_row_shows_its_texts_in_the_language_and_logs_no_missing_translation(string language)
    {
        using var s = MainWinScene.Quiet(() => { UserConfig.language = language; LanguageConfig.LanguageIndex = language; });
        var tr = Data.DataTestKit.Source("LanguageConfig")["ListLanguage"]![language]!;
        var rows = Data.DataTestKit.Source("GameConfig")["任务类"]!.AsArray();
        var w = MainWinScene.At("EconomyCanvas/WorkWin").GetComponent<WorkWinManager>()!;
        // Errors are compared against this count, so only those logged while the rows are shown
        // fail the test.
        int errorsBefore = s.Errors.Count;
        for (int i = 0; i < rows.Count; i++)
        {
            // Rows count from zero here but SetWorkWin takes them from one: rows[0] is task 1.
            w.SetWorkWin(i + 1);
            w.StartWork();
            // The column holds a key, which is looked up in the chosen language's table. A key
            // missing there ends in a null reference, so a gap in the data fails the test too.
            string Want(string column) => tr[rows[i]![column]!.GetValue<string>()]!.GetValue<string>();
            Assert.Equal(Want("任务名"), w.WorkNameText!.Text);
            Assert.Equal(Want("描述"), w.WorkText!.Text);
            Assert.Equal(Want("任务告诫"), w.WorkTipsText!.Text);
            Assert.Equal(Want("描述"), UserConfig.DayWorkConfigTipsText);
            // The title may carry other text around the task name, so it is only searched, while
            // the tips text must match exactly.
            Assert.Contains(Want("任务名"), UserConfig.DayWorkConfigTitleText, StringComparison.Ordinal);
        }
        Assert.Equal(errorsBefore, s.Errors.Count);
    }

    [Fact]
    public void The_odds_window_opened_by_a_tap_shows_chances_that_add_up_to_one_hundred_percent()
    {
        using var s = MainWinScene.Quiet();
        s.Click("MainCanvas/TabBar/Tab3");
        s.Settle();
        s.Click("MainCanvas/EventButtons/Odds");
        s.Settle();
        var list = MainWinScene.At("EconomyCanvas/PlanChanceWin").GetComponent<PlanChanceWinManager>()!.ListPlanChance!;
        Assert.True(list.ChildCount >= 20);
        double sum = 0;
        for (int i = 0; i < list.ChildCount; i++)
        {
            string text = list.GetChild(i).GameObject.GetComponent<PlanChanceItemManager>()!.ChanceText!.Text;
            Assert.EndsWith("%", text, StringComparison.Ordinal);
            // The percent sign is cut off and the rest parsed with the invariant culture, so a
            // decimal point reads the same on every machine.
            sum += double.Parse(text[..^1], CultureInfo.InvariantCulture);
        }
        // Compared after rounding to two decimals: 100.004 passes, 99.99 does not.
        Assert.Equal(100.0, sum, 2);
    }
    [Fact]
    public void The_ad_ladder_opened_by_a_tap_lists_every_tier_inside_its_panel_from_the_top()
    {
        using var s = MainWinScene.Quiet();
        s.Click("MainCanvas/TabBar/Tab3");
        s.Settle();
        s.Click("MainCanvas/EventButtons/Ladder");
        s.Settle();
        var ladder = MainWinScene.At("EconomyCanvas/AdWorkWin").GetComponent<AdWorkWinManager>()!;
        var list = ladder.ListAdWork!;
        Assert.Equal(AllConfig.GetAdWorkCount(), list.ChildCount);
        var panel = Assert.IsAssignableFrom<RectTransform>(list.Parent);
        var (pLow, pHigh) = Span(panel);
        var (lLow, lHigh) = Span(list);
        // The list's upper edge must meet the panel's within one unit, which proves it starts at
        // the first tier and not scrolled part-way.
        Assert.InRange(lHigh, pHigh - 1f, pHigh + 1f);
        for (int i = 0; i < list.ChildCount; i++)
        {
            var (low, high) = Span(Assert.IsAssignableFrom<RectTransform>(list.GetChild(i)));
            Assert.True(low >= pLow - 1f && high <= pHigh + 1f, "tier " + (i + 1) + " spans " + low + ".." + high + " outside " + pLow + ".." + pHigh);
        }
        // a second opening keeps the list where it is
        s.Click("EconomyCanvas/AdWorkWin/Panel/Close");
        s.Settle();
        s.Click("MainCanvas/EventButtons/Ladder");
        s.Settle();
        // lHigh was measured at the first opening, so any drift caused by closing and reopening
        // shows up here.
        Assert.Equal(lHigh, Span(list).High, 1);
    }

    private static (float Low, float High) Span(RectTransform rect)
    {
        // Layout is brought up to date before measuring, as pending size changes would otherwise
        // give stale corners.
        Canvas.ForceLayout();
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        // Corners 0 and 2 are used as opposite ones, and Min and Max make the result independent
        // of which lies higher.
        return (MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].Y, c[2].Y));
    }
}
