using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Fight;
using Game.Flow;
using Game.Tests.Data;
using Game.Tests.Stage;

namespace Game.Tests.Flow;

/// <summary>
/// A stage on the manual clock (50 frames a second) built in code: the main camera with the fight controller,
/// its music and effect sources, the HUD with its pause-window template, the shipped records and plane templates,
/// and fakes behind the flow's seams (scene loads, overlays, notices, ads).
/// </summary>
internal sealed class FlowKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public readonly List<string> Loads = new();          // every scene load, overlay or direct
    public readonly List<string> Overlays = new();       // "hint|scene" of each overlay opened
    public readonly List<string> Notices = new();
    public readonly List<Action?> NoticeHandlers = new();
    public readonly FakeAds Ads = new();
    public bool AdsPresent = true;
    public string SceneName = "stage1-1";

    public GameObject Camera = null!;
    public gameConfig Fight = null!;
    public stageUI Hud = null!;
    public GameObject PauseTemplate = null!;

    public FlowKit(string stageType = "4100", int world = 1, int stage = 1, int difficulty = 1, bool build = true)
    {
        ClassWideState.ResetForTests();
        Data = new();
        PhysicsLayers.Reset();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Host = new HeadlessHost(0.02f);
        Data.LoadAll();
        ScenceConfig.StageType = stageType;
        ScenceConfig.WorldIndex = world;
        ScenceConfig.StageIndex = stage;
        ScenceConfig.Difficulty = difficulty;
        Data.Scene = SceneName;
        StageFlowServices.LoadScene = name => Loads.Add(name);
        StageFlowServices.ActiveSceneName = () => SceneName;
        StageFlowServices.OpenOverlay = (_, tips, scene) => { Overlays.Add(tips + "|" + scene); Loads.Add(scene); };
        StageFlowServices.ShowNotice = (_, text, handler) => { Notices.Add(text); NoticeHandlers.Add(handler); };
        StageFlowServices.Ads = () => AdsPresent ? Ads : null;
        if (build) Build(difficulty);
    }

    private void Build(int difficulty)
    {
        Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera.AddComponent<Camera>();
        Camera.AddComponent<AudioSource>();
        var fx = new GameObject("soundBox");
        fx.AddComponent<AudioSource>();
        fx.Transform.SetParent(Camera.Transform);
        Fight = Camera.AddComponent<gameConfig>();
        Fight.stageLv = difficulty;
        gameConfig._stageLv = difficulty; // the set-up ran in AddComponent, before the stage's own value was set

        PauseTemplate = new GameObject("PAUSEUI");
        PauseTemplate.AddComponent<PauseuManager>();
        PauseTemplate.SetActive(false);

        var canvas = new GameObject("HUD", typeof(RectTransform)) { Tag = "mainUICanvas" };
        canvas.AddComponent<Canvas>();
        Hud = canvas.AddComponent<stageUI>();
        Hud.pauseUI = PauseTemplate;
        Fight.pauseUI = PauseTemplate;
        Hud.skillUI = Widget<Image>(canvas, "skill");
        Hud.pendakUI = Widget<Image>(canvas, "change");
        Hud.speedSkill = Widget<Label>(canvas, "speed");
        Hud.score = Widget<Label>(canvas, "score");
        Hud.HpNor = Widget<RectTransform>(canvas, "HpNor");
        Hud.HpNorA = Widget<RectTransform>(canvas, "HpNorA");
        Hud.HpPen = Widget<RectTransform>(canvas, "HpPen");
        Hud.HpPenA = Widget<RectTransform>(canvas, "HpPenA");
        Hud.SkillObj = Hud.skillUI!.GameObject.GetComponent<RectTransform>();
        Hud.pendakSkillObj = Hud.pendakUI!.GameObject.GetComponent<RectTransform>();
        Hud.SkillObj!.LocalPosition = new Vector3(400, 200, 0);
        Hud.pendakSkillObj!.LocalPosition = new Vector3(400, 400, 0);
        Host.RunFrame(); // awake and first frame
        Host.RunFrame(); // the deferred set-up (pause window preloaded)
    }

    public static T Widget<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        return go.GetComponent<T>() ?? (T)(Component)go.AddComponent(typeof(T));
    }

    /// <summary>A live plane made from a template, as the fight flies it: root under the pool, config on child 0.</summary>
    public playerConfig LivePlane(int id)
    {
        var root = ObjectPool.GetInstance().GetObj(gameConfig.IdToPlanObj(id)!, new Vector3(0, -5, 0));
        var pc = root.Transform.GetChild(0).GameObject.GetComponent<playerConfig>()!;
        gameConfig.m_PlayerConfig = pc;
        return pc;
    }

    public void Dispose()
    {
        _log.Dispose();
        Time.TimeScale = 1f;
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        Engine.Rendering.SortingLayers.Define();
        Data.Dispose();
    }
}

/// <summary>A rewarded-video service whose answer the test gives later (or never: a skipped video).</summary>
internal sealed class FakeAds : IStageAds
{
    public int NameType = -1;
    public Action? Rewarded, Failed;
    public int Shown;
    public void SetAdNameType(int type) => NameType = type;
    public void ShowRewardedAd(Action rewarded, Action failed) { Shown++; Rewarded = rewarded; Failed = failed; }
    public void HideBannerAd() { }
    public void ShowBannerAd() { }
}
