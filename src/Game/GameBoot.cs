using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Game.Fight;

namespace Game;

/// <summary>
/// What the game's content needs before any prefab or scene loads: plane templates through the engine's prefab
/// loading, the collision layers with their pair matrix, and the sorting layers.
/// Safe to call more than once (tests call it after resetting the engine's class-wide state).
/// </summary>
public static class GameBoot
{
    // Collision layers. "enemy" and "Wall" are the names the beams' queries use; the rest are the game's own.
    public const int LayerPlayer = 8;
    public const int LayerEnemy = 9;
    public const int LayerWall = 10;
    public const int LayerPlayerBullet = 11;
    public const int LayerEnemyBullet = 12;
    public const int LayerEnemyBoomBullet = 13;
    public const int LayerLaser = 14;
    public const int LayerStone = 15;
    public const int LayerGem = 16;
    public const int LayerPickup = 17;
    public const int LayerCard = 18;

    public static readonly (int Layer, string Name)[] Layers =
    {
        (LayerPlayer, "Player"),
        (LayerEnemy, "enemy"),
        (LayerWall, "Wall"),
        (LayerPlayerBullet, "PlayerBullet"),
        (LayerEnemyBullet, "EnemyBullet"),
        (LayerEnemyBoomBullet, "EnemyBoomBullet"),
        (LayerLaser, "Laser"),
        (LayerStone, "Stone"),
        (LayerGem, "Gem"),
        (LayerPickup, "Pickup"),
        (LayerCard, "Card"),
    };

    /// <summary>
    /// The only layer pairs that collide. Everything else (shots among their own side, enemies among themselves,
    /// enemy shots and walls, beams and plain enemy shots) never pairs, so the broad phase skips it.
    /// </summary>
    public static readonly (string A, string B)[] CollidingPairs =
    {
        // the plane
        ("Player", "EnemyBullet"), ("Player", "EnemyBoomBullet"), ("Player", "enemy"), ("Player", "Stone"),
        ("Player", "Wall"), ("Player", "Gem"), ("Player", "Pickup"),
        // the plane's shots
        ("PlayerBullet", "enemy"), ("PlayerBullet", "EnemyBullet"), ("PlayerBullet", "EnemyBoomBullet"),
        ("PlayerBullet", "Stone"), ("PlayerBullet", "Wall"), ("PlayerBullet", "Card"),
        // the beams
        ("Laser", "enemy"), ("Laser", "EnemyBoomBullet"), ("Laser", "Wall"), ("Laser", "Card"),
    };

    /// <summary>Sorting layers, back to front.</summary>
    public static readonly string[] SortingLayerOrder =
        { "Background", "Default", "Enemy", "Bullet", "Player", "Effect", "Overlay" };

    /// <summary>The content's needs: call once before the first scene loads.</summary>
    public static void Configure()
    {
        Templates.Loader = Prefabs.Load;
        Prefabs.EnsureProvider();
        ConfigureLayers();
        SortingLayers.Define(SortingLayerOrder);
    }

    /// <summary>Names the collision layers and switches off every pair but <see cref="CollidingPairs"/>.</summary>
    public static void ConfigureLayers()
    {
        foreach (var (layer, name) in Layers) PhysicsLayers.SetName(layer, name);
        PhysicsLayers.Matrix.SetAll(false);
        foreach (var (a, b) in CollidingPairs) PhysicsLayers.SetCollision(a, b, true);
        // Untagged scenery and code-made objects on layer 0 keep colliding with everything, as the engine's default.
        for (var i = 0; i < PhysicsLayers.Count; i++) PhysicsLayers.SetCollision(0, i, true);
    }
}
