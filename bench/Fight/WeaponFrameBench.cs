using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Game;
using Game.Fight;

namespace Bench.Fight;

/// <summary>
/// One whole headless frame of a fight's weapons: the full enemy-shot budget (120 shots in every motion mode:
/// straight, aiming, gradual homing, one-time aim, slowing, arcs) and about 60 player shots from twelve
/// continuous muzzles, culled at the top and fired again from the pool, on the game's layer matrix.
/// </summary>
[MemoryDiagnoser]
public class WeaponFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.ResetForTests();
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        Log.ToConsole = false;
        PhysicsLayers.Reset();
        GameBoot.ConfigureLayers();
        _host = new HeadlessHost(1f / 60f);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 9.6f;
        // The fight state the shots read, without the records a stage's controller loads.
        gameConfig._stageLv = 2;
        gameConfig.bulletMaxMax = 120;

        Target("Player", GameBoot.LayerPlayer, new Vector3(0, -7, 0));
        // At y 10 the enemy is found by homing shots but not steered toward, so player shots fly on and recycle.
        Target("enemy", GameBoot.LayerEnemy, new Vector3(0, 10, 0));

        var kinds = new Action<bullet>[]
        {
            b => { },
            b => b.enemylookAtPlayer = true,
            b => b.enemyfollowStaticBluetMode = true,
            b => b.enemyfollowBluetMode = true,
            b => b.slowMode = true,
            b => { b.isCtrlMove = false; var m = b.GameObject.AddComponent<BulletMoveCtrl>(); m.initial_MoveSpeed = -3f; m.acceleration = new Vector2(0, -1); },
        };
        var templates = new GameObject[kinds.Length];
        for (var k = 0; k < kinds.Length; k++)
            templates[k] = Template("enemy" + k, "enemybullet", GameBoot.LayerEnemyBullet, k == 3 ? 3f : -3f, kinds[k]);
        // A turret that keeps the budget full: every enemy shot that leaves is replaced at the top.
        cam.AddComponent<BudgetTurret>().Templates = templates;
        var mine = Template("mine", "bullet", GameBoot.LayerPlayerBullet, 40f, b => b.playerfollowBluetMode = true);
        for (var k = 0; k < 12; k++)
        {
            var g = new GameObject("Gun");
            g.Transform.Position = new Vector3(-5.5f + k, -8, 0);
            g.AddComponent<Guns>();
            var muzzle = new GameObject("0");
            muzzle.Transform.SetParent(g.Transform, false);
            var gun = muzzle.AddComponent<Gun>();
            gun.m_Bullet = mine;
            gun.m_ShotInv = 0.1f;
        }
        // Fill the pools and the collision layer's buffers before measuring.
        _host.RunFrames(1500);
    }

    private static void Target(string tag, int layer, Vector3 at)
    {
        var go = new GameObject(tag) { Tag = tag, Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<Body>();
        go.AddComponent<CircleCollider>().Radius = 0.3f;
    }

    private static GameObject Template(string name, string tag, int layer, float speed, Action<bullet> setup)
    {
        var t = new GameObject(name) { Tag = tag, Layer = layer };
        t.SetActive(false);
        t.AddComponent<Body>();
        t.AddComponent<CircleCollider>().Radius = 0.12f;
        var b = t.AddComponent<bullet>();
        b.moveSpeed = speed;
        setup(b);
        return t;
    }

    /// <summary>Refills the enemy-shot budget from the pool each frame, as turrets do while it has room.</summary>
    private sealed class BudgetTurret : Behaviour
    {
        public GameObject[] Templates = Array.Empty<GameObject>();
        private readonly Random _rng = new(5);
        private int _next;

        protected override void Update()
        {
            var pool = ObjectPool.GetInstance();
            while (gameConfig.bulletMaxNow < gameConfig.bulletMaxMax)
            {
                var t = Templates[_next++ % Templates.Length];
                var at = new Vector3((float)_rng.NextDouble() * 11f - 5.5f, 9.5f - (float)_rng.NextDouble() * 4f, 0);
                pool.GetObj(t, at, Quaternion.Identity).GetComponent<bullet>()!.CountIn();
            }
        }
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        ObjectPool.ResetForTests();
        gameConfig.ResetForTests();
        PhysicsLayers.Reset();
        World.ResetForTests();
    }
}
