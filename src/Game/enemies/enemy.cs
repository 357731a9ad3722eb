using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Fight;
using Game.Data;

namespace Game.Enemies;

/// <summary>
/// The component on every enemy and boss body: HP, the movement modes, damage from the player's shots, walls and
/// beams (scaled by difficulty and the running skill), the hit tint and HP bar, and death with its effects,
/// corpse shot and gems.
/// </summary>
public class enemy : Behaviour, ILaserTarget
{
    [NonSerialized] public float z;
    [NonSerialized] public float startAngle;
    [NonSerialized] public Body? rigi2d;
    public float moveSpeed;
    public AudioClip? boomSound;
    public AudioClip? hitSound;
    [NonSerialized] public float temHp;
    [NonSerialized] public bool intoMode;
    public float hp;
    public GameObject? boomEffect;
    public GameObject? hurtEffect;
    public Sprite? lowSprite;
    public GameObject? gem;
    public GameObject? warningTips;
    public GameObject? AnistartPoint;
    public float gemNum = 1f;
    public GameObject? deadBullet;
    public bool noDestroyOutScreen;
    public bool outScreenHpFull = true;
    public bool noDestroyEnemyDie;
    public bool crashWallNoDamage;
    public bool atkDeadBullet;
    public bool shakeDamage;
    public bool shakeDead;
    public bool turningMode;
    public float waitTime;
    public float turningAngle;
    public float turningSpeed;
    [NonSerialized] public gameConfig? GameConfig;
    public enemy_AI_mode AImode;
    /// <summary>Shared, as designed, by the 0.2 s speed steps of Helicopter and Guard and by the beam tick.</summary>
    [NonSerialized] public float j;
    public float shotDelay = 0.08f;
    public float xSpeed;
    [NonSerialized] public bool aiStart;
    [NonSerialized] public bool warningLine;
    public Slider? hpBarSlider;
    [NonSerialized] public float maxHP;
    [NonSerialized] public bool hpAlplaSys;

    /// <summary>Death has run. A beam can tick again before the deferred destroy; it must not die twice.</summary>
    [NonSerialized] public bool dead;

    public const float EntryHeight = 11f;
    public const float WarningHeight = 13.5f;
    public const float Box = 11f;
    public const float BeamHeight = 10f;
    /// <summary>The most gems one death drops, whatever the template says.</summary>
    public const int MaxGems = 200;
    public static readonly Vector3 DefaultAnchor = new(0f, 6f, 0f);
    public static readonly Color HitColor = new(0.9f, 0.6f, 0.6f, 0.9f);

    private const float Eps = 1e-5f;

    [NonSerialized] private SpriteRenderer? sprite;
    [NonSerialized] private readonly TimeQueue turnSteps = new();
    [NonSerialized] private readonly TimeQueue tintEnds = new();

    // ---- the difficulty rows ----

    /// <summary>Damage factor of shots and walls by difficulty; the skill column while the skill runs; 0 off the table.</summary>
    public static float DamageFactor(int stageLv, bool skilling) => stageLv switch
    {
        1 => skilling ? 3.0f : 1.0f,
        2 => skilling ? 2.7f : 0.9f,
        3 => skilling ? 2.4f : 0.8f,
        4 => skilling ? 2.0f : 0.6f,
        _ => 0f,
    };

    /// <summary>Damage factor of beam ticks (the skill does not count).</summary>
    public static float BeamFactor(int stageLv) => DamageFactor(stageLv, false);

    /// <summary>Speed added by each call of <see cref="AI_Fast"/>.</summary>
    public static float FastStep(int stageLv) => stageLv switch { 1 => 0.5f, 2 => 0.8f, 3 => 1.2f, 4 => 2.0f, _ => 0f };

    // ---- life cycle ----

    protected override void Awake()
    {
        rigi2d = GetComponent<Body>();
        GameConfig = gameConfig.Main;
        sprite = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(true);
        if (AImode == enemy_AI_mode.Helicopter) xSpeed = Transform.Position.X < 0f ? 0.8f : -0.8f;
        if (AImode == enemy_AI_mode.SMA_2) InvokeRepeating(nameof(hpAutomin), 1f, 1f);
        temHp = hp;
    }

    protected override void OnEnable()
    {
        // A body that comes back alive (a pooled boss with new HP) can die again; a wreck stays dead.
        if (hp > 0f) dead = false;
    }

    protected override void OnDisable()
    {
        // Routines end when the object is switched off; so do the waits that stand in for them.
        turnSteps.Clear();
        tintEnds.Clear();
    }

