using Engine;
using Engine.Scenes;

namespace Game.Online;

/// <summary>The seams of the online services; tests replace them, the main screen installs its host.</summary>
public static class OnlineServices
{
    public static Func<IOnlineHost?> Host { get; set; } = () => null;
    public static Action Quit { get; set; } = Platform.Quit;
    public static Func<string, SceneLoad?> LoadSceneAsync { get; set; } = DefaultLoad;

    private static SceneLoad? DefaultLoad(string name)
    {
        try { return SceneManager.LoadSceneAsync(name); }
        catch (Exception e) { Log.Exception(e, "BeginLoading " + name); return null; }
    }

    /// <summary>Every class-wide value of the online services back to its start (tests only).</summary>
    public static void ResetForTests()
    {
        Host = () => null;
        Quit = Platform.Quit;
        LoadSceneAsync = DefaultLoad;
        OnlineSettings.ResetForTests();
        CloudClient.ResetForTests();
        PlayGameScript.ResetForTests();
        BmobManager.ResetForTests();
        DeathNoteManager.ResetForTests();
        AccountSecret.ResetForTests();
        PostShareManager.ResetForTests();
        FeedBackManager.ResetForTests();
        NativeShareScript.ResetForTests();
        NotificationManager.ResetForTests();
        AdminManager.ResetForTests();
        IPManager.Instance = null;
    }
}
