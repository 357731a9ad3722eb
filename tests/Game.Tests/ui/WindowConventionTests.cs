/*
 * Checks the rules that every queued window kind has to keep, by running the same scenarios over
 * each kind. Make turns a kind name into a window, an opener, a reader for the content on show and
 * the log line of its default open event, so the theories need no code per kind. An opening takes
 * effect at once while isOpenWin is clear and is queued while it is set; clearing the flag starts
 * the fade-out and lets the next queued opening in. Fades move 1/16 a frame, 16 frames for the
 * whole way. TestSprites supplies the pictures.
 */
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The open / fade / events / close sequence that every queued window shares, on the manual clock.</summary>
[Collection("Sequential")]
public class WindowConventionTests
{
    /// <summary>
    /// Each name must have a case in Make, which throws ArgumentException for an unknown kind. A
    /// new queued window needs an entry here and a case there.
    /// </summary>
    public static TheoryData<string> QueuedWindows => new() { "text", "bool", "button", "long", "image" };

    /// <summary>Makes a window of the kind and an opener that shows a distinct content per call.</summary>
    private static (PopupWindow win, Action<string> open, Func<string> shown, string openLog) Make(string kind)
    {
        switch (kind)
        {
            case "text": { var w = WindowTestKit.Make<TextWinManager>(); return (w, w.OpenWin, () => w.Text!.Text, "openTextWin"); }
            case "bool": { var w = WindowTestKit.Make<BoolTextWinManager>(); return (w, w.OpenWin, () => w.Text!.Text, "openBoolTextWin"); }
            // The button kind shares its log lines with the bool kind, and "long" shares them with
            // "text", so a log line alone does not tell the kinds apart.
            case "button": { var w = WindowTestKit.Make<ButtonTextWinManager>(); return (w, w.OpenWin, () => w.Text!.Text, "openBoolTextWin"); }
            case "long": { var w = WindowTestKit.Make<LongTextWinManager>(); return (w, t => w.OpenWin("T", t), () => w.Text!.Text, "openTextWin"); }
            case "image":
            {
                var w = WindowTestKit.Make<ImageWinManager>();
                var sprites = new Dictionary<string, Engine.Rendering.Sprite>();
                // Sprites are kept by name, so opening the same text twice shows the same Sprite
                // object.
                Engine.Rendering.Sprite S(string n) => sprites.TryGetValue(n, out var s) ? s : sprites[n] = TestSprites.Make(n);
                // An empty holder reads as "", which lets the theories compare pictures and texts
                // in the same way.
                return (w, t => w.OpenWin(S(t)), () => w.Image!.Sprite?.Name ?? "", "openImageWin");
            }
        }
        throw new ArgumentException(kind);
    }

    [Theory, MemberData(nameof(QueuedWindows))]
    public void Opening_fades_in_at_two_per_second_and_runs_OpenEvent_once_in_the_frame_it_reaches_full(string kind)
    {
        using var kit = new WindowTestKit();
        var (win, open, shown, openLog) = Make(kind);
        open("a");
        Assert.True(win.isOpenWin);
        Assert.True(win.GameObject.ActiveSelf);
        Assert.Equal(0f, win.Opacity);
        Assert.Equal("a", shown());

        // Stops one step short of full: 15 steps of 1/16. The open event must wait for the step
        // that reaches 1, not run when the window opens.
        kit.Frames(15);
        Assert.Equal(15f / 16f, win.Opacity, 5);
        Assert.False(kit.Logged(openLog));
        kit.Frames(1);
        Assert.Equal(1f, win.Opacity);
        Assert.Equal(1, kit.CountLines(openLog));
        // Staying at full opacity must not run the event again in later frames.
        kit.Frames(40);
        Assert.Equal(1, kit.CountLines(openLog));

        win.CloseWin();
        kit.Frames(15);
        Assert.True(win.GameObject.ActiveSelf);
        kit.Frames(1);
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Equal(0f, win.Opacity);
    }

