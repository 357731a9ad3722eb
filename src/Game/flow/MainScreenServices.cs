using System.Reflection;
using Engine;
using Engine.Scenes;

namespace Game.Flow;

/// <summary>
/// The seams of the main screen: scene loads and the windows of neighbouring subsystems that are reached by
/// operation name (their classes live elsewhere). Tests and later subsystems replace them.
/// </summary>
public static class MainScreenServices
{
    /// <summary>Starts the asynchronous load of a scene.</summary>
    public static Func<string, SceneLoad?> LoadSceneAsync { get => s.LoadSceneAsync; set => s.LoadSceneAsync = value; }

    /// <summary>Opens the store page of the game.</summary>
    public static Action<string> OpenStorePage { get => s.OpenStorePage; set => s.OpenStorePage = value; }

    /// <summary>Fills the reward-event window's value list and opens it for an event id.</summary>
    public static Action<Behaviour?, int, List<string>> OpenRewardEvent { get => s.OpenRewardEvent; set => s.OpenRewardEvent = value; }

    /// <summary>Runs one refresh or translation operation on a window of the registry by its name.</summary>
    public static Action<Behaviour?, string> Call { get => s.Call; set => s.Call = value; }

    /// <summary>
    /// Reads the cloud record of the notice and version data for the current language; the handler gets
    /// (success, record JSON text, error text), possibly later. Until the cloud client exists the read fails at once.
    /// </summary>
    public static Action<Action<bool, string, string>> ReadNoticeRecord { get => s.ReadNoticeRecord; set => s.ReadNoticeRecord = value; }

    /// <summary>The web version check run when no cloud notice was ever cached.</summary>
    public static Action UpdateVersion { get => s.UpdateVersion; set => s.UpdateVersion = value; }

    /// <summary>Ends the app.</summary>
    public static Action Quit { get => s.Quit; set => s.Quit = value; }

    /// <summary>The cloud read of the current language's notice record (the cloud component's set-up runs first).</summary>
    private static void DefaultNoticeRead(Action<bool, string, string> answer)
    {
        var cloud = Game.Online.SettingsOnline.Cloud();
        if (cloud == null) { answer(false, "", "no cloud component"); return; }
        cloud.StartUp();
        cloud.GetGameDate((ok, text) => answer(ok, ok ? text : "", ok ? "" : text), Game.Online.BmobManager.BmobGameDateID.JsonUpdateDateID);
    }

    /// <summary>The version check of the main camera's <see cref="Game.Online.PostManager"/>.</summary>
    private static void DefaultUpdateVersion()
    {
        var post = Camera.Main?.GetComponent<Game.Online.PostManager>();
        if (post == null) { Log.Info("No version check on this screen"); return; }
        post.UpdateVersion();
    }

    /// <summary>The app's package id in the store link.</summary>
    public static string PackageId { get => s.PackageId; set => s.PackageId = value; }

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public Func<string, SceneLoad?> LoadSceneAsync = DefaultLoad;
        public Action<string> OpenStorePage = url => Log.Info("Store page: " + url);
        public Action<Behaviour?, int, List<string>> OpenRewardEvent = DefaultRewardEvent;
        public Action<Behaviour?, string> Call = DefaultCall;
        public Action<Action<bool, string, string>> ReadNoticeRecord = DefaultNoticeRead;
        public Action UpdateVersion = DefaultUpdateVersion;
        public Action Quit = Platform.Quit;
        public string PackageId = "org.example.skyshooter";
    }

    private static Defaults s = new();

    public static void ResetForTests() => s = new();

    private static SceneLoad? DefaultLoad(string name)
    {
        try { return SceneManager.LoadSceneAsync(name); }
        catch (Exception e) { Log.Exception(e, "BeginLoading " + name); return null; }
    }

    private static void DefaultCall(Behaviour? target, string op)
    {
        // A window that this scene does not carry is skipped: the other refreshes still run.
        if (target is null || target.IsGone) return;
        target.GameObject.Call(op);
    }

    private static void DefaultRewardEvent(Behaviour? win, int id, List<string> data)
    {
        if (win is null || win.IsGone) { Log.Warning("No reward-event window on this screen; event " + id + " is skipped"); return; }
        // The scene's reference names the window's object; the value list sits on whichever behaviour holds it.
        var list = new List<Behaviour>();
        win.GameObject.GetComponents(list);
        bool filled = false;
        for (int i = 0; i < list.Count && !filled; i++)
        {
            var field = list[i].GetType().GetField("EventData", BindingFlags.Public | BindingFlags.Instance);
            if (field != null && field.FieldType.IsAssignableFrom(typeof(List<string>))) { field.SetValue(list[i], data); filled = true; }
        }
        if (!filled) Log.Warning("Reward-event window has no EventData list");
        win.GameObject.Call("OpenWin", id);
    }
}
