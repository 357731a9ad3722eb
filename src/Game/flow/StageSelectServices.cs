using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>Seams of the stage select and the launch window; tests and the neighbouring screens replace them.</summary>
public static class StageSelectServices
{
    public const string MainScene = "MainWin";

    public static Func<IStageSelectHost?> Host { get; set; } = MainScreenStageHost.FromMainCamera;

    /// <summary>Shows a message; the handler (when given) replaces its close and OK handlers.</summary>
    public static Action<TextWinManager?, string, Action?> ShowMessage { get; set; } = (w, t, h) => StageFlowServices.ShowNotice(w, t, h);

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public static Func<string, bool> IsSceneRegistered { get; set; } = SceneManager.IsRegistered;

    /// <summary>Starts the asynchronous load of a scene (the scene chain's loader).</summary>
    public static Func<string, SceneLoad?> LoadSceneAsync { get; set; } = SceneManager.LoadSceneAsync;

    /// <summary>The game clock: exactly one handler runs before the call returns.</summary>
    public static Action<Action, Action> GetGameTime { get; set; } = GameTimeManager.GetGameTime;

    /// <summary>The blocking fetch of the network time.</summary>
    public static Action FetchTime { get; set; } = GameTimeManager.UpdateGameTime;

    public static void ResetForTests()
    {
        FetchTime = GameTimeManager.UpdateGameTime;
        Host = MainScreenStageHost.FromMainCamera;
        ShowMessage = (w, t, h) => StageFlowServices.ShowNotice(w, t, h);
        IsSceneRegistered = SceneManager.IsRegistered;
        LoadSceneAsync = SceneManager.LoadSceneAsync;
        GetGameTime = GameTimeManager.GetGameTime;
    }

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
