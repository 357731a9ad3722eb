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
    /// <summary>One seed for every run, so a run can be replayed; set GAME_TEST_SEED to try others.</summary>
    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("GAME_TEST_SEED"), out var s) ? s : 14;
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
        GameRandom.Seed(Seed);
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

    /// <summary>
    /// Plays a stage scene straight from its name with the pilot: the plane and upgrade levels given, the time
    /// scale up to speed the run. Returns once the clear object is in, the plane is down (not invulnerable), or the
    /// stage's planned length is over. <paramref name="watch"/> runs every frame (for phase probes).
    /// </summary>
    public StageRun Play(string scene, int plane = 1105, int powerLv = 40, bool invulnerable = true, float width = 4.5f,
        float timeScale = 3f, Action? watch = null, float? limit = null)
    {
        ScenceConfig.Plan1 = plane;
        ScenceConfig.PowerLv = powerLv;
        ScenceConfig.StageType = "4100";
        Load(scene);
        var (file, _) = StageScenes.Registered[scene];
        var pilot = TestPilot.Join(invulnerable);
        pilot.Width = width;
        var director = StageDirector.Current!;
        Time.TimeScale = timeScale;
        var end = limit ?? file.Length;
        while (director.clock < end && director.phase != StageDirector.Phase.Cleared && (invulnerable || gameConfig.playerHp > 0f))
        {
            if (!gameConfig.pauseMode) Time.TimeScale = timeScale;
            Host.RunFrame();
            watch?.Invoke();
        }
        Time.TimeScale = 1f;
        return new StageRun(file, director.phase == StageDirector.Phase.Cleared, director.clock, director.bossSpawnedAt,
            director.bossBeatenAt, gameConfig.gemScore, pilot.Invulnerable ? gameConfig.playerMaxHp : gameConfig.playerHp, pilot.DiedAt);
    }

    /// <summary>A tap at the centre of a UI object, as the player's finger would give it.</summary>
    public void Tap(GameObject ui)
    {
        Host.Tap(ScreenPoint(ui));
    }

    /// <summary>Where a UI object's centre is on the screen.</summary>
    public static Vector2 ScreenPoint(GameObject ui) => UiRect.ScreenCentre(ui);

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

/// <summary>What a pilot's run of a stage came to (times on the stage's own clock, in seconds).</summary>
internal sealed record StageRun(StageFile File, bool Cleared, float Clock, float BossIn, float BossDown, int Gems, float HpLeft, float DiedAt);

/// <summary>
/// The tests' pilot: keeps the live plane sweeping across the lower field (or, with <see cref="Aim"/>, holding under
/// the lowest enemy body in the field), never loses HP (unless told to), and leaves the firing to the plane's own
/// guns. Added to the stage scene after it loads.
/// </summary>
internal sealed class TestPilot : Behaviour
{
    private bool _invulnerable = true;
    public float Width = 4.5f;
    public float Height = -6f;
    public float Period = 6f;
    /// <summary>Follow the lowest enemy body between the plane and the top of the field instead of sweeping.</summary>
    public bool Aim;
    public float Lowest = float.MaxValue;
    public float DiedAt = -1f;
    private float _t;
    private readonly List<GameObject> _enemies = new();

    /// <summary>
    /// While set, the fight controller's safe time is held as well as the HP, so even a hit that outweighs the whole
    /// HP bar in one step lands nothing; cleared, the plane can be hurt again at once.
    /// </summary>
    public bool Invulnerable
    {
        get => _invulnerable;
        set
        {
            _invulnerable = value;
            var gc = gameConfig.Main;
            if (!value && gc != null) gc.superTime = false;
        }
    }

    public static TestPilot Join(bool invulnerable = true, bool aim = false)
    {
        var go = new GameObject("TestPilot");
        var p = go.AddComponent<TestPilot>();
        p.Invulnerable = invulnerable;
        p.Aim = aim;
        return p;
    }

    protected override void FixedUpdate() => Shield();

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Shield();
        if (!_invulnerable)
        {
            Lowest = MathF.Min(Lowest, gameConfig.playerHp);
            if (gameConfig.playerHp <= 0f && DiedAt < 0f) DiedAt = _t;
        }
        var live = gameConfig.m_PlayerConfig;
        if (live == null || live.IsGone || gameConfig.intoAni) return;
        float x = Aim ? Toward(live.Transform.Position.X) : Width * MathF.Sin(_t * MathF.Tau / Period);
        live.Transform.Position = new Vector3(x, Height, 0f);
    }

    private void Shield()
    {
        if (!_invulnerable) return;
        gameConfig.playerHp = gameConfig.playerMaxHp;
        var gc = gameConfig.Main;
        if (gc != null) gc.superTime = true;
    }

    /// <summary>A step of at most 12 units a second toward the lowest enemy in the field (the middle when there is none).</summary>
    private float Toward(float from)
    {
        float target = 0f, lowest = float.MaxValue;
        _enemies.Clear();
        GameObject.FindGameObjectsWithTag(Tags.Enemy, _enemies);
        foreach (var e in _enemies)
        {
            var p = e.Transform.Position;
            if (p.Y <= Height + 2f || p.Y > 9f || p.Y >= lowest || MathF.Abs(p.X) > 5.5f) continue;
            lowest = p.Y;
            target = p.X;
        }
        float step = 12f * Time.DeltaTime;
        return from + Math.Clamp(target - from, -step, step);
    }
}
