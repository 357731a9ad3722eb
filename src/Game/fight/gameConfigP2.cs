/*
 * Fight flow for a pair of planes. InstantiateP2 starts the fight state, builds both copies
 * through MakePlane and stores the visible one's name in characterName. From then on that name,
 * not the active flag, decides which plane counts as shown: PendakP2 and PlayerDead both look it
 * up through Shown. InstantiateP2 fills both plane fields, so it comes before either of them.
 * Update runs the timed work each frame.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// The controller of the two-plane variant: two planes exist at once and are swapped by showing one and hiding
/// the other. It keeps its own class-wide fight state beside `gameConfig`'s; planes whose `isLocalUser` is false
/// belong to it. Nothing in the game calls its operations; scene data may bind them.
/// </summary>
public class gameConfigP2 : FightController<gameConfigP2, gameConfigP2.PairState>
{
    /// <summary>The two-plane controller's state beyond the shared block.</summary>
    public sealed class PairState : FightState
    {
        public string pendakString = "";
        public string characterName = "normal_1";
        public GameObject? m_Player;
        public GameObject? m_Player2;

        /// <summary>
        /// The base constructor has already run, so 10 replaces whatever value the shared block
        /// starts with.
        /// </summary>
        public PairState() => pendakMaxTime = 10;
    }

    public static string pendakString { get => State.pendakString; set => State.pendakString = value; }
    public static string characterName { get => State.characterName; set => State.characterName = value; }
    public static GameObject? m_Player { get => State.m_Player; set => State.m_Player = value; }
    public static GameObject? m_Player2 { get => State.m_Player2; set => State.m_Player2 = value; }

    public const string NoThirdPlane = "变装失败，不存在第三种情况";

    public float P2Hp { get => playerHp; set => playerHp = value; }

    protected override void Awake() => EnsureRecords();

    public void InstantiateP2(int ID1, int ID2)
    {
        BeginFight();
        pendakString = AllConfig.IdToFileName(ScenceConfig.Plan1);
        BeginLevels();

        m_Player2 = MakePlane(ID2, false);
        m_Player = MakePlane(ID1, true);
        // Without a first plane the earlier name stays, so Shown finds the second plane only if it
        // carries that name.
        if (m_Player != null) characterName = m_Player.Name;
    }

    /// <summary>
    /// Returns null, after logging, when the id has no template. The flags on child 0 are set while
    /// the copy is inactive, so the activation at the end finds playerConfig and playerControls
    /// already on their variant branches.
    /// </summary>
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
            // playerConfig switches the collider on again 0.8 s after an enable.
            if (col != null) col.Enabled = false;
        }
        copy.Tag = Tags.PlayerP2;
        if (shown) copy.SetActive(true);
        return copy;
    }

    protected override void ResetBudget() => bulletMaxNow = 0;

    // Nothing reads this controller's coefficients; its attack coefficient is held at 1.0 or more.
    protected override float AttackCoefficientNow() =>
        MathF.Max(1f, gameConfig.AttackCoefficient(_danmageLv, ScenceConfig.PowerLv, atkMax));

    protected override void Update()
    {
        // Runs once per request, because the request flag is cleared inside. A request that
        // arrives while checkDesBullet is true stays pending until that turns false.
        if (destroyEnemyBulletMode && !checkDesBullet)
        {
            Invoke(nameof(_destroyEnemyBulletMode), 2f);
            superTime = true;
            bulletMaxNow = 0;
            destroyEnemyBulletMode = false;
        }
        BossTime();
        WatchGameOver();
    }

    /// <summary>The plane shown now, or null (logged) when neither plane carries `characterName`.</summary>
    private static GameObject? Shown(out GameObject? other)
    {
        // Cleared first so that the failure path hands out null. On success it can still be null
        // or gone, which callers must check.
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
        // With no partner to swap to, the current plane stays visible and keeps its name, but its
        // shots are already cleared.
        if (other == null || other.IsGone) return;
        characterName = other.Name;
        // Position is copied before activation, so the incoming plane appears where the outgoing
        // one is.
        other.Transform.Position = shown.Transform.Position;
        other.SetActive(true);
        shown.SetActive(false);
    }

    private static void ClearGroup(GameObject plane, string child)
    {
        // Looks under the root first, then under child 0, the plane's body. A plane without that
        // group is left alone.
        var t = plane.Transform.Find(child) ?? (plane.Transform.ChildCount > 0 ? plane.Transform.GetChild(0).Find(child) : null);
        if (t == null) return;
        // A failure while clearing is logged and swallowed, so the swap still completes.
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
        // The effect must be placed before the plane is hidden: playerConfig.OnDisable zeroes the
        // body's local position.
        if (dead != null) ObjectPool.GetInstance().GetObj(dead, body.Position);
        shown.SetActive(false);
    }

    /// <summary>
    /// playerConfig sends hits on non-local planes here, so an enemy contact worth 2 leaves P2Hp
    /// unchanged.
    /// </summary>
    public void playerHurt(float hp) => Log.Info("P2不直接收到伤害");

    public void UseSkill()
    {
        m_Player?.GetComponentInChildren<Skill>()?.UseSkill();
        StartCoroutine(SkillCD());
    }
}
