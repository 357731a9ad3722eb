using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweens;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// The fight controller on the main camera of every stage scene. Its class-wide fields are the fight state that
/// the plane, the weapons, the enemies and the stage screens read and write; they outlive a scene and are set
/// afresh by the next fight's set-up.
/// </summary>
[ExecutionOrder(-1000)]
public class gameConfig : Behaviour
{
    // ---- class-wide fight state ----
    public static float playerHp = 50;
    public static float playerMaxHp = 50;
    public static float pendakHp;
    public static float maxPenHp = 1;
    public static bool pendakMode;
    public static float skillTime;
    public static float skillMaxTime = 80;
    public static float pendakTime;
    public static float pendakMaxTime = 2;
    public static int _danmageLv = 1;
    public static int _stageLv = 1;
    public static int gemScore;
    public static bool pauseMode;
    public static bool debugMode;
    public static bool gameoverMode;
    public static int getStar;
    public static bool bossTimeMode;
    public static float bossTimeTick;
    public static bool useSkill;
    public static bool Skilling;
    public static int bulletMaxNow;
    public static int bulletMaxMax;
    public static float atkCft = 1;
    public static bool arcMode;
    public static playerConfig? m_PlayerConfig;
    public static bool intoAni;
    public static int gemDistance = 4;

    /// <summary>
    /// Which reset of the shot budget a counted shot belongs to. A shot counted before the last reset is not
    /// counted off again, so the budget cannot drift below the shots really on screen.
    /// </summary>
    public static int bulletBudgetGeneration;

    // ---- per-controller state ----
    public bool destroyEnemyBulletMode;
    public bool checkDesBullet;
    public bool clearMode;
    public float pendakDefCft;
    public bool superTime;
    public int danmageLv = 1;
    public int stageLv = 1;
    public GameObject? bigboom;
    public GameObject? debugUI;
    public GameObject? gameoverUI;
    public float atkMax = 2.2f;
    public bool noPendakTestMode;
    public GameObject? pauseUI;

    private bool gameOverWaiting;
    private long destroyRequestStep = -1;

    /// <summary>Puts every class-wide field back to its class default (tests only).</summary>
    public static void ResetForTests()
    {
        playerHp = 50; playerMaxHp = 50; pendakHp = 0; maxPenHp = 1; pendakMode = false;
        skillTime = 0; skillMaxTime = 80; pendakTime = 0; pendakMaxTime = 2;
        _danmageLv = 1; _stageLv = 1; gemScore = 0; pauseMode = false; debugMode = false; gameoverMode = false;
        getStar = 0; bossTimeMode = false; bossTimeTick = 0; useSkill = false; Skilling = false;
        bulletMaxNow = 0; bulletMaxMax = 0; atkCft = 1; arcMode = false; m_PlayerConfig = null; intoAni = false;
        gemDistance = 4; bulletBudgetGeneration = 0;
    }

    /// <summary>The controller on the main camera, if the scene has one.</summary>
    public static gameConfig? Main => Camera.Main?.GetComponent<gameConfig>();

    // ---- set-up ----

    protected override void Awake() => iniDate();

    private void iniDate()
    {
        if (!ScenceConfig.IsLoaded) ScenceConfig.NewJson();
        if (!AllConfig.IsLoaded) AllConfig.NewJson();

        intoAni = true;
        playerMaxHp = ScenceConfig.HpLv * 10 + 50;
        gameoverMode = false;
        playerHp = playerMaxHp;
        pendakHp = 0;
        maxPenHp = 1;
        pendakMode = true;
        getStar = 0;
        if (!arcMode) gemScore = 0;
        bossTimeMode = false;
        clearMode = false;

        var plane = IdToPlanObj(ScenceConfig.Plan1);
        m_PlayerConfig = PlaneConfigOf(plane);
        if (m_PlayerConfig == null)
            Log.Error("主战机模板不存在：" + ScenceConfig.Plan1.ToString(CultureInfo.InvariantCulture));

        skillTime = 0;
        skillMaxTime = 30;
        pendakTime = 0;
        ResetShotBudget();
        bulletMaxMax = 120;

        _danmageLv = danmageLv;
        _stageLv = stageLv;
        Coefficients();

        if (debugMode && debugUI != null) ObjectPool.GetInstance().GetObj(debugUI, Transform.Position);
    }

