/*
 * A beam that hangs from a plane and is cut at the lowest enemy inside its trigger. Contacts keep
 * EnemyPos up to date; Update drops gone entries, derives the cut height from the rest, and then
 * Chain moves the points and redraws. Point and Point_2D are parallel lists, seeded together in
 * Start and stepped together, so they must keep the same length.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// The older trailing beam: always 100 points, the chain runs each frame, every point follows linearly, only
/// objects tagged "enemy" that enter its trigger register, and the first of them takes a value-less tick per frame.
/// </summary>
public class laserBullet : Behaviour
{
    public int layer;
    public GameObject? bluetEffect;
    public GameObject? bluetStartEffect;
    public Transform? LaserPos;
    public float PerLong = 1f;
    public float LSpeed = 1f;
    public Transform? Plane;
    [NonSerialized] public List<Vector3> Point = new();
    [NonSerialized] public List<Vector2> Point_2D = new();
    [NonSerialized] public List<Transform> EnemyPos = new();
    public LineRenderer? lineRederer;
    public EdgeCollider? edgeCollider;
    [NonSerialized] public bool isAttackEnemy;
    [NonSerialized] public float EnemyPosY = 30f;
    public layer_Mode layerMode = layer_Mode.up;

    public const int Points = 100;
    public const float UncutTop = 12f;
    public const float NothingY = 30f;

    protected override void Start()
    {
        TrailingChain.Attach(this, ref lineRederer, ref edgeCollider);
        if (bluetStartEffect != null)
        {
            var fx = ObjectPool.GetInstance().GetObj(bluetStartEffect);
            fx.Transform.Position = Transform.Position + new Vector3(0, 0.3f, 0);
            fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
        }
        // Points that already exist are kept; only an empty chain is seeded.
        if (Point.Count != 0) return;
        TrailingChain.Seed(Point, Point_2D, null, Transform.Position, Transform.LocalPosition, Points, PerLong);
        Publish();
    }

    private void Publish() => TrailingChain.Publish(lineRederer, edgeCollider, Point, Point_2D);

    protected override void OnContactBegin(Contact c)
    {
        if (!c.IsTrigger || c.Other == null || c.Other.Tag != Tags.Enemy) return;
        var t = c.Other.Transform;
        // Registered once however many contacts begin. Order matters, since the entry at index 0
        // takes the damage tick.
        if (!EnemyPos.Contains(t)) EnemyPos.Add(t);
    }

    protected override void OnContactEnd(Contact c)
    {
        if (!c.IsTrigger || c.Other == null || c.Other.Tag != Tags.Enemy) return;
        EnemyPos.Remove(c.Other.Transform);
    }

    protected override void Update()
    {
        // Walks backwards so that RemoveAt doesn't skip an entry; the code below reads positions
        // without checking for gone objects.
        for (var i = EnemyPos.Count - 1; i >= 0; i--)
            if (EnemyPos[i] == null || EnemyPos[i].IsGone) EnemyPos.RemoveAt(i);

        if (EnemyPos.Count == 0)
        {
            isAttackEnemy = false;
            EnemyPosY = NothingY;
        }
        else
        {
            isAttackEnemy = true;
            var first = EnemyPos[0].GameObject;
            first.GetComponent<ILaserTarget>()?.laserHit();
            if (EnemyPos.Count == 1) EnemyPosY = EnemyPos[0].Position.Y;
            else
                for (var i = 0; i < EnemyPos.Count; i++)
                    EnemyPosY = MathF.Min(EnemyPosY, EnemyPos[i].Position.Y);
        }
        Chain();
    }

    private void Chain()
    {
        if (Point.Count < 2) return;
        // Without a live Plane the beam stays anchored at its own position.
        var b = Plane != null && !Plane.IsGone ? Plane.Position : Transform.Position;
        Transform.Position = b;
        Point[0] = b;
        // Collider points are relative to the beam, which has just moved to the head point, so the
        // head is the origin.
        Point_2D[0] = Vector2.Zero;
        var top = isAttackEnemy ? EnemyPosY : UncutTop;
        // Follow weight per frame: 1/60 s at LSpeed 1 gives 0.25, and frames of 1/15 s or longer
        // reach the cap of 1.
        var w = Math.Clamp(Time.DeltaTime * 15f * LSpeed, 0f, 1f);
        TrailingChain.Step(Point, Point_2D, b, top, PerLong, w);
        Publish();
        TrailingBeamTip.Place(LaserPos, bluetEffect, isAttackEnemy, Point[Point.Count - 1]);
    }
}
