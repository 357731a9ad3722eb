using Engine;
using Engine.Audio;
using Engine.Scenes;
using Game.Economy;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The seams of the stage screens: scene loading, the stage's loading overlay, the message window, the ad service
/// and the screenshot share. Each defaults to what exists in the game today and is replaceable by tests and by the
/// subsystems that build the real pieces.
/// </summary>
public static class StageFlowServices
{
    /// <summary>Loads a scene at once (the next stage, the arcade chain).</summary>
    public static Action<string> LoadScene { get => s.LoadScene; set => s.LoadScene = value; }

    /// <summary>The active scene's name.</summary>
    public static Func<string> ActiveSceneName { get => s.ActiveSceneName; set => s.ActiveSceneName = value; }

    /// <summary>
    /// Opens the stage's loading overlay (template, hint, scene). Until the overlay component exists the default
    /// copies the template when there is one and loads the scene directly.
    /// </summary>
    public static Action<GameObject?, string, string> OpenOverlay { get => s.OpenOverlay; set => s.OpenOverlay = value; }

    /// <summary>
    /// Shows a notice in the scene's message window; the handler (when given) becomes its close and OK handler.
    /// Without a window the notice is logged and the handler runs at once, so the player is never stuck.
    /// </summary>
    public static Action<TextWinManager?, string, Action?> ShowNotice { get => s.ShowNotice; set => s.ShowNotice = value; }

    /// <summary>The ad service, or null when the run has none.</summary>
    public static Func<IStageAds?> Ads { get => s.Ads; set => s.Ads = value; }

    /// <summary>The abyss game-over share button.</summary>
    public static Action ShareScreenshot { get => s.ShareScreenshot; set => s.ShareScreenshot = value; }

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public Action<string> LoadScene = DefaultLoadScene;
        public Func<string> ActiveSceneName = () => SceneManager.ActiveSceneName;
        public Action<GameObject?, string, string> OpenOverlay = LoadSceneManager.OpenOverlay;
        public Action<TextWinManager?, string, Action?> ShowNotice = DefaultNotice;
        public Func<IStageAds?> Ads = DefaultAds;
        public Action ShareScreenshot = () => WindowServices.OnlineFor("screenshot share")?.ShareScreenshot();
    }

    private static Defaults s = new();

    public static void ResetForTests() => s = new();

    /// <summary>
    /// The restart and return path of the stage windows: one more rotating hint (the hint shown is the one of the
    /// new index minus 1), then the overlay for the scene. The overlay runs on real time, so the time scale is 1.
    /// </summary>
    public static void OpenLoadingOverlay(GameObject? loadScene, string sceneName)
    {
        UserConfig.TipsIndex += 1;
        var tips = AllConfig.GetRangTips(UserConfig.TipsIndex - 1);
        OpenOverlay(loadScene, tips, sceneName);
    }

    /// <summary>The scene's message window: the one on the shared window canvas ("WindowCanvas"), or null.</summary>
    public static TextWinManager? SceneMessageWindow() =>
        GameObject.Find("WindowCanvas")?.GetComponentInChildren<TextWinManager>(true);

    /// <summary>The main camera's own audio source (the stage music).</summary>
    public static AudioSource? Music() => Camera.Main?.GetComponent<AudioSource>();

    /// <summary>The audio source on the main camera's first child (one-shot effects).</summary>
    public static AudioSource? Effects()
    {
        var cam = Camera.Main;
        if (cam == null || cam.Transform.ChildCount == 0) return null;
        return cam.Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
    }

    public static void PlayEffect(AudioClip? clip)
    {
        if (clip == null) return;
        Effects()?.PlayOneShot(clip);
    }

    public static void ResumeMusic()
    {
        var m = Music();
        if (m == null) return;
        if (m.IsPaused) m.UnPause();
        else if (!m.IsPlaying) m.Play();
    }

    private static void DefaultLoadScene(string name)
    {
        Log.Info("开始加载场景");
        SceneManager.LoadScene(name);
    }

    private static void DefaultOverlay(GameObject? loadScene, string tips, string sceneName)
    {
        if (loadScene != null)
        {
            var copy = GameObject.Instantiate(loadScene, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        Log.Info("加载提示：" + tips);
        Time.TimeScale = 1f;
        LoadScene(sceneName);
    }

    private static void DefaultNotice(TextWinManager? win, string text, Action? handler)
    {
        if (win == null || win.IsGone)
        {
            Log.Warning("没有消息窗口，提示只记入日志：" + text);
            handler?.Invoke();
            return;
        }
        win.OpenWin(text);
        if (handler != null)
        {
            win.SetCloseEvent(() => handler());
            win.SetEnterEvent(() => handler());
        }
    }

    private static IStageAds? DefaultAds()
    {
        var service = GameObject.FindWithTag(Tags.Advertisement);
        if (service == null) return null;
        var list = new List<Behaviour>();
        service.GetComponents(list);
        foreach (var b in list) if (b is IStageAds ads) return ads;
        return null;
    }
}
