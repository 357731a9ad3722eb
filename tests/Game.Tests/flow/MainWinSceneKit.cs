using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Tests.Data;
using Game.Tests.Stage;
using Game.UI;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// The shipped "MainWin" scene on the headless host with the shipped records in a temporary folder and a clock
/// that has a time; the scene is live after the constructor (its first frame has run).
/// </summary>
internal sealed class MainWinScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;
    public StartGameManager Main => StartGameManager.Current()!;

    /// <param name="beforeRecords">runs before the records load (to store a save of the test's own)</param>
    /// <param name="setClock">false leaves the clock unset, so the scene's start-up asks the network</param>
    public MainWinScene(Action? beforeLoad = null, Action? beforeRecords = null, bool setClock = true)
    {
        ClassWideState.ResetForTests();
        Data = new();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        beforeRecords?.Invoke();
        Data.LoadAll();
        Data.Scene = "MainWin";
        if (setClock)
        {
            GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
            GameTimeManager.Unix = MainScreenKit.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Host = new HeadlessHost(0.02f);
        SceneManager.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, "Scenes"));
        Game.Stage.StageScenes.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, Game.Stage.StageScenes.Folder));
        beforeLoad?.Invoke();
        SceneManager.LoadScene("MainWin");
        Host.RunFrame(); // the switch
        Host.RunFrame(); // the first frame of the scene's objects
    }

    /// <summary>The main screen after the first run, with nothing of the start-up left on show.</summary>
    public static MainWinScene Quiet(Action? save = null)
    {
        var s = new MainWinScene(() =>
        {
            Engine.Storage.Settings.SetInt("FristOpenGame", 0);
            UserConfig.GGTimeIndex = StartWinManager.DayKey();
            save?.Invoke();
        });
        s.CloseWindows();
        return s;
    }

    /// <summary>The day's sign-in, task and notice windows of an arrival put away, as a player would close them.</summary>
    public void CloseWindows()
    {
        var windows = new List<PopupWindow>();
        foreach (var r in SceneManager.ActiveScene.Roots)
        {
            r.GetComponentsInChildren(windows, true); // the list is refilled for each root
            foreach (var w in windows) w.isOpenWin = false;
        }
        Settle();
    }

    /// <summary>An object by its path from a scene root, found even while inactive.</summary>
    public static GameObject At(string path)
    {
        int slash = path.IndexOf('/');
        string root = slash < 0 ? path : path[..slash];
        GameObject? top = null;
        foreach (var r in SceneManager.ActiveScene.Roots) if (r.Name == root) { top = r; break; }
        if (top == null)
            foreach (var r in SceneManager.PersistentScene.Roots) if (r.Name == root) { top = r; break; }
        Assert.True(top != null, "no scene root " + root);
        var found = slash < 0 ? top : top!.Transform.Find(path[(slash + 1)..])?.GameObject;
        Assert.True(found != null, "no object " + path);
        return found!;
    }

    /// <summary>The screen pixel at the centre of an object's rect.</summary>
    public static System.Numerics.Vector2 ScreenCentre(GameObject go) => UiRect.ScreenCentre(go);

    /// <summary>A tap of the injected pointer on the centre of the object at a path, then a frame to settle.</summary>
    public void Click(string path)
    {
        var go = At(path);
        Assert.True(go.ActiveInHierarchy, path + " is not shown");
        Host.Tap(ScreenCentre(go));
        Host.RunFrame();
    }

    /// <summary>Runs frames until a window's fades have settled (one second of frames).</summary>
    public void Settle() => Host.RunFrames(60);

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        Engine.Rendering.SortingLayers.Define();
        Data.Dispose();
    }
}
