using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// The controller of the two-plane variant: two planes exist at once and are swapped by showing one and hiding
/// the other. It keeps its own class-wide fight state beside `gameConfig`'s; planes whose `isLocalUser` is false
/// belong to it. Nothing in the game calls its operations; scene data may bind them.
/// </summary>
public class gameConfigP2 : Behaviour
{
    public static float playerHp = 50;
    public static float playerMaxHp = 50;
    public static float pendakHp;
    public static float maxPenHp = 1;
    public static bool pendakMode;
    public static string pendakString = "";
    public static float skillTime;
    public static float skillMaxTime = 80;
    public static float pendakTime;
    public static float pendakMaxTime = 10;
    public static string characterName = "normal_1";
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
    public static GameObject? m_Player;
    public static GameObject? m_Player2;
    public static bool intoAni;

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

    public const string NoThirdPlane = "变装失败，不存在第三种情况";

    public static void ResetForTests()
    {
        playerHp = 50; playerMaxHp = 50; pendakHp = 0; maxPenHp = 1; pendakMode = false; pendakString = "";
        skillTime = 0; skillMaxTime = 80; pendakTime = 0; pendakMaxTime = 10; characterName = "normal_1";
        _danmageLv = 1; _stageLv = 1; gemScore = 0; pauseMode = false; debugMode = false; gameoverMode = false;
        getStar = 0; bossTimeMode = false; bossTimeTick = 0; useSkill = false; Skilling = false;
        bulletMaxNow = 0; bulletMaxMax = 0; atkCft = 1; arcMode = false; m_Player = null; m_Player2 = null; intoAni = false;
    }

    public static gameConfigP2? Main => Camera.Main?.GetComponent<gameConfigP2>();

    public float P2Hp { get => playerHp; set => playerHp = value; }

    protected override void Awake()
    {
        if (!ScenceConfig.IsLoaded) ScenceConfig.NewJson();
        if (!AllConfig.IsLoaded) AllConfig.NewJson();
    }

    public void InstantiateP2(int ID1, int ID2)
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
        pendakString = AllConfig.IdToFileName(ScenceConfig.Plan1);
        skillTime = 0;
        skillMaxTime = 30;
        pendakTime = 0;
        bulletMaxNow = 0;
        bulletMaxMax = 120;
        _danmageLv = danmageLv;
        _stageLv = stageLv;
        Coefficients();

        m_Player2 = MakePlane(ID2, false);
        m_Player = MakePlane(ID1, true);
        if (m_Player != null) characterName = m_Player.Name;
    }

    private static GameObject? MakePlane(int id, bool shown)
    {
        var template = gameConfig.IdToPlanObj(id);
        if (template == null)
        {
            Log.Error("主战机模板不存在：" + id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var copy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.SetActive(false);
        if (copy.Transform.ChildCount > 0)
        {
            var body = copy.Transform.GetChild(0).GameObject;
            var pc = body.GetComponent<playerConfig>();
            if (pc != null) pc.isLocalUser = false;
            var ctl = body.GetComponent<playerControls>();
            if (ctl != null) ctl.isLocalUser = false;
            var col = body.GetComponent<Collider>();
            if (col != null) col.Enabled = false;
        }
        copy.Tag = Tags.PlayerP2;
        if (shown) copy.SetActive(true);
        return copy;
    }

    private void Coefficients()
    {
        // Nothing reads this controller's coefficients; its attack coefficient is held at 1.0 or more.
        atkCft = MathF.Max(1f, gameConfig.AttackCoefficient(_danmageLv, ScenceConfig.PowerLv, atkMax));
        Log.Info("攻击系数：" + atkCft.ToString(CultureInfo.InvariantCulture));
        pendakDefCft = gameConfig.DefenceCoefficient(_danmageLv, ScenceConfig.TimeLv);
        Log.Info("防御系数：" + pendakDefCft.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (destroyEnemyBulletMode && !checkDesBullet)
        {
            Invoke(nameof(_destroyEnemyBulletMode), 2f);
            superTime = true;
            bulletMaxNow = 0;
            destroyEnemyBulletMode = false;
        }
        if (bossTimeMode && !clearMode) bossTimeTick -= Time.DeltaTime;
        if (playerHp <= 0 && !gameoverMode && !gameOverWaiting) StartCoroutine(gameOver());
    }

    public void _destroyEnemyBulletMode()
    {
        checkDesBullet = false;
        superTime = false;
    }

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

    /// <summary>The plane shown now, or null (logged) when neither plane carries `characterName`.</summary>
    private static GameObject? Shown(out GameObject? other)
    {
        other = null;
        if (m_Player != null && !m_Player.IsGone && m_Player.Name == characterName) { other = m_Player2; return m_Player; }
        if (m_Player2 != null && !m_Player2.IsGone && m_Player2.Name == characterName) { other = m_Player; return m_Player2; }
        Log.Error(NoThirdPlane);
        return null;
    }

    public void PendakP2()
    {
        var shown = Shown(out var other);
        if (shown == null) return;
        pendakMode = false;
        Skilling = false;
        pendakMode = true;
        ClearGroup(shown, "Gun");
        ClearGroup(shown, "SkillGun");
        if (other == null || other.IsGone) return;
        characterName = other.Name;
        other.Transform.Position = shown.Transform.Position;
        other.SetActive(true);
        shown.SetActive(false);
    }

    private static void ClearGroup(GameObject plane, string child)
    {
        var t = plane.Transform.Find(child) ?? (plane.Transform.ChildCount > 0 ? plane.Transform.GetChild(0).Find(child) : null);
        if (t == null) return;
        try { t.GameObject.GetComponent<Guns>()?.ClearMyBullets(); }
        catch (Exception e) { Log.Exception(e, "ClearMyBullets " + child); }
    }

    public void PlayerDead()
    {
        if (playerHp > 0) return;
        var shown = Shown(out _);
        if (shown == null) return;
        var body = shown.Transform.ChildCount > 0 ? shown.Transform.GetChild(0) : shown.Transform;
        var dead = body.GameObject.GetComponent<playerConfig>()?.DeadEffect;
        if (dead != null) ObjectPool.GetInstance().GetObj(dead, body.Position);
        shown.SetActive(false);
    }

    public void playerHurt(float hp) => Log.Info("P2不直接收到伤害");

    public void UseSkill()
    {
        m_Player?.GetComponentInChildren<Skill>()?.UseSkill();
        StartCoroutine(SkillCD());
    }

    private IEnumerator SkillCD()
    {
        skillTime = skillMaxTime;
        while (skillTime > 0)
        {
            skillTime -= Time.DeltaTime;
            if (skillTime <= 0) break;
            yield return null;
        }
        skillTime = 0;
    }

    public void _deepini()
    {
        _danmageLv = danmageLv;
        _stageLv = stageLv;
        Coefficients();
    }

    public void shakeScreen(float i)
    {
        var t = Transform;
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, i, new Vector3(i, i, 0), 10, 90f, true).SetTarget(t);
    }

    public void stageclear()
    {
        if (debugMode && bigboom != null) ObjectPool.GetInstance().GetObj(bigboom, Transform.Position);
    }
}
