#pragma warning disable CS8981
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// The gem a dead enemy drops: it pops up along world up, slows, falls, and flies into the plane once the plane
/// is within <see cref="gameConfig.gemDistance"/> (12 for good after the clear). The plane credits it by name and
/// returns it to the pool.
/// </summary>
public class gemItem : PhysicSys
{
    [NonSerialized] public float j;
    [NonSerialized] public GameObject? playerTarget;
    [NonSerialized] public bool searchMode;
    [NonSerialized] public gameConfig? GameConfig;

    public const float HomingSpeed = 20f;
    public const float ClearRange = 12f;
    /// <summary>A gem that has fallen this far below the field can no longer be reached.</summary>
    public const float LostBelow = -12f;

    /// <summary>Replaces the base's enabled step: every hand-out starts rising straight up with a new speed.</summary>
    protected override void OnEnable()
    {
        searchMode = false;
        Transform.Up = Vector3.UnitY;
        playerTarget = FindClosestEnemy("Player");
        moveSpeed = GameRandom.Range(4, 10);
    }

    protected override void Start()
    {
        GameConfig = gameConfig.Main;
        moveSpeed = GameRandom.Range(4, 10);
        playerTarget = FindClosestEnemy("Player");
    }

    protected override void FixedUpdate() => gemAni();

    public void gemAni()
    {
        if (moveSpeed >= -8f && !searchMode && j >= 0.2f - 1e-5f)
        {
            moveSpeed -= 1f;
            j = 0f;
        }
        j += Time.DeltaTime;

        if (playerTarget != null && (playerTarget.IsGone || !playerTarget.ActiveInHierarchy))
            playerTarget = FindClosestEnemy("Player");
        var clear = GameConfig != null && !GameConfig.IsGone && GameConfig.clearMode;
        if (playerTarget != null)
        {
            var d = Vector3.Distance(Transform.Position, playerTarget.Transform.Position);
            if (!clear) searchMode = d <= gameConfig.gemDistance;
            else if (d <= ClearRange) searchMode = true;
        }
        if (searchMode && playerTarget != null)
        {
            moveSpeed = HomingSpeed;
            var to = playerTarget.Transform.Position - Transform.Position;
            SetUp(Transform, new Vector2(to.X, to.Y));
        }
        // Falling for ever would keep a missed gem alive and moving for the rest of the stage.
        if (!searchMode && Transform.Position.Y < LostBelow) ObjectPool.GetInstance().RecycleObj(GameObject);
    }
}

/// <summary>
/// The stage's timed spawner of colour pickups: one when the fight starts, then one every 60 seconds until the
/// stage is cleared; a fixed colour (<see cref="itemNum"/> 1 red, 2 green, 3 blue, 4 yellow) or a random one.
/// </summary>
public class itemsChange : Behaviour
{
    public GameObject? r;
    public GameObject? g;
    public GameObject? b;
    public GameObject? y;
    public float i = 100f;
    [NonSerialized] public int itemIndex;
    public int itemNum;
    [NonSerialized] public gameConfig? GameConfig;

    public const float Period = 60f;
    public const float SpawnHeight = 12f;

    protected override void Start() => GameConfig = gameConfig.Main;

    protected override void Update()
    {
        var clear = GameConfig != null && !GameConfig.IsGone && GameConfig.clearMode;
        if (!clear && i >= Period)
        {
            itemIndex = itemNum != 0 ? itemNum : GameRandom.Range(1, 5);
            itemSet();
            i = 0f;
        }
        i += Time.DeltaTime;
    }

    public void itemSet()
    {
        var template = itemIndex switch { 1 => r, 2 => g, 3 => b, 4 => y, _ => null };
        if (template == null || template.IsGone) return;
        ObjectPool.GetInstance().GetObj(template, new Vector3(GameRandom.Range(-3f, 3f), SpawnHeight, 0f));
    }
}

/// <summary>
/// A colour pickup's own motion: it drifts down the field, swaying a little, and goes back to the pool when the
/// plane takes it (the plane changes form on the same contact) or when it has left the bottom of the field.
/// </summary>
public class pendakItem : Behaviour
{
    public float fallSpeed = 1.5f;
    public float swayWidth = 1f;
    public float swaySpeed = 1.5f;
    public float removeBelow = -11f;

    [NonSerialized] private float startX;
    [NonSerialized] private float t;

    protected override void OnEnable()
    {
        startX = Transform.Position.X;
        t = 0f;
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        var p = Transform.Position;
        p.Y -= fallSpeed * Time.DeltaTime;
        p.X = startX + MathF.Sin(t * swaySpeed) * swayWidth;
        Transform.Position = p;
        if (p.Y < removeBelow) ObjectPool.GetInstance().RecycleObj(GameObject);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other != null && contact.Other.CompareTag("Player") && GameObject.ActiveInHierarchy)
            ObjectPool.GetInstance().RecycleObj(GameObject);
    }
}
