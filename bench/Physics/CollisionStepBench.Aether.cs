/*
 * Builds an Aether world of moving shots and motionless targets, then advances it one step per
 * benchmark call. SetupAether must run first, since it creates the world and fills the shot array
 * that AetherStep walks. Still makes the motionless bodies, and each fixture passes through
 * Sensor, which gives it its category and mask.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bench.Physics;

/// <summary>
/// The comparison: the same shots, enemies, plane, walls and beam as bodies of an Aether.Physics2D world. Every
/// fixture is a sensor (overlap only, no response, like ours) on a dynamic body without gravity; categories
/// mirror the layer matrix. One step is the library's own step at 0.02 s, with the same wrapping of shots.
/// </summary>
public partial class CollisionStepBench
{
    /// <summary>
    /// These are bit flags, and two fixtures meet only if each one's mask holds the other's
    /// category. A new pairing therefore has to be added on both sides.
    /// </summary>
    const Category CEnemyShot = Category.Cat1, CPlayerShot = Category.Cat2, CEnemy = Category.Cat3,
        CPlayer = Category.Cat4, CWall = Category.Cat5, CBeam = Category.Cat6;

    nkast.Aether.Physics2D.Dynamics.World _aether = null!;
    Body[] _aetherShots = null!;

    void SetupAether()
    {
        _aether = new nkast.Aether.Physics2D.Dynamics.World(AVector2.Zero);
        // The fixed seed repeats the same layout in each run; adding or reordering draws changes
        // it.
        var rng = new Random(7);
        _aetherShots = new Body[Shots];
        for (int i = 0; i < Shots; i++)
        {
            var p = new AVector2((float)rng.NextDouble() * 11.6f - 5.8f, (float)rng.NextDouble() * 19f - 9.5f);
            // Indices 0, 3, 6 and so on are player shots flying straight up, 0.85 units per step.
            bool enemyShot = i % 3 != 0;
            float speed = enemyShot ? 5 + (float)rng.NextDouble() * 10 : 42.5f;
            float angle = enemyShot ? (float)(rng.NextDouble() * Math.PI * 2) : MathF.PI / 2;
            var b = _aether.CreateBody(p, 0, BodyType.Dynamic);
            b.IgnoreGravity = true;
            b.FixedRotation = true;
            b.LinearVelocity = new AVector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            Sensor(b.CreateCircle(0.15f, 1f), enemyShot ? CEnemyShot : CPlayerShot,
                enemyShot ? CPlayer | CWall : CEnemy | CWall);
            _aetherShots[i] = b;
        }
        for (int e = 0; e < 30; e++)
        {
            // Three rows of ten: e = 17 lands in column 7, row 1, at (2.7, 5), as a rectangle
            // because it is odd.
            var b = Still(new AVector2(-5 + (e % 10) * 1.1f, 3 + (e / 10) * 2f));
            var f = e % 2 == 0 ? b.CreateCircle(0.6f, 1f) : b.CreateRectangle(1f, 0.8f, 1f, AVector2.Zero);
            Sensor(f, CEnemy, CPlayerShot | CBeam | CPlayer);
        }
        var plane = Still(new AVector2(0, -7));
        Sensor(plane.CreateCircle(0.3f, 1f), CPlayer, CEnemyShot | CEnemy);
        var chain = new Vertices(100);
        for (int i = 0; i < 100; i++) chain.Add(new AVector2(0, -7 + i * 0.19f));
        Sensor(Still(AVector2.Zero).CreateChainShape(chain), CBeam, CEnemy | CWall);
        AetherWall(new AVector2(-6.3f, 0), new AVector2(0.5f, 11));
        AetherWall(new AVector2(6.3f, 0), new AVector2(0.5f, 11));
        AetherWall(new AVector2(0, 10.8f), new AVector2(7, 0.5f));
        AetherWall(new AVector2(0, -10.8f), new AVector2(7, 0.5f));
        for (int i = 0; i < 10; i++) AetherStep();
    }

    /// <summary>
    /// Dynamic although it stays put: the library makes no contact between two non-dynamic bodies,
    /// so the beam would miss enemies and walls.
    /// </summary>
    Body Still(AVector2 at)
    {
        var b = _aether.CreateBody(at, 0, BodyType.Dynamic);
        b.IgnoreGravity = true;
        b.FixedRotation = true;
        return b;
    }

    /// <summary>
    /// Takes half extents, while CreateRectangle wants full sizes. The side walls' inner faces lie
    /// at 6.3 - 0.5 = 5.8, exactly where shots wrap.
    /// </summary>
    void AetherWall(AVector2 c, AVector2 half) =>
        Sensor(Still(c).CreateRectangle(half.X * 2, half.Y * 2, 1f, AVector2.Zero), CWall, CEnemyShot | CPlayerShot | CBeam);

    static void Sensor(Fixture f, Category self, Category with)
    {
        f.IsSensor = true;
        f.CollisionCategories = self;
        f.CollidesWith = with;
    }

    [Benchmark]
    public int AetherStep()
    {
        // A shot leaving one side re-enters opposite, x 5.9 becoming -5.7, so the number in the
        // field stays constant.
        for (int i = 0; i < _aetherShots.Length; i++)
        {
            var b = _aetherShots[i];
            var p = b.Position;
            if (p.X > 5.8f || p.X < -5.8f || p.Y > 9.5f || p.Y < -9.5f)
                b.Position = new AVector2(p.X > 5.8f ? p.X - 11.6f : p.X < -5.8f ? p.X + 11.6f : p.X,
                    p.Y > 9.5f ? p.Y - 19f : p.Y < -9.5f ? p.Y + 19f : p.Y);
        }
        _aether.Step(0.02f);
        return _aether.ContactCount;
    }
}