    protected override void Start()
    {
        GameConfig ??= gameConfig.Main;
        if (turningMode)
        {
            startAngle = Transform.EulerAngles.Z;
            if (Transform.Position.X > 0f) turningAngle = -turningAngle;
        }
        maxHP = hp;
    }

    protected override void FixedUpdate()
    {
        if (hpBarSlider != null) sliderValue();
        var p = Transform.Position;
        if (p.Y < WarningHeight && !warningLine)
        {
            if (warningTips != null && !warningTips.IsGone) warningTips.SetActive(true);
            warningLine = true;
        }
        if (GameConfig != null && !GameConfig.IsGone && GameConfig.clearMode) GameObject.Destroy(GameObject);

        if (p.Y > EntryHeight)
        {
            var up = Transform.Up;
            SetVelocity(new Vector2(-up.X, -up.Y));
        }
        else
        {
            intoMode = true;
            RunMode();
        }

        p = Transform.Position;
        if (intoMode && (p.X < -Box || p.X > Box || p.Y < -Box || p.Y > Box))
        {
            if (!noDestroyOutScreen) GameObject.Destroy(GameObject);
            else if (outScreenHpFull) hp = temHp;
        }
    }

    protected override void LateUpdate()
    {
        var now = Time.Now;
        while (turnSteps.PopDue(now)) TurnStep();
        while (tintEnds.PopDue(now)) TintEnd();
    }

    private void SetVelocity(Vector2 v)
    {
        if (rigi2d != null) rigi2d.Velocity = v;
    }

    // ---- movement ----

    private void RunMode()
    {
        switch (AImode)
        {
            case enemy_AI_mode.line: AI_Line(); break;
            case enemy_AI_mode.Helicopter:
            case enemy_AI_mode.Guard: AI_Helicopter(); break;
            case enemy_AI_mode.SMA_1: AI_SuperEnemy_1(); break;
            case enemy_AI_mode.SMA_2:
                enemyColor();
                if (AnistartPoint != null) MoveToward(AnistartPoint.Transform.Position, 2f);
                break;
            case enemy_AI_mode.round: AI_Round(); break;
            case enemy_AI_mode.boss1part: break;
            case enemy_AI_mode.boss1part1: AI_SuperEnemy_1(); break;
            case enemy_AI_mode.boss1part2:
                enemyColor();
                if (AnistartPoint != null) MoveToward(AnistartPoint.Transform.Position, 0.3f);
                break;
            case enemy_AI_mode.boss2:
                enemyColor();
                if (AnistartPoint != null) MoveToward(AnistartPoint.Transform.Position, 2f);
                break;
            case enemy_AI_mode.slow:
                AI_Line();
                if (!aiStart) { InvokeRepeating(nameof(AI_Slow), 0f, 0.1f); aiStart = true; }
                break;
            case enemy_AI_mode.fast:
                AI_Line();
                if (!aiStart) { InvokeRepeating(nameof(AI_Fast), 0f, 0.1f); aiStart = true; }
                break;
        }
    }

    public void AI_Line()
    {
        var up = Transform.Up;
        SetVelocity(new Vector2(-up.X * moveSpeed, -up.Y * moveSpeed));
        if (turningMode) turnSteps.Push(Time.Now + waitTime);
    }

    /// <summary>One turning step, <see cref="waitTime"/> after the physics step that started it.</summary>
    private void TurnStep()
    {
        PhysicSys.SetAngle(Transform, Mathf.Lerp(startAngle, turningAngle, Mathf.Clamp01(z)));
        z += turningSpeed * Time.DeltaTime;
    }

    public void AI_Helicopter()
    {
        SetVelocity(new Vector2(xSpeed, -moveSpeed));
        if (j >= 0.2f - Eps)
        {
            if (moveSpeed > 0f) moveSpeed -= 0.3f;
            if (moveSpeed < 0f) moveSpeed -= 0.1f;
            j = 0f;
        }
        j += Time.DeltaTime;
    }

    public void AI_Round()
    {
        SetVelocity(new Vector2(xSpeed, -moveSpeed));
        Transform.Rotate(new Vector3(0f, 0f, turningSpeed * Time.DeltaTime));
    }

    /// <summary>Toward the anchor while it is set and the body lives, else toward the default point.</summary>
    private void AI_SuperEnemy_1()
    {
        if (AnistartPoint != null && !AnistartPoint.IsGone && hp > 0f) MoveToward(AnistartPoint.Transform.Position, 2f);
        else MoveToward(DefaultAnchor, 2f);
    }

