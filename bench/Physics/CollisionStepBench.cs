using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// One collision step of a dense fight, geometry only: shots moving at fight speeds against 30 enemies, the plane,
/// four walls and a 100-point beam. Enemy shots collide with the plane and walls, player shots with enemies and walls.
/// The same bodies also step in Aether.Physics2D in the same run (<see cref="AetherStep"/>), so the ratio between
/// the two is read from one table on one machine at one time.
/// </summary>
[MemoryDiagnoser]
public partial class CollisionStepBench
{
    const int EnemyShot = 8, PlayerShot = 9, Enemy = 10, Player = 11, Wall = 12, Beam = 13;

    [Params(120, 2000, 5000)]
    public int Shots;

    CollisionWorld _world = null!;
    Proxy[] _shots = null!;
    Vector2[] _pos = null!, _vel = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var m = new LayerMatrix();
        m.SetAll(false);
        m.Set(EnemyShot, Player, true);
        m.Set(EnemyShot, Wall, true);
        m.Set(PlayerShot, Enemy, true);
        m.Set(PlayerShot, Wall, true);
        m.Set(Beam, Enemy, true);
        m.Set(Beam, Wall, true);
        m.Set(Player, Enemy, true);
        _world = new CollisionWorld { Matrix = m };
        var rng = new Random(7);
        _shots = new Proxy[Shots];
        _pos = new Vector2[Shots];
        _vel = new Vector2[Shots];
        for (int i = 0; i < Shots; i++)
        {
            _pos[i] = new Vector2((float)rng.NextDouble() * 11.6f - 5.8f, (float)rng.NextDouble() * 19f - 9.5f);
            bool enemyShot = i % 3 != 0;
            float speed = enemyShot ? 5 + (float)rng.NextDouble() * 10 : 42.5f;
            float angle = enemyShot ? (float)(rng.NextDouble() * Math.PI * 2) : MathF.PI / 2;
            _vel[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _shots[i] = new Proxy { Layer = enemyShot ? EnemyShot : PlayerShot, ObjectKey = new object() };
            _shots[i].Shape.SetCircle(_pos[i], 0.15f);
            _world.Add(_shots[i]);
        }
        for (int e = 0; e < 30; e++)
        {
            var p = new Proxy { Layer = Enemy, ObjectKey = new object() };
            if (e % 2 == 0) p.Shape.SetCircle(new Vector2(-5 + (e % 10) * 1.1f, 3 + (e / 10) * 2f), 0.6f);
            else p.Shape.SetBox(new Vector2(-5 + (e % 10) * 1.1f, 3 + (e / 10) * 2f), new Vector2(0.5f, 0.4f), 0.3f);
            _world.Add(p);
        }
        var plane = new Proxy { Layer = Player, ObjectKey = new object() };
        plane.Shape.SetCircle(new Vector2(0, -7), 0.3f);
        _world.Add(plane);
        var beam = new Proxy { Layer = Beam, ObjectKey = new object() };
        var chain = new Vector2[100];
        for (int i = 0; i < 100; i++) chain[i] = new Vector2(0, -7 + i * 0.19f);
        beam.Shape.SetEdge(chain);
        _world.Add(beam);
        AddWall(new Vector2(-6.3f, 0), new Vector2(0.5f, 11));
        AddWall(new Vector2(6.3f, 0), new Vector2(0.5f, 11));
        AddWall(new Vector2(0, 10.8f), new Vector2(7, 0.5f));
        AddWall(new Vector2(0, -10.8f), new Vector2(7, 0.5f));
        for (int i = 0; i < 10; i++) Step();
        SetupAether();
    }

    void AddWall(Vector2 c, Vector2 half)
    {
        var p = new Proxy { Layer = Wall, ObjectKey = new object() };
        p.Shape.SetBox(c, half, 0);
        _world.Add(p);
    }

    [Benchmark(Baseline = true)]
    public int Step()
    {
        const float dt = 0.02f;
        for (int i = 0; i < _shots.Length; i++)
        {
            var p = _pos[i] + _vel[i] * dt;
            // Wrap inside the field so the density stays constant from step to step.
            if (p.X > 5.8f) p.X -= 11.6f; else if (p.X < -5.8f) p.X += 11.6f;
            if (p.Y > 9.5f) p.Y -= 19f; else if (p.Y < -9.5f) p.Y += 19f;
            _pos[i] = p;
            _shots[i].Shape.SetCircle(p, 0.15f);
            _shots[i].Sweep = _vel[i] * dt;
        }
        _world.Step();
        _frame++;
        return _world.PairCount;
    }
}
