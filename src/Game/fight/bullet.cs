using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// The one projectile of the game, for player and enemy shots alike: start-up rules, speed changes, culling at
/// the field's edge, its side of every contact, the split on death and the return to the pool with a reset.
/// </summary>
public class bullet : PhysicSys
{
    // First of the shot's own fields: its step reads it every time, and this keeps it in the behaviour's first two
    // lines, which the hook walks ask for ahead.
    [NonSerialized] public gameConfig? GameConfig;
    public string chaPath = "effect/";
    public GameObject? bluetEffect;
    public Guns? m_Guns;
    public bool fastMode;
    public bool slowMode;
    public bool autoAngle;
    public bool autoAngle360;
    public bool boomForPlayer;
    public float attHurt = 1f;
    public bool crossWall;
    public bool noDestroy;
    public bool canRecycle = true;
    public bool noBulletNum;
    public bool isDisappear = true;
    public bool allowCollisionEnemyBullet;
    public ParticleEmitter? partical_ClearBullet;
    // The death event, made when first asked for: an enemy shot's has no bindings and no listeners, and made with
    // every copy (twice, the copier's copy replacing the constructor's) it lay among the shot's memory. A template's
    // event not made is copied as not made; one made (with bindings from content) is copied as before.
    [field: SerializeField] public ActionEvent m_DieEvent { get => field ??= new(); set; }

    // The event's field itself, read without making the event (the name the compiler gives the property's field, which
    // the field plan also goes by).
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<m_DieEvent>k__BackingField")]
    private static extern ref ActionEvent? DieEventField(bullet shot);

    private ActionEvent? DieEventIfMade => DieEventField(this);
    public Vector3 m_Scale;
    [NonSerialized] public bool m_Switch = true;
    public bullet_Option bullet_option = bullet_Option.none;
    [NonSerialized] public float tempSpeed;

    /// <summary>The shot budget generation this enemy shot was counted in; -1 when not counted.</summary>
    [NonSerialized] public int budgetGeneration = -1;

    /// <summary>The speed the template gives; every activation starts from it, so reuse never inherits a changed speed.</summary>
    [NonSerialized] private float startSpeed;

    public const float FieldHalfWidth = 7f;
    public const float FieldHalfHeight = 10.5f;

    // ---- the enemy-shot budget ----

    /// <summary>Counts this enemy shot onto the screen budget, once per activation; a shot kept out of the budget is not counted.</summary>
    public void CountIn()
    {
        if (!noBulletNum) ShotBudget.CountIn(ref budgetGeneration);
    }

    /// <summary>Counts this enemy shot off the on-screen budget, once per count.</summary>
    public void CountOff() => ShotBudget.CountOff(ref budgetGeneration);

    /// <summary>Whether the shot is counted in the budget now.</summary>
    public bool IsCounted => ShotBudget.IsCounted(budgetGeneration);

    // ---- lifecycle ----

    protected override void Awake()
    {
        startSpeed = moveSpeed;
        CreationStep();
    }

    protected override void OnEnable()
    {
        // Each activation starts from the template's speed and a clean timer: a shot that came back without a
        // reset, or that took a random-angle bonus last time, would otherwise creep faster with every reuse.
        moveSpeed = startSpeed;
        if (enemyfollowBluetMode)
        {
            tmpSpeed = gameConfig._stageLv < 4 ? startSpeed : 25f;
            moveSpeed = 0f;
        }
        i = 0f;

        m_Switch = true;
        if (bullet_option == bullet_Option.ice)
        {
            enemylookAtPlayer = true;
            moveSpeed = -2.5f;
            Invoke(nameof(iceBullet), 0.7f);
        }
        if (autoAngle || autoAngle360)
        {
            float b = autoAngle360 ? GameRandom.Range(0, 360) : GameRandom.Range(-45, 46);
            SetAngle(Transform, b);
            var ab = MathF.Abs(b);
            if (ab > 20f) moveSpeed += 0.5f;
            if (ab > 30f) moveSpeed += 0.8f;
            if (ab > 40f) moveSpeed += 1.0f;
        }
        KingRule();
        // The body still carries the last activation's velocity; the first step must not fly it that way.
        if (isCtrlMove && rigi2d != null)
        {
            var up = Transform.Up;
            var v = moveSpeed * moveSpeedMultiple;
            rigi2d.Velocity = new Vector2(up.X * v, up.Y * v);
        }
    }

