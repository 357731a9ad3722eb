using System.Numerics;
using Engine;
using Game.Fight;
using Game.Data;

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
        playerTarget = FindClosestEnemy(Tags.Player);
        moveSpeed = GameRandom.Range(4, 10);
    }

    protected override void Start()
    {
        GameConfig = gameConfig.Main;
        moveSpeed = GameRandom.Range(4, 10);
        playerTarget = FindClosestEnemy(Tags.Player);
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
            playerTarget = FindClosestEnemy(Tags.Player);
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
