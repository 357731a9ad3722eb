using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.Flow;
using Game.Tests.Data;
using Game.Tests.Stage;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The real scenes from "MainWin" on: the shipped records in memory settings, a clock that has a time, the title
/// window already dismissed, and every scene of the content folder registered, so a launch loads the real stage.
/// Input goes in as pointer taps at the screen position of the object named.
/// </summary>
internal sealed class ChallengeKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;

    public ChallengeKit(Action? beforeLoad = null, float frameTime = 0.02f, string scene = "MainWin", bool loadFrames = true)
    {
        ResetClassState();
        Data = new();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Data.LoadAll();
        DataServices.ActiveSceneName = () => SceneManager.ActiveSceneName;
        GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
        GameTimeManager.Unix = MainScreenKit.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        StageSelectServices.FetchTime = () => { };
        Settings.SetInt("FristOpenGame", 0);
        Host = new HeadlessHost(frameTime);
        SceneManager.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, "Scenes"));
        beforeLoad?.Invoke();
        SceneManager.LoadScene(scene);
        if (!loadFrames) return;
        Host.RunFrame(); // the switch
        Host.RunFrame(); // the first frame of the scene's objects
        if (scene == "MainWin") DismissArrivalWindows();
    }

    /// <summary>
    /// Closes what the main screen opens by itself on arrival (the daily notice, the sign-in), one after another
    /// as their queue brings them, the way a player clears them before going to a tab.
    /// </summary>
    public void DismissArrivalWindows()
    {
        for (int round = 0; round < 8; round++)
        {
            var canvas = GameObject.Find("WindowCanvas");
            if (canvas == null) return;
            var all = new List<PopupWindow>();
            canvas.GetComponentsInChildren(all, true);
            var open = all.Where(w => w.isOpenWin).ToList();
            // the economy's pop-ups (sign-in, tasks) sit on their own canvas under the shared windows
            GameObject.Find("EconomyCanvas")?.GetComponentsInChildren(all, true);
            open.AddRange(all.Where(w => w.isOpenWin && !open.Contains(w)));
            if (open.Count == 0) { Host.RunFrames(40); return; }
            foreach (var w in open) w.CloseWin();
            Host.RunFrames(40);
        }
    }

    private static void ResetClassState()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
    }

    /// <summary>Sets the three upgrade levels to k each (combat power 3·k(k+1)/2) and the stars.</summary>
    public static void Strength(int k, int stars)
    {
        UserConfig.HpLv = k; UserConfig.PowerLv = k; UserConfig.TimeLv = k;
        UserConfig.Star = stars;
    }

    /// <summary>An object by its path, inactive ones included below an active root.</summary>
    public static GameObject At(string path)
    {
        var slash = path.IndexOf('/');
        var root = GameObject.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException("no " + path);
        if (slash < 0) return root;
        return root.Transform.Find(path[(slash + 1)..])?.GameObject ?? throw new InvalidOperationException("no " + path);
    }

    /// <summary>The screen pixel at the centre of a UI object (origin lower-left, y up, as the host's pointer takes it).</summary>
    public static Vector2 ScreenOf(GameObject go)
    {
        Canvas.ForceLayout();
        var rt = go.Transform as RectTransform ?? throw new InvalidOperationException(go.Name + " is not a UI object");
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var canvas = Canvas.RootOf(rt) ?? throw new InvalidOperationException(go.Name + " has no canvas");
        return canvas.CanvasToScreen(canvas.WorldToCanvas((c[0] + c[2]) * 0.5f));
    }

    public void Tap(GameObject go) => Host.Tap(ScreenOf(go));
    public void Tap(string path) => Tap(At(path));

    /// <summary>Two presses on the same spot in one frame's distance, as a quick double click.</summary>
    public void DoubleTap(GameObject go)
    {
        var p = ScreenOf(go);
        Host.PointerPress(p); Host.RunFrame();
        Host.PointerRelease(p); Host.RunFrame();
        Host.PointerPress(p); Host.RunFrame();
        Host.PointerRelease(p); Host.RunFrame();
    }

    public void OpenChallengeTab() => Tap("MainCanvas/TabBar/Tab4");

    /// <summary>The challenge rows the list built, in table order.</summary>
    public static IReadOnlyList<BattleButtonManager> Rows() =>
        At("MainCanvas/Pages/Page4/BattleStageWin").GetComponent<BattleStageWinManager>()!.Buttons;

    public static StartStageWinManager Launch() => At("MainCanvas/StartStageWin").GetComponent<StartStageWinManager>()!;

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose()
    {
        _log.Dispose();
        Time.TimeScale = 1f;
        ResetClassState();
        Templates.Loader = _ => null;
        SortingLayers.Define();
        Data.Dispose();
    }
}
