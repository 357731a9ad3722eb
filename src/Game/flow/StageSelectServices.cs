using Engine;
using Engine.Scenes;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>Seams of the stage select and the launch window; tests and the neighbouring screens replace them.</summary>
public static class StageSelectServices
{
    public const string MainScene = "MainWin";

    public static Func<IStageSelectHost?> Host { get => s.Host; set => s.Host = value; }

    /// <summary>Shows a message; the handler (when given) replaces its close and OK handlers.</summary>
    public static Action<TextWinManager?, string, Action?> ShowMessage { get => s.ShowMessage; set => s.ShowMessage = value; }

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public static Func<string, bool> IsSceneRegistered { get => s.IsSceneRegistered; set => s.IsSceneRegistered = value; }

    /// <summary>Starts the asynchronous load of a scene (the scene chain's loader).</summary>
    public static Func<string, SceneLoad?> LoadSceneAsync { get => s.LoadSceneAsync; set => s.LoadSceneAsync = value; }

    /// <summary>The game clock: exactly one handler runs before the call returns.</summary>
    public static Action<Action, Action> GetGameTime { get => s.GetGameTime; set => s.GetGameTime = value; }

    /// <summary>The blocking fetch of the network time.</summary>
    public static Action FetchTime { get => s.FetchTime; set => s.FetchTime = value; }

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public Func<IStageSelectHost?> Host = MainScreenStageHost.FromMainCamera;
        public Action<TextWinManager?, string, Action?> ShowMessage = (w, t, h) => StageFlowServices.ShowNotice(w, t, h);
        public Func<string, bool> IsSceneRegistered = SceneManager.IsRegistered;
        public Func<string, SceneLoad?> LoadSceneAsync = SceneManager.LoadSceneAsync;
        public Action<Action, Action> GetGameTime = GameTimeManager.GetGameTime;
        public Action FetchTime = GameTimeManager.UpdateGameTime;
    }

    private static Defaults s = new();

    public static void ResetForTests() => s = new();

    /// <summary>
    /// The scene a stage load goes to: the named scene when it is registered; otherwise a fault in the tables, logged
    /// as an error, and the player goes back to the main screen, so a launch never ends on a missing scene.
    /// </summary>
    public static string ResolveStageScene(string name)
    {
        if (!string.IsNullOrEmpty(name) && IsSceneRegistered(name)) return name;
        Log.Error("关卡场景不存在：\"" + name + "\"，返回 " + MainScene);
        return MainScene;
    }

    /// <summary>The stage scene family: "stage"+w+"-"+s with "_H", "_N", "_U" by difficulty; others take the challenge's scene.</summary>
    public static string StageSceneName(int world, int stage, int difficulty, string challengeScene)
    {
        string baseName = "stage" + world + "-" + stage;
        return difficulty switch
        {
            1 => baseName,
            2 => baseName + "_H",
            3 => baseName + "_N",
            4 => baseName + "_U",
            _ => challengeScene ?? "",
        };
    }

    internal static void UpdateGameUI()
    {
        var h = Host();
        if (h != null) h.UpdateGameUI();
    }

    /// <summary>Shows a guide the first time only.</summary>
    internal static void GuideOnce(int id)
    {
        if (UserConfig.GetZhiYinIsRead(id)) return;
        var h = Host();
        if (h != null) h.OpenGuide(id); else Log.Warning("没有指引窗口：" + id);
        UserConfig.SetZhiYinIsRead(id, true);
    }

    internal static string Tr(string text) => LanguageConfig.GetTranslate(text);
    internal static string Tr(string text, params string[] values) => LanguageConfig.GetTranslate(text, values);
}
