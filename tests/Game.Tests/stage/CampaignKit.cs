using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.Enemies;
using Game.Fight;
using Game.Flow;
using Game.Stage;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.Stage;

/// <summary>
/// The whole game on the headless host: shipped records in memory settings, every scene and stage registered as
/// the executable registers them, a clock that has a time, real scene loads. Buttons are pressed by injected
/// pointer taps at their place on the screen.
/// </summary>
internal sealed class CampaignKit : IDisposable
{
    public const long Now = 300_000_000;
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;

    public CampaignKit(Action? beforeLoad = null)
    {
        ResetWorld();
        Data = new();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Data.LoadAll();
        DataServices.ActiveSceneName = () => SceneManager.ActiveSceneName;
        GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
        GameTimeManager.Unix = Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Host = new HeadlessHost(0.02f);
        SceneManager.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, "Scenes"));
        StageScenes.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, StageScenes.Folder));
        beforeLoad?.Invoke();
    }

    private static void ResetWorld()
    {
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        Time.TimeScale = 1f;
    }

    /// <summary>Loads a scene and runs the frame of the switch.</summary>
    public void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Host.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="seconds"/> of frames passed first.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        var frames = (int)(seconds / 0.02f);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Host.RunFrame();
        }
        return done();
    }

    /// <summary>A tap at the centre of a UI object, as the player's finger would give it.</summary>
    public void Tap(GameObject ui)
    {
        Host.Tap(ScreenPoint(ui));
    }

    /// <summary>Where a UI object's centre is on the screen.</summary>
    public static Vector2 ScreenPoint(GameObject ui)
    {
        Canvas.ForceLayout();
        var rt = (RectTransform)ui.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var canvas = Canvas.RootOf(rt) ?? throw new InvalidOperationException(ui.Name + " is on no canvas");
        return canvas.CanvasToScreen(canvas.WorldToCanvas((c[0] + c[2]) * 0.5f));
    }

    /// <summary>
    /// Closes, by taps on their close buttons, the windows that lie over a UI object (the daily notice, sign-in and
    /// the task list open on arrival), as a player clears the way to a button.
    /// </summary>
    public void DismissWindowsOver(GameObject ui)
    {
        for (var round = 0; round < 8; round++)
        {
            var hit = UISystem.Current!.HitTest(ScreenPoint(ui));
            if (hit == null || hit.Transform == ui.Transform || hit.Transform.IsChildOf(ui.Transform)) return;
            var window = hit.Transform;
            while (window.Parent != null && window.Parent.Parent != null) window = window.Parent;
            var close = FindButton(window, "Close") ?? FindButton(window, "No") ?? FindButton(window, "Back")
                ?? throw new InvalidOperationException("window " + window.GameObject.Name + " lies over " + ui.Name + " and has no close button");
            Tap(close.GameObject);
            Host.RunFrames(40);
        }
        throw new InvalidOperationException("windows keep lying over " + ui.Name);
    }

    private static Button? FindButton(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            if (c.GameObject.Name == name && c.GameObject.GetComponent<Button>() is { } b) return b;
            if (FindButton(c, name) is { } found) return found;
        }
        return null;
    }

    public void Tap(string path) => Tap(GameObject.Find(path) ?? throw new InvalidOperationException("no object " + path));

    public void Dispose()
    {
        _log.Dispose();
        Time.TimeScale = 1f;
        Templates.Loader = _ => null;
        ResetWorld();
        SortingLayers.Define();
        Data.Dispose();
    }
}

/// <summary>
/// The tests' pilot: keeps the live plane sweeping across the lower field, never loses HP (unless told to), and
/// leaves the firing to the plane's own guns. Added to the stage scene after it loads.
/// </summary>
internal sealed class TestPilot : Behaviour
{
    public bool Invulnerable = true;
    public float Width = 4.5f;
    public float Height = -6f;
    public float Period = 6f;
    public float Lowest = float.MaxValue;
    public float DiedAt = -1f;
    private float _t;

    public static TestPilot Join(bool invulnerable = true)
    {
        var go = new GameObject("TestPilot");
        var p = go.AddComponent<TestPilot>();
        p.Invulnerable = invulnerable;
        return p;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (Invulnerable) gameConfig.playerHp = gameConfig.playerMaxHp;
        else
        {
            Lowest = MathF.Min(Lowest, gameConfig.playerHp);
            if (gameConfig.playerHp <= 0f && DiedAt < 0f) DiedAt = _t;
        }
        var live = gameConfig.m_PlayerConfig;
        if (live == null || live.IsGone || gameConfig.intoAni) return;
        live.Transform.Position = new Vector3(Width * MathF.Sin(_t * MathF.Tau / Period), Height, 0f);
    }
}
