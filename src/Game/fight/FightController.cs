using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweens;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// What the two fight controllers (<see cref="gameConfig"/> and <see cref="gameConfigP2"/>) share: the class-wide
/// fight state, one per controller class, read through static members of the design's names; the per-controller
/// fields the scene sets; the fight's set-up, game over, skill cool-down and small operations.
/// </summary>
public abstract class FightController<TSelf, TState> : Behaviour
    where TSelf : FightController<TSelf, TState>
    where TState : FightState, new()
{
    /// <summary>The class-wide state of this controller class; a fresh instance is its reset.</summary>
    internal static TState State = new();

    /// <summary>Puts the class-wide state back to its defaults (tests only).</summary>
    public static void ResetForTests() => State = new();

    // ---- class-wide fight state ----
    public static float playerHp { get => State.playerHp; set => State.playerHp = value; }
    public static float playerMaxHp { get => State.playerMaxHp; set => State.playerMaxHp = value; }
    public static float pendakHp { get => State.pendakHp; set => State.pendakHp = value; }
    public static float maxPenHp { get => State.maxPenHp; set => State.maxPenHp = value; }
    public static bool pendakMode { get => State.pendakMode; set => State.pendakMode = value; }
    public static float skillTime { get => State.skillTime; set => State.skillTime = value; }
    public static float skillMaxTime { get => State.skillMaxTime; set => State.skillMaxTime = value; }
    public static float pendakTime { get => State.pendakTime; set => State.pendakTime = value; }
    public static float pendakMaxTime { get => State.pendakMaxTime; set => State.pendakMaxTime = value; }
    public static int _danmageLv { get => State._danmageLv; set => State._danmageLv = value; }
    public static int _stageLv { get => State._stageLv; set => State._stageLv = value; }
    public static int gemScore { get => State.gemScore; set => State.gemScore = value; }
    public static bool pauseMode { get => State.pauseMode; set => State.pauseMode = value; }
    public static bool debugMode { get => State.debugMode; set => State.debugMode = value; }
    public static bool gameoverMode { get => State.gameoverMode; set => State.gameoverMode = value; }
    public static int getStar { get => State.getStar; set => State.getStar = value; }
    public static bool bossTimeMode { get => State.bossTimeMode; set => State.bossTimeMode = value; }
    public static float bossTimeTick { get => State.bossTimeTick; set => State.bossTimeTick = value; }
    public static bool useSkill { get => State.useSkill; set => State.useSkill = value; }
    public static bool Skilling { get => State.Skilling; set => State.Skilling = value; }
    public static int bulletMaxNow { get => State.bulletMaxNow; set => State.bulletMaxNow = value; }
    public static int bulletMaxMax { get => State.bulletMaxMax; set => State.bulletMaxMax = value; }
    public static float atkCft { get => State.atkCft; set => State.atkCft = value; }
    public static bool arcMode { get => State.arcMode; set => State.arcMode = value; }
    public static bool intoAni { get => State.intoAni; set => State.intoAni = value; }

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

    protected bool gameOverWaiting;

    /// <summary>The controller on the main camera, if the scene has one.</summary>
    public static TSelf? Main => Camera.Main?.GetComponent<TSelf>();

    // ---- set-up ----

    /// <summary>The records the fight reads, loaded when a scene starts without them.</summary>
    protected static void EnsureRecords()
    {
        if (!ScenceConfig.IsLoaded) ScenceConfig.NewJson();
        if (!AllConfig.IsLoaded) AllConfig.NewJson();
    }

    /// <summary>The start of a fight: full HP from the HP level, the pendant and the stars cleared.</summary>
    protected void BeginFight()
    {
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
    }

    /// <summary>The skill and shot-budget bounds and the stage levels of a fight, then the coefficients.</summary>
    protected void BeginLevels()
    {
        skillTime = 0;
        skillMaxTime = 30;
        pendakTime = 0;
        ResetBudget();
        bulletMaxMax = 120;
        _danmageLv = danmageLv;
        _stageLv = stageLv;
        Coefficients();
    }

    /// <summary>Empties this controller's shot budget.</summary>
    protected abstract void ResetBudget();

    /// <summary>The attack coefficient; each controller holds it within its own bounds.</summary>
    protected abstract float AttackCoefficientNow();

    private void Coefficients()
    {
        atkCft = AttackCoefficientNow();
        Log.Info("攻击系数：" + atkCft.ToString(CultureInfo.InvariantCulture));
        pendakDefCft = gameConfig.DefenceCoefficient(_danmageLv, ScenceConfig.TimeLv);
        Log.Info("防御系数：" + pendakDefCft.ToString(CultureInfo.InvariantCulture));
    }

    // ---- per frame ----

    protected void BossTime()
    {
        if (bossTimeMode && !clearMode) bossTimeTick -= Time.DeltaTime;
    }

    protected void WatchGameOver()
    {
        if (playerHp <= 0 && !gameoverMode && !gameOverWaiting) StartCoroutine(gameOver());
    }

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

    protected IEnumerator SkillCD()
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
}
