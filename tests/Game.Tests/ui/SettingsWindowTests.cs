/*
 * Covers the settings window, the quit countdown, objects that depend on the low-spec level, and
 * the menu with its follow and credits entries. The window reads the save into its controls when
 * its fade-in ends and writes them back when its fade-out ends, so tests change controls or
 * configuration between those points and run 16 frames for each fade. The Rig builds the settings
 * window with its message, toast and long text windows, while Menu builds the separate menu.
 * Configuration is static, so tests set the values they depend on before opening anything.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The settings window's load/store round trip, the quit countdown, the low-spec objects and the settings menu.</summary>
[Collection("Sequential")]
public class SettingsWindowTests
{
    /// <summary>
    /// Wires up only the controls these tests touch; the window starts inactive, so nothing is
    /// loaded until a test opens it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly WindowTestKit Kit = new();
        public readonly SetGameWinManager Win;
        public readonly TextWinManager Message;
        public readonly TextTitleWinManager Toast;

        public Rig()
        {
            Toast = Kit.MakeToast();
            Message = WindowTestKit.Make<TextWinManager>("Message");
            var go = new GameObject("SetGameWin", typeof(RectTransform));
            go.AddComponent<CanvasGroup>();
            Win = go.AddComponent<SetGameWinManager>();
            Win.textWinManager = Message;
            Win.TextTitleWinManager = Toast;
            Win.LongTextWinManager = WindowTestKit.Make<LongTextWinManager>("Long");
            Win.isOpenMusic = WindowTestKit.Child(go, "Music").AddComponent<Toggle>();
            Win.isOpenZhenDong = WindowTestKit.Child(go, "Vibration").AddComponent<Toggle>();
            Win.FpsLvToggle = WindowTestKit.Child(go, "LowSpec").AddComponent<Toggle>();
            Win.music1 = WindowTestKit.Child(go, "Music1").AddComponent<Slider>();
            Win.music2 = WindowTestKit.Child(go, "Music2").AddComponent<Slider>();
            Win.TitleText = WindowTestKit.Child(go, "Title").AddComponent<Label>();
            Win.Music1Text = WindowTestKit.Child(go, "Music1Text").AddComponent<Label>();
            go.SetActive(false);
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Puts known settings into the configuration. Music is on while the volumes are written and
    /// takes its requested state afterwards, so a case with music off still has 0.3 and 0.6 stored
    /// behind it.
    /// </summary>
    private static void Stored(bool open, float m1, float m2, bool vib, int fps)
    {
        UserConfig.OpenMusic = true;
        UserConfig.Music1 = m1;
        UserConfig.Music2 = m2;
        UserConfig.OpenMusic = open;
        UserConfig.ZhenDong = vib;
        UserConfig.FpsLv = fps;
    }

    [Fact]
    public void The_controls_show_the_save_when_the_fade_in_ends_and_the_save_takes_them_when_the_fade_out_ends()
    {
        using var rig = new Rig();
        Stored(true, 0.3f, 0.6f, false, 0);
        rig.Win.OpenWin();
        rig.Kit.Frames(16);
        Assert.True(rig.Win.isOpenMusic!.IsOn);
        Assert.Equal(0.3f, rig.Win.music1!.Value, 4);
        Assert.Equal(0.6f, rig.Win.music2!.Value, 4);
        Assert.False(rig.Win.isOpenZhenDong!.IsOn);
        // The level is a number and the control a switch: 0 shows as on, and -1 is written back
        // when it is off.
        Assert.True(rig.Win.FpsLvToggle!.IsOn);
        // The sound channels receive the loaded volumes too, not just the sliders.
        Assert.Equal(0.3f, rig.Kit.Music.Volume, 4);
        Assert.Equal(0.6f, rig.Kit.Effects.Volume, 4);
        Assert.True(rig.Kit.Logged("读入音乐：0.3"));

        // The silent setters change the controls without calling their handlers, so the new values
        // can reach the configuration only through the write at the end of the fade-out.
        rig.Win.music1.SetValueWithoutNotify(0.9f);
        rig.Win.isOpenZhenDong.SetIsOnWithoutNotify(true);
        rig.Win.FpsLvToggle.SetIsOnWithoutNotify(false);
        rig.Win.CloseWin();
        rig.Kit.Frames(16);
        Assert.False(rig.Win.GameObject.ActiveSelf);
        Assert.Equal(0.9f, UserConfig.Music1, 4);
        Assert.True(UserConfig.ZhenDong);
        Assert.Equal(-1, UserConfig.FpsLv);
        Assert.True(rig.Kit.Logged("写出音乐：0.9"));
        Assert.True(rig.Toast.isOpenWin);
        Assert.Equal(LanguageConfig.GetTranslate("保存成功"), rig.Toast.Text!.Text);
        Assert.Equal(0f, rig.Toast.WaitTime);
        // The stored form is what the next run reads.
        Assert.Equal(0.9f, Json.Float(Json.Key(Json.Key(Tests.Data.DataTestKit.StoredSave(), "设置类"), "音乐设置")), 4);
    }

    [Fact]
    public void Closing_with_music_off_keeps_the_players_volumes_and_switching_it_on_restores_them()
    {
        using var rig = new Rig();
        Stored(false, 0.3f, 0.6f, true, -1);
        rig.Win.OpenWin();
        rig.Kit.Frames(16);
        // The slider shows the stored volume even though both channels are silent; a slider at 0
        // would be saved as 0 on closing and lose the player's setting.
        Assert.Equal(0.3f, rig.Win.music1!.Value, 4);
        Assert.Equal(0f, rig.Kit.Music.Volume);
        Assert.Equal(0f, rig.Kit.Effects.Volume);
        rig.Win.SetMusic1(0.5f); // while off a slider changes nothing audible
        Assert.Equal(0f, rig.Kit.Music.Volume);
        rig.Win.CloseWin();
        rig.Kit.Frames(16);

        // Music is switched on again before the volumes are read back, matching the order used
        // when they were stored.
        UserConfig.OpenMusic = true;
        Assert.Equal(0.3f, UserConfig.Music1, 4);
        Assert.Equal(0.6f, UserConfig.Music2, 4);
        // Setting the toggle silently and then calling its handler by hand makes the handler run
        // exactly once.
        rig.Win.isOpenMusic!.SetIsOnWithoutNotify(true);
        rig.Win.IsOpenMusic(true);
        Assert.Equal(0.3f, rig.Kit.Music.Volume, 4);
    }

    [Fact]
    public void A_window_left_active_in_the_scene_without_an_opening_does_not_write_over_the_save()
    {
        using var rig = new Rig();
        Stored(true, 0.3f, 0.6f, true, -1);
        // These control values differ from the save on purpose: if the fade-out wrote them, music
        // would be off and the volume 1.
        rig.Win.isOpenMusic!.SetIsOnWithoutNotify(false);
        rig.Win.music1!.SetValueWithoutNotify(1f);
        rig.Win.GameObject.SetActive(true); // closed but active: it fades out from the group's full opacity
        rig.Kit.Frames(16);
        Assert.False(rig.Win.GameObject.ActiveSelf);
        Assert.True(UserConfig.OpenMusic);
        Assert.Equal(0.3f, UserConfig.Music1, 4);
        // The toast announces a save, so its absence is a second sign that nothing was written.
        Assert.False(rig.Toast.isOpenWin);
    }

    [Fact]
    public void The_low_spec_toggle_is_stored_at_once()
    {
        using var rig = new Rig();
        // Neither an opened window nor a frame is involved, so the handler itself stores the
        // level.
        rig.Win.SetFpsLv(true);
        Assert.Equal(0, UserConfig.FpsLv);
        rig.Win.SetFpsLv(false);
        Assert.Equal(-1, UserConfig.FpsLv);
    }

    /// <summary>
    /// Builds the expected countdown message in the current language, with the given number put in
    /// place of its marker.
    /// </summary>
    private static string Count(string n) => LanguageConfig.GetTranslate("是否关闭游戏倒计时", new[] { n });

    [Fact]
    public void The_quit_countdown_counts_3_2_1_0_and_quits_after_more_than_three_seconds()
    {
        using var rig = new Rig();
        rig.Win.OpenWin();
        rig.Kit.Frames(16);
        rig.Win.CloseGame();
        rig.Kit.Frames(1);
        Assert.True(rig.Win.IsTiming);
        Assert.Equal(Count("3"), rig.Message.Text!.Text);
        var seen = new List<string>();
        // 96 frames are exactly 3 s at 1/32 s each. The limit must be exceeded, not just reached,
        // so there is still no quit request after the loop and the next frame brings it.
        for (int i = 0; i < 96; i++)
        {
            rig.Kit.Frames(1);
            // Records the text only when it changes, which reduces 96 samples to the four messages
            // in their order.
            if (seen.Count == 0 || seen[^1] != rig.Message.Text.Text) seen.Add(rig.Message.Text.Text);
        }
        Assert.Equal(new[] { Count("3"), Count("2"), Count("1"), Count("0") }, seen);
        Assert.Equal(0, rig.Kit.Platform.QuitRequests);
        rig.Kit.Frames(1);
        Assert.Equal(1, rig.Kit.Platform.QuitRequests);
        Assert.True(rig.Kit.Logged("关闭游戏"));
        Assert.False(rig.Win.IsTiming);
    }

    [Fact]
    public void A_second_press_quits_at_once_and_closing_the_message_stops_the_countdown()
    {
        using var rig = new Rig();
        rig.Win.OpenWin();
        rig.Kit.Frames(16);
        rig.Win.CloseGame();
        rig.Kit.Frames(20);
        // Closing the message cancels the countdown. Only 40 frames, or 1.25 s, have passed by the
        // checks, so IsTiming is what shows the cancellation; the quit count alone would be 0
        // either way.
        rig.Message.StartCloseEvent();
        rig.Kit.Frames(20);
        Assert.False(rig.Win.IsTiming);
        Assert.Equal(0, rig.Kit.Platform.QuitRequests);

        rig.Win.CloseGame(); // starts again from 3
        rig.Kit.Frames(1);
        Assert.Equal(Count("3"), rig.Message.Text!.Text);
        rig.Kit.Frames(10);
        rig.Win.CloseGame();
        rig.Kit.Frames(1);
        // The second press comes about 11 frames into the new countdown, far below 3 s, so this
        // request can only come from the press.
        Assert.Equal(1, rig.Kit.Platform.QuitRequests);
    }

    [Fact]
    public void Player_information_and_the_feedback_page()
    {
        using var rig = new Rig();
        rig.Win.OpenUserText();
        var text = rig.Win.LongTextWinManager!.Text!.Text;
        Assert.StartsWith(LanguageConfig.GetTranslate("玩家信息") + "\n\nUID:", text);
        Assert.EndsWith("\nMPI:" + DataServices.DeviceId() + "\n", text);
        // The player information is shown without the title bar, unlike the credits, which use the
        // same kind of window.
        Assert.False(rig.Win.LongTextWinManager.TitleBg!.ActiveSelf);
        rig.Win.FeedBack();
        // Comparing the whole list also checks that the page was opened once and nothing else with
        // it.
        Assert.Equal(new[] { WindowSettings.FeedbackUrl }, rig.Kit.Platform.OpenedUrls);
        rig.Win.UpdateTranslate();
        Assert.Equal(LanguageConfig.GetTranslate("游戏设置"), rig.Win.TitleText!.Text);
        // The window adds the colon itself; it is not part of the translated text.
        Assert.Equal(LanguageConfig.GetTranslate("背景音量") + ":", rig.Win.Music1Text!.Text);
    }

    /// <summary>
    /// Level 0 hides the object and -1 shows it, each with a log line. Level 3 matches neither
    /// case: the object stays active and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(0, false, "屏蔽特效物体：Effect")]
    [InlineData(-1, true, "显示特效物体：Effect")]
    [InlineData(3, true, null)]
    public void Low_spec_objects_follow_the_stored_level_on_their_first_frame(int level, bool active, string? log)
    {
        using var kit = new WindowTestKit();
        // The level is stored before the component exists, because the component acts on it in its
        // first frame.
        UserConfig.FpsLv = level;
        var go = new GameObject("Effect");
        go.AddComponent<FpsLvManager>();
        kit.Frames(1);
        Assert.Equal(active, go.ActiveSelf);
        if (log != null) Assert.True(kit.Logged(log));
        else Assert.False(kit.LoggedStart("显示特效物体") || kit.LoggedStart("屏蔽特效物体"));
    }

    /// <summary>
    /// Builds the menu with five entry labels whose order carries meaning: entry 0 is the follow
    /// text and entry 1 the language choice.
    /// </summary>
    private static SettingWinManager Menu(WindowTestKit kit)
    {
        var go = new GameObject("SettingWin", typeof(RectTransform));
        var m = go.AddComponent<SettingWinManager>();
        m.WeiBoIcon = WindowTestKit.Child(go, "WeiBo");
        m.Twitter = WindowTestKit.Child(go, "Social");
        m.TextWinManager = WindowTestKit.Make<TextWinManager>("Message");
        m.LongTextWinManager = WindowTestKit.Make<LongTextWinManager>("Long");
        for (int i = 0; i < 5; i++) m.ListButtonText.Add(WindowTestKit.Child(go, "Entry" + i).AddComponent<Label>());
        return m;
    }

    [Theory]
    [InlineData("ChineseSimplified", true)]
    [InlineData("ChineseTraditional", true)]
    [InlineData("English", false)]
    [InlineData("Japanese", false)]
    public void The_follow_us_icon_follows_whether_the_language_key_names_Chinese(string language, bool weibo)
    {
        using var kit = new WindowTestKit();
        var m = Menu(kit);
        // The menu reads the language key when it translates, so the key has to be set first.
        LanguageConfig.LanguageIndex = language;
        m.UpdateTranslate();
        Assert.Equal(weibo, m.WeiBoIcon!.ActiveSelf);
        Assert.Equal(!weibo, m.Twitter!.ActiveSelf);
        // This entry keeps its English wording in all four languages, so a player who cannot read
        // the current one can still find it.
        Assert.Equal("Select Language", m.ListButtonText[1]!.Text);
        Assert.Equal(LanguageConfig.GetTranslate("关注我们"), m.ListButtonText[0]!.Text);
    }

    [Fact]
    public void Swapping_the_icon_opens_the_other_target_with_an_encoded_address()
    {
        using var kit = new WindowTestKit();
        var m = Menu(kit);
        LanguageConfig.LanguageIndex = "English";
        m.UpdateTranslate();
        // English selects the social icon, so one swap makes the other account the target of the
        // next press.
        m.FollowIcon();
        m.OnClickFollowWeButton();
        Assert.Equal("新浪微博：" + WindowSettings.WeiboAccount, m.TextWinManager!.Text!.Text);
        var url = Assert.Single(kit.Platform.OpenedUrls);
        // The account name is escaped as data before it joins the base address, so a space in it
        // cannot end up in the link.
        Assert.Equal(WindowSettings.WeiboPageBase + Uri.EscapeDataString(WindowSettings.WeiboAccount), url);
        Assert.DoesNotContain(' ', url);

        m.TextWinManager.StartCloseEvent(); // the next message opens at once
        m.FollowIcon();
        // The name contains a space and an ampersand, which must become %20 and %26; an unescaped
        // ampersand would be read as the start of another query parameter.
        WindowSettings.SocialPageName = "a b&c";
        m.OnClickFollowWeButton();
        Assert.Equal(WindowSettings.SocialPageBase + "a%20b%26c", kit.Platform.OpenedUrls[^1]);
    }

    [Fact]
    public void The_credits_open_in_the_long_text_window_with_their_title()
    {
        using var kit = new WindowTestKit();
        var m = Menu(kit);
        m.ListVimo();
        Assert.Equal(AllConfig.About, m.LongTextWinManager!.Text!.Text);
        Assert.True(m.LongTextWinManager.TitleBg!.ActiveSelf);
        // The title is looked up by position, so the label has to remain the first child of the
        // title bar.
        Assert.Equal(LanguageConfig.GetTranslate("quvimo开发名单"),
            m.LongTextWinManager.TitleBg.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
    }
}
