using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.UI;

/// <summary>
/// The seams of the window kit: the main screen, the two main-camera audio sources and the online
/// services. Each defaults to the engine's objects and is replaceable by tests and by later subsystems.
/// </summary>
public static class WindowServices
{
    /// <summary>The main screen's registry, or null when the active scene has none.</summary>
    public static Func<IMainScreenWindows?> MainScreen { get => s.MainScreen; set => s.MainScreen = value; }

    /// <summary>The effect source: the main camera's own audio source.</summary>
    public static Func<AudioSource?> EffectSource { get => s.EffectSource; set => s.EffectSource = value; }

    /// <summary>The music source: the audio source on the main camera's first child.</summary>
    public static Func<AudioSource?> MusicSource { get => s.MusicSource; set => s.MusicSource = value; }

    /// <summary>The online services; null until the game installs them (the buttons then log and do nothing).</summary>
    public static ISettingsOnline? Online { get => s.Online; set => s.Online = value; }

    /// <summary>The online services, or null with a logged line saying which button found none.</summary>
    public static ISettingsOnline? OnlineFor(string what)
    {
        if (Online == null) Log.Warning("Online services are not installed (" + what + ")");
        return Online;
    }

    /// <summary>The main screen's toast, or null (logged once per call site's use) when there is none.</summary>
    public static TextTitleWinManager? Toast()
    {
        var t = MainScreen()?.TextTitleWinManager;
        if (t is null || t.IsGone) { Log.Warning("No toast window on this screen; the toast is skipped"); return null; }
        return t;
    }

    /// <summary>Shows a text in the main screen's toast for the default time; nothing (logged) when there is none.</summary>
    public static void ShowToast(string text) => Toast()?.OpenWin(text);

    /// <summary>
    /// Opens an outside page. When this device cannot (no browser, a refused address) the player reads so on the
    /// toast; the reason stays in the log.
    /// </summary>
    public static void OpenPage(string url)
    {
        if (!Platform.OpenUrl(url)) ShowToast(LanguageConfig.GetTranslate("无法打开网页"));
    }

    /// <summary>
    /// Copies a text and says on the toast whether the system's clipboard took it ("复制成功") or not, so the
    /// player is never told "copied" when nothing outside the game can paste it. <paramref name="toastY"/>: the
    /// toast's height for a window whose buttons lie where the toast usually shows (NaN: its usual place).
    /// </summary>
    public static void CopyText(string text, float toastY = float.NaN)
    {
        bool ok = Platform.CopyToClipboard(text);
        Toast()?.OpenWinAt(LanguageConfig.GetTranslate(ok ? "复制成功" : "复制失败"), toastY);
    }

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

    [ScratchBuffer]
    private static readonly List<Behaviour> Cached = new();

    private static AudioSource? DefaultEffectSource() => Camera.Main?.GameObject.GetComponent<AudioSource>();

    private static AudioSource? DefaultMusicSource()
    {
        var cam = Camera.Main;
        if (cam is null || cam.Transform.ChildCount == 0) return null;
        return cam.Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
    }

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public Func<IMainScreenWindows?> MainScreen = DefaultMainScreen;
        public Func<AudioSource?> EffectSource = DefaultEffectSource;
        public Func<AudioSource?> MusicSource = DefaultMusicSource;
        public ISettingsOnline? Online;
    }

    private static Defaults s = new();

    internal static void ResetForTests()
    {
        s = new();
        WindowSettings.ResetForTests();
    }
}