    /// <summary>The `playerConfig` on child 0 of a plane template, or null.</summary>
    public static playerConfig? PlaneConfigOf(GameObject? plane) =>
        plane == null || plane.Transform.ChildCount == 0 ? null : plane.Transform.GetChild(0).GameObject.GetComponent<playerConfig>();

    private void Coefficients()
    {
        atkCft = AttackCoefficient(_danmageLv, ScenceConfig.PowerLv, atkMax);
        Log.Info("攻击系数：" + atkCft.ToString(CultureInfo.InvariantCulture));
        pendakDefCft = DefenceCoefficient(_danmageLv, ScenceConfig.TimeLv);
        Log.Info("防御系数：" + pendakDefCft.ToString(CultureInfo.InvariantCulture));
    }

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

    // ---- the enemy-shot budget ----

    /// <summary>Counts one enemy shot onto the screen and returns the budget generation the shot belongs to.</summary>
    public static int CountShot(int n = 1)
    {
        bulletMaxNow += n;
        return bulletBudgetGeneration;
    }

    /// <summary>Counts a shot off, once, and only if it was counted since the last reset.</summary>
    public static void CountOff(ref int generation)
    {
        if (generation != bulletBudgetGeneration) return;
        generation = -1;
        if (bulletMaxNow > 0) bulletMaxNow--;
    }

    /// <summary>Sets the budget to 0; shots counted before this are no longer counted off.</summary>
    public static void ResetShotBudget()
    {
        bulletMaxNow = 0;
        bulletBudgetGeneration++;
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
                ResetShotBudget();
                destroyEnemyBulletMode = false;
            }
        }
        if (bossTimeMode) BossTime();
        if (playerHp <= 0 && !gameoverMode && !gameOverWaiting) StartCoroutine(gameOver());
    }

    private void BossTime()
    {
        if (!clearMode) bossTimeTick -= Time.DeltaTime;
    }

    // ---- hurt ----

    public void playerHurt(float hp)
    {
        if (superTime) return;
        var loss = _danmageLv * hp * (50f - pendakDefCft) / 50f;
        playerHp -= loss;
        Log.Info("扣除血量：" + loss.ToString(CultureInfo.InvariantCulture));
        GameObject.FindWithTag(Tags.PostHurt)?.GetComponent<CameraShake>()?.Shake();
        superTime = true;
        Invoke(nameof(superModeTime), 0.5f);
    }

    public void superModeTime() => superTime = false;

    public void _destroyEnemyBulletMode()
    {
        checkDesBullet = false;
        superTime = false;
    }

    public void shakeScreen(float i)
    {
        var t = Transform;
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, i, new Vector3(i, i, 0), 10, 90f, true)
            .SetTarget(t);
    }

    // ---- game over ----

    /// <summary>
    /// One wait at a time: the window opens 0.5 s after HP first reaches 0, and a continue during the wait
    /// cannot leave a second waiting routine behind to open another window.
    /// </summary>
    private IEnumerator gameOver()
    {
        gameOverWaiting = true;
        Log.Info("gameover");
        var music = Camera.Main?.GetComponent<AudioSource>();
        yield return new WaitForSeconds(0.5f);
        gameOverWaiting = false;
        if (gameoverMode) yield break;
        if (gameoverUI != null) ObjectPool.GetInstance().GetObj(gameoverUI, Transform.Position);
        music?.Pause();
        gameoverMode = true;
    }

    // ---- skill ----

    public void UseSkill()
    {
        m_PlayerConfig?.GetComponent<Skill>()?.UseSkill();
        StartCoroutine(SkillCD());
    }

    private IEnumerator SkillCD()
    {
        skillTime = skillMaxTime;
        while (skillTime > 0)
        {
            skillTime -= Time.DeltaTime;
            if (skillTime <= 0) { skillTime = 0; yield break; }
            yield return null;
        }
        skillTime = 0;
    }

    // ---- abyss ----

    public void _deepini()
    {
        _danmageLv = danmageLv;
        _stageLv = stageLv;
        Coefficients();
    }

    public void stageclear()
    {
        if (debugMode && bigboom != null) ObjectPool.GetInstance().GetObj(bigboom, Transform.Position);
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
