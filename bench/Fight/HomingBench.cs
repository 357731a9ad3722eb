using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game.Fight;

namespace Bench.Fight;

/// <summary>
/// Homing shots looking up their nearest target: 100 player shots each find the nearest of 30 live enemies, in a
/// scene that also holds 50, 500 or 5,000 other objects (scenery, other shots, UI). The lookup should not grow
/// with the objects that are not targets.
/// </summary>
[MemoryDiagnoser]
public class HomingBench
{
    [Params(50, 500, 5000)]
    public int SceneObjects;

    private PhysicSys[] shots = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        World.ResetForTests();
        var rng = new Random(7);
        Vector3 Somewhere() => new((float)rng.NextDouble() * 11f - 5.5f, (float)rng.NextDouble() * 18f - 9f, 0);
        for (var i = 0; i < SceneObjects; i++)
        {
            var go = new GameObject("scenery") { Tag = i % 2 == 0 ? "enemybullet" : "Untagged" };
            go.Transform.Position = Somewhere();
            go.AddComponent<SpriteRenderer>();
            // Some objects sit in small trees, as prefabs do.
            if (i % 5 == 0) new GameObject("part").Transform.SetParent(go.Transform, false);
        }
        for (var e = 0; e < 30; e++)
        {
            var enemy = new GameObject("enemy") { Tag = "enemy" };
            enemy.Transform.Position = Somewhere();
            enemy.AddComponent<Body>();
        }
        shots = new PhysicSys[100];
        for (var s = 0; s < shots.Length; s++)
        {
            var go = new GameObject("bullet") { Tag = "bullet" };
            go.Transform.Position = Somewhere();
            go.AddComponent<Body>();
            shots[s] = go.AddComponent<PhysicSys>();
        }
        World.Tick(0f);
    }

    [Benchmark]
    public int Lookups()
    {
        int found = 0;
        for (var s = 0; s < shots.Length; s++)
        {
            shots[s].target = null;
            if (shots[s].FindClosestEnemy("enemy") != null) found++;
        }
        return found;
    }

    [GlobalCleanup]
    public void Cleanup() => World.ResetForTests();
}
