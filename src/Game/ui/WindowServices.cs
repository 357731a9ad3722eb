using Engine;
using Engine.Audio;

namespace Game.UI;

/// <summary>
/// What the shared windows need from the main screen. The main screen's controller (`StartGameManager`)
/// implements it and registers itself through <see cref="WindowServices.MainScreen"/>; until then the
/// windows work without it (toasts that have no main screen are logged and skipped).
/// </summary>
public interface IMainScreenWindows
{
    TextTitleWinManager? TextTitleWinManager { get; }
    ImageWinManager? ImageWinManager { get; }
    /// <summary>Re-translates every label of the main screen.</summary>
    void TranslateGame();
    /// <summary>Refreshes the main screen's figures and windows from the records.</summary>
    void UpdateGameUI();
}

/// <summary>The link-share data the settings window fills before it opens the share window.</summary>
public sealed class ShareData
{
    public string url = "", title = "", desc = "", image = "", summary = "", uname = "", uid = "";
}

/// <summary>
/// The online services the settings window's buttons reach (cloud account, sharing, feedback data and the
/// local identity). Their own subsystem replaces <see cref="WindowServices.Online"/>; the local stand-in
/// below reports each as unavailable and keeps the game running.
/// </summary>
public interface ISettingsOnline
{
    void CancelUser();
    void LoadSave();
    void UploadSave();
    /// <summary>Refreshes the feedback data and answers the player's nickname and id for the share data.</summary>
    (string nickname, string openid) RefreshFeedbackData();
    /// <summary>Takes the filled share data and opens the share window.</summary>
    void OpenLinkShare(ShareData data);
    void ShareScreenshot();
    string LocalUserID { get; }
    string LocalUserName { get; }
    string DeviceId { get; }
}

/// <summary>Stand-in used until the online subsystem registers its own: logs and does nothing else.</summary>
public sealed class LocalSettingsOnline : ISettingsOnline
{
    public void CancelUser() => Log.Warning("Cloud account is not available in this build (cancel)");
    public void LoadSave() => Log.Warning("Cloud account is not available in this build (download)");
    public void UploadSave() => Log.Warning("Cloud account is not available in this build (upload)");
    public (string nickname, string openid) RefreshFeedbackData() => ("", "");
    public void OpenLinkShare(ShareData data) => Log.Warning("Link sharing is not available in this build");
    public void ShareScreenshot() => Log.Warning("Screenshot sharing is not available in this build");
    public string LocalUserID => "";
    public string LocalUserName => "";
    public string DeviceId => Game.Data.DataServices.DeviceId();
}

/// <summary>
/// Addresses and names the windows use. The values are ours to choose; anything put into a link is
/// percent-encoded, and the engine opens only http, https and mailto addresses.
/// </summary>
public static class WindowSettings
{
    public static string FeedbackUrl = "https://example.org/skyshooter/feedback";
    public static string GameWebUrl = "https://example.org/skyshooter";
    public static string BannerImageUrl = "https://example.org/skyshooter/banner.png";
    public static string WeiboAccount = "像素天空射击";
    public static string WeiboPageBase = "https://weibo.com/n/";
    public static string SocialPageName = "PixelSkyShooter";
    public static string SocialPageBase = "https://www.facebook.com/";

    public static string WeiboUrl => WeiboPageBase + Uri.EscapeDataString(WeiboAccount);
    public static string SocialUrl => SocialPageBase + Uri.EscapeDataString(SocialPageName);

    internal static void ResetForTests()
    {
        FeedbackUrl = "https://example.org/skyshooter/feedback";
        GameWebUrl = "https://example.org/skyshooter";
        BannerImageUrl = "https://example.org/skyshooter/banner.png";
        WeiboAccount = "像素天空射击";
        WeiboPageBase = "https://weibo.com/n/";
        SocialPageName = "PixelSkyShooter";
        SocialPageBase = "https://www.facebook.com/";
    }
}

/// <summary>
/// The seams of the window kit: the main screen, the two main-camera audio sources and the online
/// services. Each defaults to the engine's objects and is replaceable by tests and by later subsystems.
/// </summary>
public static class WindowServices
{
    /// <summary>The main screen's registry, or null when the active scene has none.</summary>
    public static Func<IMainScreenWindows?> MainScreen { get; set; } = DefaultMainScreen;

    /// <summary>The effect source: the main camera's own audio source.</summary>
    public static Func<AudioSource?> EffectSource { get; set; } = DefaultEffectSource;

    /// <summary>The music source: the audio source on the main camera's first child.</summary>
    public static Func<AudioSource?> MusicSource { get; set; } = DefaultMusicSource;

    public static ISettingsOnline Online { get; set; } = new LocalSettingsOnline();

    /// <summary>The main screen's toast, or null (logged once per call site's use) when there is none.</summary>
    public static TextTitleWinManager? Toast()
    {
        var t = MainScreen()?.TextTitleWinManager;
        if (t is null || t.IsGone) { Log.Warning("No toast window on this screen; the toast is skipped"); return null; }
        return t;
    }

    /// <summary>Shows a text in the main screen's toast for the default time; nothing (logged) when there is none.</summary>
    public static void ShowToast(string text) => Toast()?.OpenWin(text);

    /// <summary>Plays a clip once on the effect source (nothing without a clip or a source).</summary>
    public static void PlayEffect(AudioClip? clip)
    {
        if (clip is null) return;
        var source = EffectSource();
        if (source is null || source.IsGone) return;
        source.PlayOneShot(clip);
    }

    private static IMainScreenWindows? DefaultMainScreen()
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        // Any component of the main camera that offers the windows (the main screen's controller).
        var list = Cached;
        cam.GameObject.GetComponents(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IMainScreenWindows w) return w;
        return null;
    }

    private static readonly List<Behaviour> Cached = new();

    private static AudioSource? DefaultEffectSource() => Camera.Main?.GameObject.GetComponent<AudioSource>();

    private static AudioSource? DefaultMusicSource()
    {
        var cam = Camera.Main;
        if (cam is null || cam.Transform.ChildCount == 0) return null;
        return cam.Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
    }

    internal static void ResetForTests()
    {
        MainScreen = DefaultMainScreen;
        EffectSource = DefaultEffectSource;
        MusicSource = DefaultMusicSource;
        Online = new LocalSettingsOnline();
        WindowSettings.ResetForTests();
    }
}