    /// <summary>
    /// One step of a move tween that is started afresh every physics step: the eased (OutQuad) share of the way
    /// that a new tween of <paramref name="duration"/> covers in one step. Done in place, so no tween object is
    /// made per step; the motion is the same approach that slows near the target.
    /// </summary>
    private void MoveToward(Vector3 target, float duration)
    {
        var x = duration > 0f ? Mathf.Clamp01(Time.DeltaTime / duration) : 1f;
        var share = 1f - (1f - x) * (1f - x);
        Transform.Position = Vector3.Lerp(Transform.Position, target, share);
    }

    public void hpAutomin()
    {
        if (Transform.Position.Y < EntryHeight && hp > 5f) hp -= 2f;
    }

    public void AI_Slow()
    {
        moveSpeed -= 0.1f;
        if (moveSpeed <= 0.1f + Eps)
        {
            moveSpeed = 0.1f;
            CancelInvoke();
        }
    }

    public void AI_Fast()
    {
        moveSpeed += FastStep(gameConfig._stageLv);
        if (moveSpeed >= 30f)
        {
            moveSpeed = 30f;
            CancelInvoke();
        }
    }

    // ---- looks ----

    /// <summary>The HP tint: redder as HP falls; below half the damaged look and effect.</summary>
    private void enemyColor()
    {
        var r = temHp != 0f ? hp / temHp : 0f;
        if (sprite != null && !sprite.IsGone) sprite.Color = new Color(1f, r + 0.5f, r + 0.5f, 1f);
        if (r < 0.5f)
        {
            if (lowSprite != null && sprite != null && !sprite.IsGone) sprite.Sprite = lowSprite;
            if (hurtEffect != null && !hurtEffect.IsGone && !hurtEffect.ActiveSelf) hurtEffect.SetActive(true);
        }
    }

    public void sliderValue()
    {
        if (hpBarSlider == null || hpBarSlider.IsGone) return;
        hpBarSlider.Value = hp > 0f && maxHP != 0f ? hp / maxHP : 0f;
        if (hp < 0f)
        {
            var g = BarGroup();
            if (g != null) g.Alpha = 0f;
        }
    }

    private CanvasGroup? BarGroup() =>
        hpBarSlider == null || hpBarSlider.IsGone ? null : hpBarSlider.Transform.Parent?.GameObject.GetComponent<CanvasGroup>();

    /// <summary>The hit tint; it ends at once on a dead body.</summary>
    public void enemyHitColor()
    {
        if (hp <= 0f || !GameObject.ActiveInHierarchy) return;
        if (sprite != null && !sprite.IsGone) sprite.Color = HitColor;
        tintEnds.Push(Time.Now + 0.1f);
    }

    private void TintEnd()
    {
        if (sprite != null && !sprite.IsGone) sprite.Color = new Color(1f, 1f, 1f, 1f);
        var g = BarGroup();
        if (g != null) g.Alpha = 1f;
        if (!hpAlplaSys)
        {
            InvokeRepeating(nameof(hpBarAplhamin), 3f, 0.2f);
            hpAlplaSys = true;
        }
    }

    public void hpBarAplhamin()
    {
        var g = BarGroup();
        if (g == null) return;
        g.Alpha -= 0.1f;
        if (g.Alpha <= Eps)
        {
            g.Alpha = 0f;
            hpAlplaSys = false;
            CancelInvoke();
        }
    }

