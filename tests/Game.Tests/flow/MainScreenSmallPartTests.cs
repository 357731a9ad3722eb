/*
 * Checks small pieces of the main screen one at a time, by calling their methods directly and
 * reading the public state they leave. Apart from the swipe rule, a static call on plain numbers,
 * a case first builds a MainScreenKit, whose constructor resets the class-wide state and creates
 * the host, and then builds in code just the objects it needs. Where a piece acts over time, the
 * case either passes seconds to its Tick or runs host frames of 0.02 s.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.UI;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// Shares a collection with the other scene tests because xUnit does not run classes of one
/// collection in parallel, and they reset and write the same static state.
/// </summary>
[Collection("Sequential")]
public sealed class MainScreenSmallPartTests
{
    /// <summary>
    /// Speed is distance over seconds: the first row gives 0.25 / 0.05 = 5, above the limit of 3,
    /// so it turns although 0.25 is under the 0.3 distance. The second row, 0.29 in one second,
    /// misses both limits. The last row has zero seconds and must still keep its page.
    /// </summary>
    [Theory]
    // page, distance (screen widths, + = to the left), seconds, page after
    [InlineData(2, 0.25f, 0.05f, 3)]   // quick quarter swipe (speed 5) turns
    [InlineData(2, 0.29f, 1.0f, 2)]    // slow short swipe keeps
    [InlineData(2, 0.30f, 1.0f, 3)]    // far enough
    [InlineData(2, -0.30f, 1.0f, 1)]
    [InlineData(2, -0.2f, 0.05f, 1)]   // quick to the right
    [InlineData(4, 0.5f, 0.1f, 4)]     // left on the last page keeps it
    [InlineData(0, -0.5f, 0.1f, 0)]    // right on the first page keeps it
    [InlineData(1, 0f, 0f, 1)]
    public void Swipe_turns_the_page_by_distance_or_speed(int page, float distance, float seconds, int after)
    {
        Assert.Equal(after, InputWinManager.PageAfterSwipe(page, distance, seconds, 0.3f, 3f));
    }

    [Fact]
    public void Rest_reminder_counts_thirty_then_sixty_minutes_on_the_main_screen_only()
    {
        using var kit = new MainScreenKit();
        var winObj = new GameObject("msg");
        var win = winObj.AddComponent<TextWinManager>();
        var label = new GameObject("t", typeof(RectTransform)).AddComponent<Label>();
        win.Text = label;
        kit.Create(m => m.TextWinManager = win);
        var tips = new GameObject("tips").AddComponent<GameTipsManager>();

        tips.Tick(1000f);
        Assert.False(win.isOpenWin);
        // 1000 + 801 = 1801 s, just past thirty minutes.
        tips.Tick(801f);
        Assert.True(win.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate("作息提示", new[] { "30" }), label.Text);
        Assert.Contains("30", label.Text);
        win.isOpenWin = false;

        // off the main screen the time keeps growing, the reminder waits
        var registry = kit.Camera;
        registry.Tag = "Untagged";
        // The total is now 3602 s, past sixty minutes. The due reminder is held back while the
        // camera lacks its tag, so the tiny tick after the tag returns is enough to open it.
        tips.Tick(1801f);
        Assert.False(win.isOpenWin);
        registry.Tag = "MainCamera";
        tips.Tick(0.01f);
        Assert.True(win.isOpenWin);
        Assert.Contains("60", label.Text);
    }

    [Fact]
    public void Close_object_deactivates_after_its_time()
    {
        using var kit = new MainScreenKit();
        var go = new GameObject("banner");
        go.AddComponent<CloseObject>().CloseTime = 0.1f;
        // Three frames make 0.06 s, short of the 0.1 s; five more make 0.16 s, past it.
        kit.Host.RunFrames(3);
        Assert.True(go.ActiveSelf);
        kit.Host.RunFrames(5);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Main_title_shows_only_the_first_title()
    {
        using var kit = new MainScreenKit();
        var a = new GameObject("a"); var b = new GameObject("b");
        // Both objects start in the opposite state to the one expected, so the frame has to change
        // each of them.
        a.SetActive(false);
        var m = new GameObject("m").AddComponent<MainTitleManager>();
        m.ListTitle.Add(a); m.ListTitle.Add(b);
        kit.Host.RunFrame();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void Tab_toggle_on_sets_the_page_and_page_4_resets_the_challenge_list()
    {
        using var kit = new MainScreenKit();
        kit.Create();
        var pager = new GameObject("pager").AddComponent<InputWinManager>();
        // A toggle also reports being switched off, and that call must leave the page alone.
        pager.ToPage4(false);
        Assert.Equal(0, pager.index);
        pager.ToPage4(true);
        Assert.Equal(3, pager.index);
        // Pages count from 0 to 4, so the fourth is index 3 and sits at 3 / 4 of the scroll range.
        Assert.Equal(0.75f, pager.targetHorizontalPosition);
        Assert.True(pager.isSetting);
        Assert.Contains("标记：第四弹窗初始化事件执行", kit.Lines);
    }

    [Fact]
    public void Debug_panel_buttons_toggle_and_clear()
    {
        using var kit = new MainScreenKit();
        var dbg = new GameObject("dbg").AddComponent<DeBugManager>();
        dbg.DebugTips = new GameObject("tips");
        dbg.DebugTipsText = new GameObject("text", typeof(RectTransform)).AddComponent<Label>();
        dbg.DebugTipsText.Text = "x";
        // The fitter goes on the label's own object; each lock click flips its vertical fit
        // between the two modes.
        var fit = dbg.DebugTipsText.GameObject.AddComponent<ContentSizeFitter>();
        dbg.OnClickDebugTitle();
        Assert.False(dbg.DebugTips.ActiveSelf);
        dbg.OnClickClearTips();
        Assert.Equal("", dbg.DebugTipsText.Text);
        dbg.OnClickLock();
        Assert.Equal(FitMode.PreferredSize, fit.VerticalFit);
        dbg.OnClickLock();
        Assert.Equal(FitMode.Unconstrained, fit.VerticalFit);
    }
}
