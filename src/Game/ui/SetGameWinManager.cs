/*
 * Moves settings between UserConfig, the window's controls and the live audio sources, in step
 * with the fade that PopupWindow runs. UpdateWin goes from the store to the controls and sources,
 * SetConfig from the controls to the store. The music switch and the low-spec setter also write to
 * UserConfig at once, while the volume setters touch only the sources until the window has closed.
 * Separately, BeforeFade runs the quit countdown each frame, using the message window both as its
 * display and as its cancel signal: once that window is inactive, the countdown is dropped.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.UI;

/// <summary>
/// The settings window: music on/off, music and effect volumes, vibration and low-spec mode, plus the quit
/// countdown, cloud, feedback, share and player-information buttons. It loads the controls when the fade-in
/// ends and stores them when the fade-out ends.
///
/// Mended faults: the volume sliders show the stored volumes even while music is off, so closing the window
/// with music off no longer stores 0 over the player's volumes; a window that was never opened does not
/// store anything (a window left active in a scene no longer writes the scene's control values over the save).
/// </summary>
public sealed class SetGameWinManager : PopupWindow
{
    public const float QuitSeconds = 3f;

    public bool IsTiming;
    /// <summary>Engine time (unscaled) at which the quit countdown started.</summary>
    public float CountDown;
    /// <summary>
    /// A request, not a state: CloseGame raises it and the next EixtDetection consumes it, so one
    /// press is handled once.
    /// </summary>
    public bool isCloseGame;
    public TextWinManager? textWinManager;
    public LongTextWinManager? LongTextWinManager;
    public TextTitleWinManager? TextTitleWinManager;
    public Toggle? FpsLvToggle, isOpenMusic, isOpenZhenDong;
    public Slider? music1, music2;
    public Label? TitleText, AllMusicText, Music1Text, Music2Text, ZhengDongText, FPSLvTitleText;
    public Label? Button1TitleText, Button2TitleText, Button3TitleText, Button4TitleText, Button5TitleText, Button6TitleText;

    private bool _openedSinceSave;
    /// <summary>
    /// The number last written to the countdown label, kept so that the text is translated again
    /// only when the second changes.
    /// </summary>
    private int _shownSeconds = -1;
    private readonly string[] _countArg = new string[1];

    protected override bool Queues => false;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) => _openedSinceSave = true;

    /// <summary>
    /// The controls are filled before the open handler runs, so a handler set by the caller sees
    /// the stored settings.
    /// </summary>
    protected override void OnFullyShown()
    {
        UpdateWin();
        StartOpenEvent();
    }

    protected override void OnFullyHidden()
    {
        if (_openedSinceSave)
        {
            // Cleared before storing, so one opening is saved at most once; only ApplyContent sets
            // it again.
            _openedSinceSave = false;
            SetConfig();
            var toast = TextTitleWinManager ?? WindowServices.Toast();
            toast?.OpenWin(LanguageConfig.GetTranslate("保存成功"), 0f);
            // Reads the values back after the save, which also sets the audio sources to what was
            // stored.
            UpdateWin();
        }
        GameObject.SetActive(false);
    }

    // ---- loading and storing ----
    /// <summary>A stored volume as the player set it (the record's properties read 0 while music is off).</summary>
    private static float StoredVolume(string key, float fallback)
    {
        // Goes to the raw settings record; the fallback is returned when the record is missing or
        // reading it throws, so a damaged entry costs a warning and not the window.
        try
        {
            var set = UserConfig.jsonData?["设置类"];
            if (set is not null) return Json.Float(Json.Key(set, key));
        }
        catch (Exception e) { Log.Warning("SetGameWinManager: stored volume " + key + " unreadable: " + e.Message); }
        return fallback;
    }

    public void UpdateWin()
    {
        bool open = UserConfig.OpenMusic;
        float v1 = StoredVolume("音乐设置", UserConfig.Music1);
        float v2 = StoredVolume("音效设置", UserConfig.Music2);
        Log.Info("读入音乐：" + F(v1));
        Log.Info("读入音效：" + F(v2));
        Log.Info("静音读入：" + B(open));
        Log.Info("震动读入：" + B(UserConfig.ZhenDong));
        Log.Info("优化读入：" + UserConfig.FpsLv.ToString(CultureInfo.InvariantCulture));
        // The controls are set without notifying, so loading does not fire their change handlers;
        // the calls below apply the values to the sources explicitly.
        isOpenZhenDong?.SetIsOnWithoutNotify(UserConfig.ZhenDong);
        FpsLvToggle?.SetIsOnWithoutNotify(UserConfig.FpsLv == 0);
        isOpenMusic?.SetIsOnWithoutNotify(open);
        music1?.SetValueWithoutNotify(v1);
        music2?.SetValueWithoutNotify(v2);
        // Must follow the control updates: IsOpenMusic takes its volumes from the sliders, and
        // SetMusic1 and SetMusic2 check the toggle. With music off and a stored volume of 0.6, the
        // slider shows 0.6, the source gets 0, and SetMusic1 returns early and leaves it at 0.
        IsOpenMusic(open);
        SetMusic1(v1);
        SetMusic2(v2);
    }

    public void SetConfig()
    {
        using (Engine.Storage.Settings.Batch())
        {
            // A control that is not assigned leaves its stored setting untouched.
            if (isOpenMusic != null) UserConfig.OpenMusic = isOpenMusic.IsOn;
            if (music1 != null) UserConfig.Music1 = music1.Value;
            if (music2 != null) UserConfig.Music2 = music2.Value;
            if (isOpenZhenDong != null) UserConfig.ZhenDong = isOpenZhenDong.IsOn;
            // Toggle on is stored as 0 and off as -1; UpdateWin shows any value other than 0 as
            // off.
            if (FpsLvToggle != null) UserConfig.FpsLv = FpsLvToggle.IsOn ? 0 : -1;
        }
        Log.Info("写出音乐：" + F(UserConfig.Music1));
        Log.Info("写出音效：" + F(UserConfig.Music2));
        Log.Info("静音写出：" + B(UserConfig.OpenMusic));
        Log.Info("震动写出：" + B(UserConfig.ZhenDong));
        Log.Info("优化写出：" + UserConfig.FpsLv.ToString(CultureInfo.InvariantCulture));
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string B(bool v) => v ? "True" : "False";

    public void IsOpenMusic(bool IsOn)
    {
        UserConfig.OpenMusic = IsOn;
        var effects = WindowServices.EffectSource();
        var music = WindowServices.MusicSource();
        // Switching on restores the slider's volume, or 0 if there is no slider; switching off
        // silences the source without moving the slider.
        if (effects != null) effects.Volume = IsOn ? music2?.Value ?? 0f : 0f;
        if (music != null) music.Volume = IsOn ? music1?.Value ?? 0f : 0f;
    }

    public void SetMusic1(float Value)
    {
        // Ignored while the toggle is off, so dragging the slider cannot make muted music audible.
        // A missing toggle counts as on.
        if (isOpenMusic is { IsOn: false }) return;
        if (WindowServices.MusicSource() is { } music) music.Volume = Value;
    }

    public void SetMusic2(float Value)
    {
        if (isOpenMusic is { IsOn: false }) return;
        if (WindowServices.EffectSource() is { } effects) effects.Volume = Value;
    }

    public void SetFpsLv(bool IsOn) => UserConfig.FpsLv = IsOn ? 0 : -1;

    // ---- quit countdown ----
    public void CloseGame() => isCloseGame = true;

    protected override void BeforeFade(float dt) => EixtDetection();

    private void EixtDetection()
    {
        if (isCloseGame)
        {
            isCloseGame = false;
            if (!IsTiming)
            {
                IsTiming = true;
                // Unscaled time keeps the countdown running while the game is paused.
                CountDown = Time.UnscaledNow;
                _shownSeconds = 3;
                _countArg[0] = "3";
                textWinManager?.OpenWin(LanguageConfig.GetTranslate("是否关闭游戏倒计时", _countArg));
            }
            else if (textWinManager != null && textWinManager.GameObject.ActiveSelf)
            {
                // A second request while the message is still active quits without waiting for the
                // countdown.
                Quit();
                return;
            }
        }
        if (!IsTiming) return;
        float elapsed = Time.UnscaledNow - CountDown;
        // Rounds up, so a started second counts in full: 0.4 s elapsed gives 3, 1.2 s gives 2 and
        // 2.9 s gives 1.
        int n = Math.Max(0, (int)Math.Ceiling(QuitSeconds - elapsed));
        // Tested before the message window, so time running out wins over a message that goes
        // inactive in the same frame.
        if (elapsed > QuitSeconds) { Quit(); return; }
        // Dismissing the message cancels the quit, but only when its fade-out has ended and the
        // object is inactive; until then the time still counts. With no message window the
        // countdown is dropped in the frame it starts.
        if (textWinManager is null || !textWinManager.GameObject.ActiveSelf)
        {
            IsTiming = false;
            CountDown = 0f;
            return;
        }
        if (n != _shownSeconds && textWinManager.Text != null)
        {
            _shownSeconds = n;
            _countArg[0] = n.ToString(CultureInfo.InvariantCulture);
            textWinManager.Text.Text = LanguageConfig.GetTranslate("是否关闭游戏倒计时", _countArg);
        }
    }

    private void Quit()
    {
        IsTiming = false;
        CountDown = 0f;
        Log.Info("关闭游戏");
        Platform.Quit();
    }

    // ---- buttons ----
    public void CancleUser() => WindowServices.OnlineFor("cancel")?.CancelUser();
    public void StartLoadDate() => WindowServices.OnlineFor("download")?.LoadSave();
    public void StartSaveDate() => WindowServices.OnlineFor("upload")?.UploadSave();

    public void FeedBack() => WindowServices.OpenPage(WindowSettings.FeedbackUrl);

    public void OpenPostShareGame()
    {
        var online = WindowServices.OnlineFor("share");
        if (online == null) return;
        // The nickname and id are fetched first because the share data below carries them.
        var (nickname, openid) = online.RefreshFeedbackData();
        online.OpenLinkShare(new ShareData
        {
            url = WindowSettings.GameWebUrl,
            title = LanguageConfig.GetTranslate("分享游戏标题"),
            desc = LanguageConfig.GetTranslate("分享游戏描述"),
            image = WindowSettings.BannerImageUrl,
            summary = LanguageConfig.GetTranslate("分享游戏简介"),
            uname = nickname,
            uid = openid,
        });
    }

    public void ShareGame() => WindowServices.OnlineFor("screenshot share")?.ShareScreenshot();

    public void OpenShareSDKShareGame() { }

    public void OpenUserText()
    {
        var online = WindowServices.Online;
        // Reads the service directly and tolerates its absence: the ids are then left blank and
        // the device id is taken from DataServices.
        string text = LanguageConfig.GetTranslate("玩家信息") + "\n\nUID:" + (online?.LocalUserID ?? "") + "\nUName:" + (online?.LocalUserName ?? "")
                      + "\nMPI:" + (online?.DeviceId ?? Game.Data.DataServices.DeviceId()) + "\n";
        if (LongTextWinManager is null) { Log.Warning("SetGameWinManager: no long-text window"); return; }
        LongTextWinManager.OpenWin(text);
    }

    public void UpdateTranslate()
    {
        Set(TitleText, "游戏设置", false);
        Set(AllMusicText, "开关音量", true);
        Set(Music1Text, "背景音量", true);
        Set(Music2Text, "背景音效", true);
        Set(ZhengDongText, "开关震动", true);
        Set(FPSLvTitleText, "低配模式", true);
        Set(Button1TitleText, "注销登陆", false);
        Set(Button2TitleText, "下载存档", false);
        Set(Button3TitleText, "上传存档", false);
        Set(Button4TitleText, "退出游戏", false);
        Set(Button5TitleText, "反馈问题", false);
        Set(Button6TitleText, "分享游戏", false);
    }

    /// <summary>
    /// Adds the colon after translating, so the tables hold the bare words; labels that are not
    /// assigned are skipped.
    /// </summary>
    private static void Set(Label? label, string key, bool colon)
    {
        if (label is null) return;
        string t = LanguageConfig.GetTranslate(key);
        label.Text = colon ? t + ":" : t;
    }
}
