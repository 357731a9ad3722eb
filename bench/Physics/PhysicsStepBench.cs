/*
 * Times a single fixed physics step on a populated world. Setup builds the scene, ticks the world
 * once with zero time, then runs ten steps of its own before measuring starts. Step carries shots
 * that left the field to the opposite side, then advances physics by 0.02 s, so each call
 * continues from the positions the last one left. World and PhysicsLayers are static, so Setup
 * resets them before building and Cleanup resets them afterwards.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// One physics step of the frame loop over live objects: body integration, world shapes from transforms, the grid,
/// the narrow phase and contact dispatch. Shots (circle colliders with bodies at fight speeds) fly against 30
/// enemies, the plane, four walls and a 100-point beam; every object has a contact handler.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    const int EnemyShot = 8, PlayerShot = 9, Enemy = 10, Player = 11, Wall = 12, Beam = 13;

    [Params(120, 2000, 5000)]
    public int Shots;

    Transform[] _shots = null!;

    sealed class Handler : Behaviour
    {
        /// <summary>
        /// Shared by all handlers and not zeroed in Setup or Step, so Step returns a running total,
        /// not the contacts of one step.
        /// </summary>
        public static int Calls;
        protected override void OnContactBegin(Contact c) => Calls++;
        protected override void OnContactStay(Contact c) => Calls++;
        protected override void OnContactEnd(Contact c) => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        World.ResetForTests();
        Log.ToConsole = false;
        PhysicsLayers.Reset();
        // Everything starts off, so only the seven pairs below collide; shots never meet other
        // shots.
        PhysicsLayers.Matrix.SetAll(false);
        PhysicsLayers.SetCollision(EnemyShot, Player, true);
        PhysicsLayers.SetCollision(EnemyShot, Wall, true);
        PhysicsLayers.SetCollision(PlayerShot, Enemy, true);
        PhysicsLayers.SetCollision(PlayerShot, Wall, true);
        PhysicsLayers.SetCollision(Beam, Enemy, true);
        PhysicsLayers.SetCollision(Beam, Wall, true);
        PhysicsLayers.SetCollision(Player, Enemy, true);

        // The fixed seed repeats the same scene. Enemy shots draw four numbers and player shots
        // two, so an added or reordered draw changes the shots after it.
        var rng = new Random(7);
        _shots = new Transform[Shots];
        for (int i = 0; i < Shots; i++)
        {
            // Every third shot from index 0 is the player's: 40 of 120.
            bool enemyShot = i % 3 != 0;
            var go = new GameObject("shot") { Layer = enemyShot ? EnemyShot : PlayerShot };
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 11.6f - 5.8f, (float)rng.NextDouble() * 19f - 9.5f, 0);
            go.AddComponent<CircleCollider>().Radius = 0.15f;
            // In a 0.02 s step a player shot covers 0.85 units, nearly three times its 0.3
            // diameter; enemy shots cover 0.1 to 0.3.
            float speed = enemyShot ? 5 + (float)rng.NextDouble() * 10 : 42.5f;
            float angle = enemyShot ? (float)(rng.NextDouble() * Math.PI * 2) : MathF.PI / 2;
            go.AddComponent<Body>().Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            go.AddComponent<Handler>();
            _shots[i] = go.Transform;
        }
        for (int e = 0; e < 30; e++)
        {
            var go = new GameObject("enemy") { Layer = Enemy };
            // Integer division makes three rows of ten: e = 23 lands at x = -1.7, y = 7.
            go.Transform.Position = new Vector3(-5 + (e % 10) * 1.1f, 3 + (e / 10) * 2f, 0);
            if (e % 2 == 0) go.AddComponent<CircleCollider>().Radius = 0.6f;
            else go.AddComponent<BoxCollider>().Size = new Vector2(1, 0.8f);
            go.AddComponent<Body>();
            go.AddComponent<Handler>();
        }
        var plane = new GameObject("plane") { Layer = Player };
        plane.Transform.Position = new Vector3(0, -7, 0);
        plane.AddComponent<CircleCollider>().Radius = 0.3f;
        plane.AddComponent<Body>();
        plane.AddComponent<Handler>();
        var beam = new GameObject("spawncast") { Layer = Beam };
        beam.Transform.SetParent(plane.Transform, false);
        var chain = new Vector2[100];
        // Heights start at 0 because the beam hangs on the plane; the last point is 18.81 up.
        for (int i = 0; i < chain.Length; i++) chain[i] = new Vector2(0, i * 0.19f);
        beam.AddComponent<EdgeCollider>().Points = chain;
        beam.AddComponent<Handler>();
        AddWall(new Vector2(-6.3f, 0), new Vector2(1, 22));
        AddWall(new Vector2(6.3f, 0), new Vector2(1, 22));
        AddWall(new Vector2(0, 10.8f), new Vector2(14, 1));
        AddWall(new Vector2(0, -10.8f), new Vector2(14, 1));
        World.Tick(0f); // first-frame hooks; colliders join the world after them
        for (int i = 0; i < 10; i++) Step();
    }

    /// <summary>
    /// Walls get neither a body nor a handler, so the other object's handler counts their contacts.
    /// </summary>
    static void AddWall(Vector2 c, Vector2 size)
    {
        var go = new GameObject("Wall_H") { Layer = Wall };
        go.Transform.Position = new Vector3(c, 0);
        go.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.ResetForTests();
        PhysicsLayers.Reset();
    }

    [Benchmark]
    public int Step()
    {
        // Wrap shots inside the field so the density stays the same from step to step.
        for (int i = 0; i < _shots.Length; i++)
        {
            var t = _shots[i];
            var p = t.LocalPosition;
            // Only shots outside are written. One shift is enough, as a step is far shorter than
            // the field: x = 6.0 becomes -5.6.
            if (p.X > 5.8f || p.X < -5.8f || p.Y > 9.5f || p.Y < -9.5f)
                t.LocalPosition = new Vector3(p.X > 5.8f ? p.X - 11.6f : p.X < -5.8f ? p.X + 11.6f : p.X,
                    p.Y > 9.5f ? p.Y - 19f : p.Y < -9.5f ? p.Y + 19f : p.Y, 0);
        }
        // Called directly rather than through World.Tick, which keeps the rest of the frame out of
        // the timing.
        PhysicsSystem.Instance.PhysicsStep(0.02f);
        return Handler.Calls;
    }
}
