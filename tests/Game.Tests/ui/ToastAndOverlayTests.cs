/*
 * Drives the short-lived overlay windows frame by frame on a manual clock and checks the exact
 * frame in which each one fades, closes or hands over. Each test builds a WindowTestKit, makes one
 * window, opens it, steps time with kit.Frames and reads back opacity, flags, music volume and
 * logged lines. One frame is 1/32 s, so the usual fade of 2 per second moves opacity by 1/16 a
 * frame and takes 16 frames. The classes share the "Sequential" collection, which keeps xUnit from
 * running them in parallel while they use static engine state such as SceneManager.
 */
using Engine.Scenes;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>Toast timing, the picture and long-text windows, the loading curtain and the click mask.</summary>
[Collection("Sequential")]
public class ToastAndOverlayTests
{
    // 16 frames = 0.5 s at 32 frames a second.
    [Theory]
    [InlineData(1.5f, 48)]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 8)]
    public void A_toast_fades_in_stays_its_time_at_full_opacity_and_closes_itself(float time, int holdFrames)
    {
        using var kit = new WindowTestKit();
        var toast = kit.MakeToast();
        toast.OpenWin("saved", time);
        // The hold time starts only at full opacity, so these 16 frames are the same for each row,
        // whatever its time.
        kit.Frames(16);
        Assert.Equal(1f, toast.Opacity);
        Assert.Equal(1, kit.CountLines("openTextWin"));
        // For 1.5 s the toast must still be open 47 frames after full opacity and close in the
        // 48th. With time 0 there is no hold to check, and the close comes in the very next frame.
        if (holdFrames > 0)
        {
            kit.Frames(holdFrames - 1);
            Assert.True(toast.isOpenWin);
            Assert.Equal(1f, toast.Opacity);
        }
        kit.Frames(1);
        Assert.False(toast.isOpenWin);
        Assert.Equal(1, kit.CountLines("closeTextWin"));
        // The frame that closes the toast already takes the first fade-out step, so opacity is
        // 15/16 here and 15 more frames hide the object.
        Assert.Equal(15f / 16f, toast.Opacity, 5);
        kit.Frames(15);
        Assert.False(toast.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_short_form_shows_for_the_default_time_also_when_queued()
    {
        using var kit = new WindowTestKit();
        var toast = kit.MakeToast();
        toast.OpenWin("one", 0f);
        toast.OpenWin("two");
        kit.Frames(17); // one reaches full, closes at once, two replaces it from 0
        Assert.Equal("two", toast.Text!.Text);
        Assert.Equal(TextTitleWinManager.DefaultTime, toast.WaitTime);
        Assert.True(toast.isOpenWin);
        // "two" was opened without a time, so it needs 16 frames to fade in and 48 for the 1.5 s
        // default. The zero time of "one" must not carry over to it.
        kit.Frames(16 + 48);
        Assert.False(toast.isOpenWin);
    }

    [Fact]
    public void Two_toasts_in_one_frame_follow_each_other_and_the_second_fades_in_from_zero()
    {
        using var kit = new WindowTestKit();
        var toast = kit.MakeToast();
        toast.OpenWin("first");
        toast.OpenWin("second");
        // One frame short of the first toast's timed close, which is due in frame 64 (16 for the
        // fade and 48 for the hold).
        kit.Frames(16 + 47);
        Assert.Equal("first", toast.Text!.Text);
        kit.Frames(1); // the first's timed close; the second takes the panel in the same frame
        Assert.Equal("second", toast.Text.Text);
        Assert.Equal(0f, toast.Opacity);
        kit.Frames(16);
        Assert.Equal(1f, toast.Opacity);
    }

    /// <summary>
    /// The first toast's timer is due in frame 64 and the second opens after frame 30. A timer that
    /// survived the reopening would close the second toast 34 frames in, well before its own 64 are
    /// over.
    /// </summary>
    [Fact]
    public void A_close_left_over_from_an_earlier_toast_does_not_cut_a_reopened_toast_short()
    {
        using var kit = new WindowTestKit();
        var toast = kit.MakeToast();
        toast.OpenWin("first");
        kit.Frames(16 + 10);
        Assert.True(toast.IsClosePending);
        toast.StartCloseEvent(); // a close button
        kit.Frames(4);
        toast.OpenWin("second"); // reopened during the fade-out
        Assert.False(toast.IsClosePending);
        kit.Frames(16 + 47);
        Assert.True(toast.isOpenWin);
        Assert.Equal("second", toast.Text!.Text);
        kit.Frames(1);
        Assert.False(toast.isOpenWin);
    }

    [Fact]
    public void The_picture_window_queues_pictures_and_holds_none_once_faded_out()
    {
        using var kit = new WindowTestKit();
        var win = WindowTestKit.Make<ImageWinManager>();
        var a = TestSprites.Make("a");
        var b = TestSprites.Make("b");
        win.OpenWin(a);
        kit.Frames(16);
        win.OpenWin(b);
        kit.Frames(3);
        // The second picture has to wait: while the flag is set, an opening is queued and the
        // sprite on show stays the same object.
        Assert.Same(a, win.Image!.Sprite);
        win.StartCloseEvent();
        kit.Frames(1);
        Assert.Same(b, win.Image.Sprite);
        // The second picture is still at opacity 0 when it is confirmed, so 16 frames are more
        // than enough to hide it. The holder must then be empty, not left with the last sprite.
        win.StartEnterEvent();
        kit.Frames(16);
        Assert.False(win.GameObject.ActiveSelf);
        Assert.Null(win.Image.Sprite);
        Assert.Equal(1, kit.CountLines("enterImageWin"));
        Assert.Equal(1, kit.CountLines("closeImageWin"));
    }

    [Fact]
    public void The_long_text_window_shows_or_hides_its_title_bar_and_copies_exactly_the_text_on_show()
    {
        using var kit = new WindowTestKit();
        // OnClickCopy reports its success through kit.Main.Toast, so a toast has to exist before
        // the copy.
        kit.MakeToast();
        var win = WindowTestKit.Make<LongTextWinManager>();
        var title = win.TitleBg!.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        win.OpenWin("", "no title");
        Assert.False(win.TitleBg.ActiveSelf);
        win.StartCloseEvent();
        kit.Frames(2);
        win.OpenWin("Help", "line 1\nline 2\n");
        Assert.True(win.TitleBg.ActiveSelf);
        Assert.Equal("Help", title.Text);
        kit.Frames(16);

        win.OnClickCopy();
        // The copied string keeps its inner and its trailing newline; trimming the text would fail
        // here.
        Assert.Equal("line 1\nline 2\n", kit.Platform.ClipboardText);
        Assert.Equal(Game.Data.LanguageConfig.GetTranslate("复制成功"), kit.Main.Toast!.Text!.Text);
        Assert.True(kit.Main.Toast.isOpenWin);

        win.StartCloseEvent();
        // No frame passes between the close and this opening. The cleared flag alone lets it open
        // at once instead of queueing, and the form without a title hides the bar that "Help" had
        // shown.
        win.OpenWin("again");
        Assert.False(win.TitleBg.ActiveSelf);
    }

    /// <summary>
    /// Builds a curtain by hand with its labels and close button wired, and leaves it inactive so
    /// that each test starts from a hidden window. With the defaults the fade takes 16 frames (1/16
    /// a frame) and the look time another 16 (0.5 s).
    /// </summary>
    private static LoadingWinManager MakeCurtain(float speen = 2f, float lookTime = 0.5f)
    {
        var go = new Engine.GameObject("Loading", typeof(RectTransform));
        go.AddComponent<CanvasGroup>();
        var c = go.AddComponent<LoadingWinManager>();
        c.speen = speen;
        c.LookTime = lookTime;
        c.TitleText = WindowTestKit.Child(go, "Title").AddComponent<Label>();
        c.labelText = WindowTestKit.Child(go, "Progress").AddComponent<Label>();
        c.CloseButtonObj = WindowTestKit.Child(go, "Close");
        go.SetActive(false);
        return c;
    }

    [Fact]
    public void The_curtain_fades_in_with_the_music_and_hands_over_LookTime_after_full_opacity()
    {
        using var kit = new WindowTestKit();
        kit.Music.Volume = 0.8f;
        var c = MakeCurtain(speen: 2f, lookTime: 0.25f);
        int ends = 0;
        c.OpenWin(() => ends++, "hint");
        Assert.Equal("Tips：hint", c.TitleText!.Text);
        Assert.False(c.CloseButtonObj!.ActiveSelf);
        kit.Frames(4);
        // Music falls at the same rate as the curtain rises: four steps of 2/32 take 0.8 down to
        // 0.55.
        Assert.Equal(0.8f - 4 * 2f * WindowTestKit.Dt, kit.Music.Volume, 4);
        kit.Frames(12);
        Assert.Equal(1f, c.Opacity);
        // Sixteen steps would take off 1.0 in all, more than the 0.8 there was, so the volume
        // reaches its floor in the 13th frame and has to stay there.
        Assert.Equal(0f, kit.Music.Volume); // never below 0
        // A look time of 0.25 s is 8 frames after full opacity, so the callback must not have run
        // after 7 and must run in the 8th.
        kit.Frames(7);
        Assert.Equal(0, ends);
        kit.Frames(1);
        Assert.Equal(1, ends);
        // The hand-over is used up once it has run; a curtain that stays open must not call it
        // again.
        kit.Frames(100);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_curtain_shows_the_load_progress_in_whole_percents()
    {
        using var kit = new WindowTestKit();
        SceneManager.Register("Next", _ => new List<Engine.GameObject>());
        var c = MakeCurtain(lookTime: 0f);
        c.OpenWin(() => c.asyn = SceneManager.LoadSceneAsync("Next"), "x");
        // Written after the opening, this marker shows that the label is left alone as long as
        // asyn is null.
        c.labelText!.Text = "kept";
        kit.Frames(16);
        Assert.Equal("kept", c.labelText.Text);
        kit.Frames(1); // the hand-over starts the load
        Assert.NotNull(c.asyn);
        // Holding back the activation stops the load at 0.9, which gives the label a steady value
        // to show as 90%.
        c.asyn!.AllowSceneActivation = false;
        kit.Frames(1);
        Assert.Equal(0.9f, c.asyn.Progress, 4);
        Assert.Equal("Loading...90%", c.labelText.Text);
    }

    [Fact]
    public void The_busy_mask_shows_at_full_opacity_at_once_without_prefix_or_hand_over_and_closes_at_speen()
    {
        using var kit = new WindowTestKit();
        kit.Music.Volume = 0.5f;
        var c = MakeCurtain(speen: 4f);
        c.OpenWin("正在加载云数据");
        Assert.Equal("正在加载云数据", c.TitleText!.Text);
        Assert.Equal("Loading...", c.labelText!.Text);
        Assert.Equal(1f, c.Opacity);
        // Sixty frames outlast both the fade and the 16-frame look time, so a music step or a
        // hand-over started by mistake would have shown by now.
        kit.Frames(60);
        Assert.Equal(0.5f, kit.Music.Volume);
        Assert.False(kit.Logged("打开初始化遮罩"));
        Assert.False(c.IsEndPending);
        c.CloseWin();
        // At speen 4 a frame takes off 4/32 = 1/8, so opacity reaches 0 in the 8th frame and the
        // object is still active after 7.
        kit.Frames(7);
        Assert.True(c.GameObject.ActiveSelf);
        kit.Frames(1);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opacity_set_just_below_full_ends_the_fade_on_the_next_frame_with_one_music_step()
    {
        using var kit = new WindowTestKit();
        kit.Music.Volume = 1f;
        var c = MakeCurtain(speen: 2f, lookTime: 0.5f);
        int ends = 0;
        c.OpenWin(() => ends++, "t");
        // The next step would give 0.99 + 0.0625, which is above 1. Opacity must be cut to exactly
        // 1 and the look time must start from that frame, with the music lowered by a single 1/16.
        c.Opacity = 0.99f;
        kit.Frames(1);
        Assert.Equal(1f, c.Opacity);
        Assert.Equal(1f - 2f * WindowTestKit.Dt, kit.Music.Volume, 4);
        kit.Frames(16);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Reopening_the_curtain_while_a_hand_over_is_pending_starts_only_one_load()
    {
        using var kit = new WindowTestKit();
        var c = MakeCurtain(speen: 2f, lookTime: 0.5f);
        int first = 0, second = 0;
        c.OpenWin(() => first++, "a");
        // The fade is done and half of the 16-frame look time has passed, so the first hand-over
        // is 8 frames away when the curtain is opened again.
        kit.Frames(16 + 8);
        Assert.True(c.IsEndPending);
        c.OpenWin(() => second++, "b");
        Assert.False(c.IsEndPending);
        // The second opening needs a new fade and a full look time, 32 frames in all. A first
        // callback left alive would have run 8 frames in and started a second load.
        kit.Frames(16 + 15);
        Assert.Equal(0, first + second);
        kit.Frames(1);
        Assert.Equal((0, 1), (first, second));
        kit.Frames(100);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void The_click_mask_runs_out_closes_at_once_and_restarts_its_time_on_reopening()
    {
        using var kit = new WindowTestKit();
        var go = new Engine.GameObject("Mask", typeof(RectTransform));
        var mask = go.AddComponent<OnclickMask>();
        mask.MaskActiveTime = 0.5f;
        go.SetActive(false);

        // The explicit second overrides MaskActiveTime for this opening only; the opening without
        // an argument further down uses the 0.5 s again.
        mask.OpenMask(1f);
        kit.Frames(10);
        mask.CloseMask();
        Assert.False(go.ActiveSelf);
        Assert.Equal(0f, mask.activeTime);

        mask.OpenMask();
        kit.Frames(10);
        mask.OpenMask(); // restarts the half second
        // The reopened mask lasts 16 frames from its second opening. Without the restart it would
        // have run out 6 frames after that call.
        kit.Frames(15);
        Assert.True(go.ActiveSelf);
        kit.Frames(1);
        Assert.False(go.ActiveSelf);
    }
}
