using Engine;
using Engine.PlatformServices;
using Game.Data;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// Buttons of the main screen that hand something to the machine (a page to the browser, a text to the clipboard),
/// tapped by the injected pointer: the player is told when the machine could not take it, never "copied" for a
/// copy that reached no system clipboard.
/// </summary>
[Collection("Sequential")]
public sealed class MainWinOutsideTests
{
    private const string S5 = "MainCanvas/Pages/Page5/SettingWin/";

    // the taps from the settings tab, whether the machine takes it, the toast the player reads ("" for none)
    public static TheoryData<string[], bool, string> Cases => new()
    {
        { new[] { S5 + "Follow" }, true, "" },
        { new[] { S5 + "Follow" }, false, "无法打开网页" },
        { new[] { S5 + "Settings", S5 + "SetGameWin/Panel/Button5" }, true, "" },
        { new[] { S5 + "Settings", S5 + "SetGameWin/Panel/Button5" }, false, "无法打开网页" },
        { new[] { S5 + "Credits", S5 + "LongTextWin/Panel/Copy" }, true, "复制成功" },
        { new[] { S5 + "Credits", S5 + "LongTextWin/Panel/Copy" }, false, "复制失败" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_page_or_copy_the_machine_cannot_take_is_told_to_the_player(string[] taps, bool machineTakesIt, string toast)
    {
        try
        {
            var fake = new FakePlatform { UrlOpenSucceeds = machineTakesIt, ReachedSystem = machineTakesIt };
            using var s = MainWinScene.Quiet(() => { Platform.UrlOpener = fake; Platform.Clipboard = fake; });
            s.Click("MainCanvas/TabBar/Tab5");
            s.Settle();
            foreach (var tap in taps) { s.Click(tap); s.Settle(); }
            bool copy = taps[^1].EndsWith("Copy", StringComparison.Ordinal);
            if (copy) Assert.Equal(AllConfig.About, fake.ClipboardText);
            else Assert.Single(fake.OpenedUrls);

            var shown = s.Main.TextTitleWinManager!;
            if (toast.Length == 0) Assert.False(shown.GameObject.ActiveSelf, "a toast showed: " + shown.Text!.Text);
            else
            {
                Assert.True(shown.GameObject.ActiveSelf);
                Assert.Equal(LanguageConfig.GetTranslate(toast), shown.Text!.Text);
            }
            if (copy)
            {
                // The copy's toast leaves the window's own buttons free to see and tap while it shows.
                var bar = shown.Bar!.GameObject;
                foreach (var button in new[] { "Copy", "Close" })
                {
                    var b = MainWinScene.At(S5 + "LongTextWin/Panel/" + button);
                    Assert.False(ScreenRect(bar).IntersectsWith(ScreenRect(b)), "the toast covers " + button);
                }
                // A later plain toast shows in its usual place again.
                var moved = ScreenRect(bar);
                shown.OpenWin("x"); // queued behind the copy's toast: it shows once that one has gone
                s.Host.RunFrames(400);
                Assert.Equal("x", shown.Text!.Text);
                Assert.NotEqual(moved, ScreenRect(bar)); // back in its usual place
            }
            Assert.Empty(s.Errors);
        }
        finally { Platform.ResetForTests(); }
    }

    // An object's rect on the screen (pixels).
    private static System.Drawing.RectangleF ScreenRect(GameObject go)
    {
        var (min, max) = UiRect.OnScreen(go);
        return System.Drawing.RectangleF.FromLTRB(min.X, min.Y, max.X, max.Y);
    }
}