    [Theory, MemberData(nameof(QueuedWindows))]
    public void Closing_during_the_fade_in_fades_out_from_where_it_is_and_never_runs_OpenEvent(string kind)
    {
        using var kit = new WindowTestKit();
        var (win, open, _, openLog) = Make(kind);
        open("a");
        kit.Frames(4);
        win.isOpenWin = false; // another component clearing the flag closes it like CloseWin
        // Opacity was 4/16 when the flag was cleared, so three steps leave 1/16 and the fourth
        // hides the window. A fade-out that began from 1 would need 16 frames.
        kit.Frames(3);
        Assert.True(win.GameObject.ActiveSelf);
        Assert.Equal(1f / 16f, win.Opacity, 5);
        kit.Frames(1);
        Assert.False(win.GameObject.ActiveSelf);
        // Thirty frames are longer than a whole fade-in, so an open event that was only delayed
        // would have been logged by now.
        kit.Frames(30);
        Assert.False(kit.Logged(openLog));
    }

    [Theory, MemberData(nameof(QueuedWindows))]
    public void An_opening_while_shown_waits_and_then_replaces_the_fading_content_from_zero(string kind)
    {
        using var kit = new WindowTestKit();
        var (win, open, shown, _) = Make(kind);
        open("a");
        kit.Frames(20);
        // Both openings find the flag set and line up behind "a"; further down "b" must come
        // before "c".
        open("b");
        open("c");
        kit.Frames(5);
        Assert.Equal("a", shown());
        Assert.Equal(1f, win.Opacity);

        win.CloseWin();
        kit.Frames(1); // the queued opening finds the flag clear in the same frame and opens from 0
        Assert.Equal("b", shown());
        Assert.True(win.isOpenWin);
        Assert.Equal(0f, win.Opacity);
        kit.Frames(16);
        Assert.Equal(1f, win.Opacity);

        win.CloseWin();
        kit.Frames(1);
        Assert.Equal("c", shown());
        // "c" is closed at opacity 0, before it has faded in at all, and must still end up hidden.
        win.CloseWin();
        kit.Frames(20);
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Equal(kind == "image" ? "" : "c", shown()); // the picture window empties its holder once hidden
    }

    [Theory, MemberData(nameof(QueuedWindows))]
    public void Reopening_during_the_fade_out_starts_at_once_from_zero_with_the_defaults(string kind)
    {
        using var kit = new WindowTestKit();
        var (win, open, shown, openLog) = Make(kind);
        int mine = 0;
        open("a");
        // The handler replaces the default open event for this opening only. The first fade-in
        // therefore raises mine to 1 and logs nothing; the reopening restores the default, which
        // logs one line and leaves mine at 1.
        win.SetOpenEvent(() => mine++);
        kit.Frames(16);
        Assert.Equal(1, mine);
        win.CloseWin();
        // Four frames in, the window is still fading out at 12/16. Since the flag is already
        // clear, the opening need not wait for the rest, and opacity jumps to 0.
        kit.Frames(4);
        open("b");
        Assert.Equal("b", shown());
        Assert.Equal(0f, win.Opacity);
        kit.Frames(16);
        Assert.Equal(1, mine);
        Assert.Equal(1, kit.CountLines(openLog));
    }

    [Fact]
    public void Deactivating_the_window_drops_its_queued_openings()
    {
        using var kit = new WindowTestKit();
        var win = WindowTestKit.Make<TextWinManager>();
        win.OpenWin("a");
        kit.Frames(16);
        win.OpenWin("b");
        win.GameObject.SetActive(false);
        // A waiting opening goes ahead once the flag is clear. Clearing it here removes the only
        // other thing that could hold "b" back, so the result depends on the deactivation alone.
        win.isOpenWin = false;
        kit.Frames(30);
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Equal("a", win.Text!.Text);
    }