    private void KingRule()
    {
        if (gameConfig._stageLv >= 4 && CompareTag(Tags.EnemyBullet)) moveSpeed = -20f;
    }

    /// <summary>Leaving the field by any road: the budget lets go of the shot and its timed calls end.</summary>
    protected override void Deactivated()
    {
        CountOff();
        // The ice shot's calls would otherwise run on in the pool and stack up with the next activation's.
        CancelInvoke();
    }

    protected override void Start()
    {
        var sprite = Transform.Find("New Sprite");
        if (sprite != null) m_Scale = sprite.LocalScale;
        GameConfig = gameConfig.Main;
        KingRule();
        tempSpeed = moveSpeed;
    }

    private gameConfig? Controller
    {
        // In line: every shot asks in every step.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var gc = GameConfig;
            if (gc == null || gc.IsGone) GameConfig = gc = gameConfig.Main;
            return gc;
        }
    }

    protected override void FixedUpdate()
    {
        var gc = Controller;
        if (gc != null)
        {
            if (gc.clearMode && (moveSpeed < 0f || enemyfollowBluetMode))
            {
                Die();
                if (!GameObject.ActiveInHierarchy) return;
            }
            if (gc.destroyEnemyBulletMode && CompareTag(Tags.EnemyBullet))
            {
                Die();
                if (!GameObject.ActiveInHierarchy) return;
            }
        }
        // A shot returned in this step goes no further: a second return would run its death event again.
        if (Clamp()) return;
        if (!fastMode && !slowMode) return;
        var dt = Time.DeltaTime;
        if (fastMode)
        {
            if (i >= 0.1f - 1e-5f)
            {
                moveSpeed -= 3f;
                i = 0f;
            }
            i += dt;
        }
        if (slowMode)
        {
            if (i >= 0.2f - 1e-5f && moveSpeed <= -0.1f)
            {
                moveSpeed += 0.2f;
                i = 0f;
            }
            i += dt;
        }
    }

    /// <summary>Culling at the field's edge; answers true when the shot went back to the pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Clamp()
    {
        // The test in line (every shot, every step); what an outside shot does, apart.
        return !InField(Transform.Position) && Outside();
    }

    /// <summary>Whether a shot at <paramref name="p"/> is still inside the field (the edges themselves are out).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool InField(Vector3 p) =>
        p.X < FieldHalfWidth && p.X > -FieldHalfWidth && p.Y < FieldHalfHeight && p.Y > -FieldHalfHeight;

    private bool Outside()
    {
        if (noDestroy) return false;
        resrtPool();
        if (!canRecycle) return false;
        Return();
        return true;
    }

    // The count line is written at every counted return; the usual counts keep their text so returns allocate nothing.
    private static readonly string?[] CountLines = new string?[256];

    private static string CountLine(int n)
    {
        if (n < 0 || n >= CountLines.Length) return "同屏子弹数量:" + n.ToString(CultureInfo.InvariantCulture);
        return CountLines[n] ??= "同屏子弹数量:" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts a shot back to its first state and counts an enemy shot off the budget.</summary>
    public void resrtPool()
    {
        if (CompareTag(Tags.EnemyBullet) && !noBulletNum && IsCounted)
        {
            CountOff();
            // A line per returned shot floods the log in a dense fight: it is a debug line, off unless asked for.
            if (Log.DebugEnabled) Log.Debug(CountLine(gameConfig.bulletMaxNow));
        }
        if (tempSpeed != 0f) moveSpeed = tempSpeed;
        Transform.Rotation = Quaternion.Identity;
        if (bullet_option == bullet_Option.ice) enemylookAtPlayer = true;
    }

    /// <summary>Reset, then back to the pool with the death event.</summary>
    private void Die()
    {
        resrtPool();
        Return();
    }

    /// <summary>Back to the pool with the death event first (no reset).</summary>
    private void Return()
    {
        if (!GameObject.ActiveInHierarchy) return;
        // What RecycleObj(obj, event) does, without a delegate per shot to reach the event through.
        // An event never made has nothing to call.
        DieEventIfMade?.Invoke();
        ObjectPool.GetInstance().RecycleObj(GameObject);
    }

    public void PlayEffect()
    {
        if (bluetEffect == null) return;
        var fx = ObjectPool.GetInstance().GetObj(bluetEffect);
        fx.Transform.Position = Transform.Position;
    }

    public void DieShot()
    {
        if (m_Guns != null && !m_Guns.IsGone) m_Guns.SplitShot();
    }

    /// <summary>The enemy took this player shot's hit: the shot goes back unless it flies on.</summary>
    public void CollisionToEnemy()
    {
        if (isDisappear) Return();
    }

    /// <summary>A player shot destroyed this enemy shot.</summary>
    public void CollisionToBullet()
    {
        if (!GameObject.ActiveInHierarchy) return;
        PlayEffect();
        DieShot();
        // No reset here (facing and speed stay as they are), but the shot has left the screen.
        CountOff();
        Return();
    }

    public void ReScale()
    {
        var sprite = Transform.Find("New Sprite");
        if (sprite != null) sprite.LocalScale = m_Scale;
    }

    // ---- speed changes ----

    public void FastBluetMode()
    {
        if (i >= 0.1f - 1e-5f) { moveSpeed -= 3f; i = 0f; }
        i += Time.DeltaTime;
    }

    public void slowBluetMode()
    {
        if (i >= 0.2f - 1e-5f && moveSpeed <= -0.1f) { moveSpeed += 0.2f; i = 0f; }
        i += Time.DeltaTime;
    }

    public void iceBullet()
    {
        enemylookAtPlayer = false;
        InvokeRepeating(nameof(iceSpeedUP), 0f, 0.1f);
    }

    public void iceSpeedUP()
    {
        moveSpeed += 5f;
        if (moveSpeed >= 40f) CancelInvoke();
    }

    // ---- contacts ----

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        var own = Tag;
        var otherTag = other.Tag;
        if ((own == Tags.Bullet || own == Tags.BulletCross) && otherTag == Tags.Enemy)
        {
            PlayEffect();
            DieShot();
        }
        else if (own == Tags.EnemyBullet && otherTag == Tags.Player)
        {
            PlayEffect();
            DieShot();
            if (PlayerDamage(attHurt, gameConfig.pendakMode, gameConfig._stageLv, out var hurt))
                (Controller ?? gameConfig.Main)?.playerHurt(hurt);
        }

        if (otherTag == Tags.EnemyBullet && own == Tags.Bullet)
        {
            if (partical_ClearBullet != null && !partical_ClearBullet.IsGone)
                ObjectPool.GetInstance().GetObj(partical_ClearBullet.GameObject, other.Transform.Position);
            if (allowCollisionEnemyBullet) other.GetComponent<bullet>()?.CollisionToBullet();
        }
        // A shot another handler already returned in this step is not returned twice.
        if (!GameObject.ActiveInHierarchy) return;
        if (otherTag == Tags.EnemyStone)
        {
            Die();
            return;
        }
        if (otherTag == Tags.Wall && !crossWall)
        {
            if (bullet_option == bullet_Option.elastic)
            {
                var a = AngleOf(Transform);
                if (other.Name == "Wall_H") SetAngle(Transform, -a);
                else if (other.Name == "Wall_W") SetAngle(Transform, -(a + 180f));
            }
            else if (m_Switch)
            {
                m_Switch = false;
                DieShot();
                PlayEffect();
                Die();
            }
        }
    }

    /// <summary>
    /// The damage an enemy shot deals the plane: tiers of <paramref name="attHurt"/> in the colour-form fight,
    /// else the raw value (×20 at King). False when the hit deals nothing at all.
    /// </summary>
    public static bool PlayerDamage(float attHurt, bool pendakMode, int stageLv, out float damage)
    {
        if (pendakMode)
        {
            if (attHurt == 1f) damage = 1f;
            else if (attHurt > 10f) damage = 4f;
            else if (attHurt > 5f) damage = 3f;
            else if (attHurt > 1f) damage = 2f;
            else { damage = 0f; return false; }
            return true;
        }
        damage = stageLv >= 4 ? attHurt * 20f : attHurt;
        return true;
    }
}
