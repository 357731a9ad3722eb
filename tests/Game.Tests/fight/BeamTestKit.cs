using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>
/// The fight kit plus what beams need: the game's collision layers, a main camera whose inner
/// bounce rectangle is x −4.5..4.5, y −9..9 (half-height 10 on the 540×960 view), and stand-in targets.
/// </summary>
internal sealed class BeamTestKit : IDisposable
{
    public const int EnemyLayer = GameBoot.LayerEnemy;
    public const int WallLayer = GameBoot.LayerWall;
    public readonly FightTestKit Fight = new();
    public readonly Camera Camera;

    public BeamTestKit(float halfHeight = 10f)
    {
        PhysicsLayers.Reset();
        // The game's layers and sorting layers, as the content expects them.
        GameBoot.Configure();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = halfHeight;
    }

    public void Frames(int n = 1) => Fight.Host.RunFrames(n);

    /// <summary>A box target with a tag, on a layer, recording the calls it gets.</summary>
    public LaserRecorder Target(string tag, Vector2 at, Vector2 size, int layer = EnemyLayer, string name = "target")
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return tag == "enemyBluet" ? go.AddComponent<ShotStandIn>() : (LaserRecorder)go.AddComponent<TargetStandIn>();
    }

    /// <summary>A line renderer on its own object (the reflecting beam's segments).</summary>
    public static LineRenderer Line(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<LineRenderer>();
    }

    /// <summary>An inactive effect template (a particle emitter on an object outside the play).</summary>
    public static GameObject EffectTemplate(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<ParticleEmitter>();
        go.SetActive(false);
        return go;
    }

    public void Dispose()
    {
        PhysicsLayers.Reset();
        Engine.Rendering.SortingLayers.Reset();
        Fight.Dispose();
    }
}

/// <summary>Records every beam tick it gets.</summary>
public abstract class LaserRecorder : Behaviour
{
    public readonly List<float> Hits = new();
    public int PlainHits;
    public void laserHit(float _index) => Hits.Add(_index);
    public void laserHit() => PlainHits++;
}

/// <summary>Stands in for the enemy unit.</summary>
public class TargetStandIn : LaserRecorder, ILaserTarget { }

/// <summary>Stands in for the destructible enemy shot.</summary>
public class ShotStandIn : LaserRecorder, IBeamTarget { }
