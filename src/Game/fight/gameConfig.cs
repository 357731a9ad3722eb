using System.Globalization;
using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// The fight controller on the main camera of every stage scene. Its class-wide state is the fight state that
/// the plane, the weapons, the enemies and the stage screens read and write through its static members; it
/// outlives a scene and is set afresh by the next fight's set-up.
/// </summary>
[ExecutionOrder(-1000)]
public class gameConfig : FightController<gameConfig, gameConfig.MainState>
{
    /// <summary>The main controller's state beyond the shared block.</summary>
    public sealed class MainState : FightState
    {
        public playerConfig? m_PlayerConfig;
        public int gemDistance = 4;
    }

    public static playerConfig? m_PlayerConfig { get => State.m_PlayerConfig; set => State.m_PlayerConfig = value; }
    public static int gemDistance { get => State.gemDistance; set => State.gemDistance = value; }

    private long destroyRequestStep = -1;

    // ---- set-up ----

    protected override void Awake() => iniDate();

    private void iniDate()
    {
        EnsureRecords();
        BeginFight();

        var plane = IdToPlanObj(ScenceConfig.Plan1);
        m_PlayerConfig = PlaneConfigOf(plane);
        if (m_PlayerConfig == null)
            Log.Error("主战机模板不存在：" + ScenceConfig.Plan1.ToString(CultureInfo.InvariantCulture));

        BeginLevels();

        if (debugMode && debugUI != null) ObjectPool.GetInstance().GetObj(debugUI, Transform.Position);
    }

    protected override void ResetBudget() => ShotBudget.Reset();

    protected override float AttackCoefficientNow() => AttackCoefficient(_danmageLv, ScenceConfig.PowerLv, atkMax);

    /// <summary>The `playerConfig` on child 0 of a plane template, or null.</summary>
    public static playerConfig? PlaneConfigOf(GameObject? plane) =>
        plane == null || plane.Transform.ChildCount == 0 ? null : plane.Transform.GetChild(0).GameObject.GetComponent<playerConfig>();

    /// <summary>Attack coefficient from the damage level D and the attack-rate level P, held within 0.3..atkMax.</summary>
    public static float AttackCoefficient(int d, int p, float atkMax)
    {
        float c;
        if (d <= p) c = 1f + 0.1f * (p - d);
        else if (d > p + 1) c = 1f - 0.1f * (d - p);
        else c = 1f;
        if (c >= atkMax) c = atkMax;
        if (c <= 0.3f) c = 0.3f;
        return c;
    }

    /// <summary>Defence coefficient T − D + 1, held within 1..35.</summary>
    public static float DefenceCoefficient(int d, int t)
    {
        var c = t - d + 1;
        if (c <= 1) c = 1;
        if (c >= 35) c = 35;
        return c;
    }

    // ---- per frame ----

    protected override void Start() => Invoke(nameof(SetWin), 0f);

    protected override void Update()
    {
        if (destroyEnemyBulletMode && !checkDesBullet)
        {
            // Shots look for the request in the physics step, so it stays up until at least one step has seen it.
            if (destroyRequestStep < 0) destroyRequestStep = World.StepCount;
            if (World.StepCount > destroyRequestStep)
            {
                destroyRequestStep = -1;
                Invoke(nameof(_destroyEnemyBulletMode), 2f);
                superTime = true;
                ShotBudget.Reset();
                destroyEnemyBulletMode = false;
            }
        }
        BossTime();
        WatchGameOver();
    }

    // ---- hurt ----

    public void playerHurt(float hp)
    {
        if (superTime) return;
        var loss = _danmageLv * hp * (50f - pendakDefCft) / 50f;
        playerHp -= loss;
        Log.Info("扣除血量：", loss);
        GameObject.FindWithTag(Tags.PostHurt)?.GetComponent<CameraShake>()?.Shake();
        superTime = true;
        Invoke(nameof(superModeTime), 0.5f);
    }

    public void superModeTime() => superTime = false;

    // ---- skill ----

    public void UseSkill()
    {
        m_PlayerConfig?.GetComponent<Skill>()?.UseSkill();
        StartCoroutine(SkillCD());
    }

    // ---- the pause window, preloaded ----

    public void SetWin()
    {
        Log.Info("预先加载暂停界面和相关设置");
        pauseMode = false;
        if (pauseUI != null)
        {
            var pool = ObjectPool.GetInstance();
            var win = pool.GetObj(pauseUI);
            pool.RecycleObj(win);
            win.GetComponent<IPauseWindow>()?.UpdateWin();
        }
        var own = GetComponent<AudioSource>();
        if (own != null) own.Volume = UserConfig.Music1;
        var t = Transform;
        for (var i = 0; i < 2 && i < t.ChildCount; i++)
        {
            var s = t.GetChild(i).GameObject.GetComponent<AudioSource>();
            if (s != null) s.Volume = UserConfig.Music2;
        }
        Time.TargetFrameRate = UserConfig.FpsLv != 0 ? 60 : 30;
    }

    // ---- plane templates ----

    public static GameObject? IdToPlanObj(int ID) => Templates.Load("Prefabs/Character/" + AllConfig.IdToFileName(ID));

    public static bool isPlayerObj(GameObject obj)
    {
        var pc = obj.GetComponent<playerConfig>();
        return pc != null && pc.isLocalUser && obj.CompareTag(Tags.Player);
    }
}