    [Fact]
    public void Handlers_set_right_after_a_queued_opening_belong_to_that_message()
    {
        using var kit = new WindowTestKit();
        var win = WindowTestKit.Make<TextWinManager>();
        var ran = new List<string>();
        win.OpenWin("first");
        win.SetEnterEvent(() => { ran.Add("first"); win.CloseWin(); });
        kit.Frames(16);
        win.OpenWin("buy?");
        // Set while "first" is still on show, this handler must go to the queued message. If it
        // reached the shown one, confirming "first" would run the purchase handler.
        win.SetEnterEvent(() => { ran.Add("buy"); win.CloseWin(); });
        kit.Frames(1);

        win.StartEnterEvent(); // the shown message keeps its own handler
        Assert.Equal(new[] { "first" }, ran);
        // The handler of "first" cleared the flag, so one frame is enough for "buy?" to take over
        // along with its own handler.
        kit.Frames(1);
        Assert.Equal("buy?", win.Text!.Text);
        win.StartEnterEvent();
        Assert.Equal(new[] { "first", "buy" }, ran);
    }

    [Fact]
    public void A_caller_handler_that_keeps_the_flag_keeps_the_window_on_show()
    {
        using var kit = new WindowTestKit();
        var win = WindowTestKit.Make<BoolTextWinManager>();
        win.OpenWin("q");
        int yes = 0;
        // Replaces the default yes handler, which would have closed the window. Closing is the
        // handler's own job, so one that only counts leaves the window open at full opacity.
        win.SetYesEvent(() => yes++);
        kit.Frames(16);
        win.StartYesEvent();
        kit.Frames(20);
        Assert.Equal(1, yes);
        Assert.True(win.isOpenWin);
        Assert.Equal(1f, win.Opacity);
    }

    /// <summary>
    /// Each row holds a window kind, a button and the line its default handler logs. Only the bool
    /// and button kinds have yes and no, and only the others have enter.
    /// </summary>
    public static TheoryData<string, string, string> DefaultButtons => new()
    {
        { "text", "enter", "enterTextWin" }, { "text", "close", "closeTextWin" },
        { "bool", "yes", "yesBoolTextWin" }, { "bool", "no", "noBoolTextWin" }, { "bool", "close", "closeTextWin" },
        { "button", "yes", "yesBoolTextWin" }, { "button", "no", "noBoolTextWin" }, { "button", "close", "closeTextWin" },
        { "long", "enter", "enterTextWin" }, { "long", "close", "closeTextWin" },
        { "image", "enter", "enterImageWin" }, { "image", "close", "closeImageWin" },
    };

    [Theory, MemberData(nameof(DefaultButtons))]
    public void Every_default_button_handler_logs_its_text_and_closes(string kind, string button, string log)
    {
        using var kit = new WindowTestKit();
        var (win, open, _, _) = Make(kind);
        open("a");
        kit.Frames(16);
        switch (button)
        {
            case "enter": win.StartEnterEvent(); break;
            case "close": win.StartCloseEvent(); break;
            // The cast holds for both kinds with yes and no rows, because ButtonTextWinManager is
            // a BoolTextWinManager too.
            case "yes": ((BoolTextWinManager)win).StartYesEvent(); break;
            case "no": ((BoolTextWinManager)win).StartNoEvent(); break;
        }
        Assert.Equal(1, kit.CountLines(log));
        Assert.False(win.isOpenWin);
        kit.Frames(16);
        Assert.False(win.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_text_opens_with_an_empty_label()
    {
        using var kit = new WindowTestKit();
        var win = WindowTestKit.Make<TextWinManager>();
        // The old text makes sure that the empty string is really written and not skipped as
        // nothing to show.
        win.Text!.Text = "old";
        win.OpenWin("");
        Assert.Equal("", win.Text.Text);
        Assert.True(win.isOpenWin);
    }
}

/// <summary>
/// Sprites for the window tests, cut from one shared page. Each call returns a new object, so a
/// test that compares with Assert.Same has to keep the instance it opened.
/// </summary>
internal static class TestSprites
{
    private static readonly Engine.Rendering.AtlasPage Page = new("test", 8, 8);
    public static Engine.Rendering.Sprite Make(string name) =>
        new(name, Page, new Engine.Rendering.PixelRect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
}