    // ---- damage ----

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        if (other == null || other.IsGone) return;
        var tag = other.Tag;
        if (tag == Tags.Bullet || tag == Tags.Wall) ShotOrWallHit(other, tag == Tags.Wall);
        else if (tag == Tags.BulletCross) CrossHit(other);
    }

    private void ShotOrWallHit(GameObject other, bool wall)
    {
        if (atkDeadBullet && deadBullet != null) CorpseShot();
        if (wall && crashWallNoDamage) return;
        if (!IsGone) enemyHitColor();
        if (hp <= 0f) return;
        if (shakeDamage) Controller()?.shakeScreen(0.1f);
        hp -= gameConfig.atkCft * DamageFactor(gameConfig._stageLv, gameConfig.Skilling);
        if (hp <= 0f) enemyDie();
        else HitSound()?.PlayOneShot(hitSound);
        if (!wall) other.GetComponent<bullet>()?.CollisionToEnemy();
    }

    private void CrossHit(GameObject other)
    {
        if (!IsGone) enemyHitColor();
        if (hp <= 0f) return;
        var attHurt = other.GetComponent<bullet>()?.attHurt ?? 1f;
        hp -= attHurt * gameConfig.atkCft * DamageFactor(gameConfig._stageLv, gameConfig.Skilling);
        if (hp <= 0f) enemyDie();
        else
        {
            var src = HitSound();
            if (src != null)
            {
                src.Clip = hitSound;
                src.Play();
            }
        }
    }

    public void laserHit(float _index)
    {
        if (Transform.Position.Y < BeamHeight)
        {
            if (j >= shotDelay - Eps)
            {
                hp -= _index * gameConfig.atkCft * BeamFactor(gameConfig._stageLv);
                HitSound()?.PlayOneShot(hitSound);
                enemyHitColor();
                j = 0f;
            }
            j += Time.DeltaTime;
        }
        if (hp <= 0f) enemyDie();
    }

    public void laserHit()
    {
        if (Transform.Position.Y < BeamHeight)
        {
            if (j >= shotDelay - Eps)
            {
                if (hp <= 0f) return;
                hp -= gameConfig.atkCft * BeamFactor(gameConfig._stageLv);
                j = 0f;
            }
            j += Time.DeltaTime;
        }
        if (hp <= 0f) enemyDie();
    }

    private gameConfig? Controller()
    {
        if (GameConfig == null || GameConfig.IsGone) GameConfig = gameConfig.Main;
        return GameConfig;
    }

    /// <summary>The sound source of the main camera's first child (hit and death sounds).</summary>
    private static AudioSource? HitSound()
    {
        var cam = Camera.Main;
        if (cam == null || cam.Transform.ChildCount == 0) return null;
        return cam.Transform.GetChild(0).GameObject.GetComponent<AudioSource>();
    }

    private void CorpseShot()
    {
        if (deadBullet == null || deadBullet.IsGone) return;
        var shot = ObjectPool.GetInstance().GetObj(deadBullet, Transform.Position);
        ShotBudget.Count(shot);
    }

    // ---- death ----

    public void enemyDie()
    {
        if (dead) return;
        dead = true;
        var pos = Transform.Position;
        var pool = ObjectPool.GetInstance();
        if (shakeDead) Controller()?.shakeScreen(0.4f);
        if (gameConfig._stageLv >= 3 && deadBullet != null) CorpseShot();
        var src = HitSound();
        if (src != null)
        {
            src.Clip = boomSound;
            src.Play();
        }
        if (AImode == enemy_AI_mode.boss1part1) ShowSceneEffect(pos);
        if (AImode == enemy_AI_mode.boss2)
        {
            var parent = Transform.Parent;
            if (parent != null) pool.RecycleObj(parent.GameObject);
        }
        if (AImode == enemy_AI_mode.boss1part)
        {
            if (lowSprite != null && sprite != null && !sprite.IsGone) sprite.Sprite = lowSprite;
            if (hurtEffect != null && !hurtEffect.IsGone) hurtEffect.SetActive(true);
            src?.Play();
            ShowSceneEffect(pos);
            GameObject.Destroy(GameObject);
            return;
        }
        // boss1part1 shows its scene explosion above; a pool copy of that scene object would double it and make
        // the scene object a pool template.
        if (AImode != enemy_AI_mode.boss1part1 && boomEffect != null && !boomEffect.IsGone)
            pool.GetObj(boomEffect, pos);
        if (noDestroyEnemyDie)
        {
            if (sprite != null && !sprite.IsGone && lowSprite != null) sprite.Sprite = lowSprite;
            var col = GetComponent<Collider>();
            if (col != null) col.Enabled = false;
            return;
        }
        if (gameConfig.arcMode) gameConfig.gemScore += (int)gemNum;
        else DropGems(pos);
        GameObject.Destroy(GameObject);
    }

    private void ShowSceneEffect(Vector3 pos)
    {
        if (boomEffect == null || boomEffect.IsGone) return;
        boomEffect.Transform.Position = pos;
        boomEffect.SetActive(true);
    }

    private void DropGems(Vector3 pos)
    {
        if (gem == null || gem.IsGone) return;
        var count = gemNum;
        // A template value that is not a sane count (NaN, infinite, huge) drops the most the field can take.
        if (!(count <= MaxGems))
        {
            Log.Error(Name + ": gemNum " + gemNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 超出范围，只掉落 " + MaxGems.ToString(System.Globalization.CultureInfo.InvariantCulture));
            count = MaxGems;
        }
        var pool = ObjectPool.GetInstance();
        for (var i = 1; i - 1 < count; i++)
        {
            var at = count <= 1f ? pos : new Vector3(pos.X + GameRandom.Range(-1.1f, 1.1f), pos.Y, 0f);
            pool.GetObj(gem, at);
        }
    }
}
