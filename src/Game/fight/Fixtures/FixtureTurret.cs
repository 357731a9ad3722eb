using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Data;

namespace Game.Fight.Fixtures;

/// <summary>
/// A test-only enemy gun for the test stage: every <see cref="m_ShotInv"/> seconds of physics steps it fires a fan
/// of <see cref="m_Count"/> enemy shots from the pool at the plane (or straight down when there is none), each
/// counted onto the enemy-shot budget, and skips a volley while the budget is over its bound, as turrets do.
/// </summary>
public class FixtureTurret : Behaviour
{
    public GameObject? m_Bullet;
    public float m_ShotInv = 0.3f;
    public float m_Speed = 6f;
    public int m_Count = 1;
    public float m_Angle = 30f;
    public bool m_Aim = true;
    /// <summary>Sideways sweep of the turret itself (units either side of its start; 0 stands still).</summary>
    public float m_Sweep;
    public float m_SweepSpeed = 1f;

    /// <summary>Shots fired and volleys skipped for the budget since the turret started (run-time counts).</summary>
    public int Fired { get; private set; }
    public int Skipped { get; private set; }

    private float time;
    private Vector3 home;
    [ScratchBuffer]
    private static readonly List<GameObject> Found = new();

    protected override void Start()
    {
        home = Transform.Position;
        time = 0;
    }

    protected override void Update()
    {
        if (m_Sweep <= 0) return;
        var x = home.X + m_Sweep * MathF.Sin(Time.Now * m_SweepSpeed);
        Transform.Position = new Vector3(x, home.Y, home.Z);
    }

    protected override void FixedUpdate()
    {
        time += Time.FixedDeltaTime;
        if (time + 1e-4f < m_ShotInv) return;
        time = 0;
        Volley();
    }

    /// <summary>One volley: the fan of shots around the aim, unless the budget is spent.</summary>
    public void Volley()
    {
        if (m_Bullet == null || m_Bullet.IsGone) return;
        if (gameConfig.bulletMaxNow > gameConfig.bulletMaxMax) { Skipped++; return; }
        var from = Transform.Position;
        var aim = new Vector2(0, -1);
        if (m_Aim)
        {
            var plane = Nearest(Tags.Player, from);
            if (plane != null)
            {
                var d = new Vector2(plane.Transform.Position.X - from.X, plane.Transform.Position.Y - from.Y);
                if (d.LengthSquared() > 1e-6f) aim = Vector2.Normalize(d);
            }
        }
        var n = Math.Max(1, m_Count);
        var step = n < 2 ? 0f : m_Angle / (n - 1);
        var start = n < 2 ? 0f : m_Angle / 2f;
        var pool = ObjectPool.GetInstance();
        for (var k = 0; k < n; k++)
        {
            var turn = (start - step * k) * MathF.PI / 180f;
            var (s, c) = MathF.SinCos(turn);
            var dir = new Vector2(aim.X * c - aim.Y * s, aim.X * s + aim.Y * c);
            // Enemy shots fly against their up axis: up points back at the turret.
            var angle = MathF.Atan2(-dir.X, dir.Y) + MathF.PI;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            var shot = pool.GetObj(m_Bullet, from, rot);
            Launch(shot, dir);
            Fired++;
        }
    }

    private void Launch(GameObject shot, Vector2 dir)
    {
        var b = shot.GetComponent<bullet>();
        if (b != null)
        {
            // The shot's own motion flies it against its up axis; the turret only sets how fast.
            if (m_Speed > 0) b.moveSpeed = -m_Speed;
            if (shot.CompareTag(Tags.EnemyBullet)) b.CountIn();
            return;
        }
        gameConfig.bulletMaxNow++;
        var body = shot.GetComponent<Body>();
        if (body != null) body.Velocity = dir * m_Speed;
    }

    /// <summary>The nearest active object with the tag, the first in scene order among equally near ones.</summary>
    private static GameObject? Nearest(string tag, Vector3 from)
    {
        // From the index of active objects by tag: a volley every step must not walk a scene full of shots.
        GameObject.FindActiveWithTag(tag, Found);
        GameObject? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < Found.Count; i++)
        {
            var d = Vector3.DistanceSquared(Found[i].Transform.Position, from);
            if (d < bestD || (d == bestD && best != null && GameObject.CompareSceneOrder(Found[i], best) < 0)) { bestD = d; best = Found[i]; }
        }
        Found.Clear();
        return best;
    }
}
