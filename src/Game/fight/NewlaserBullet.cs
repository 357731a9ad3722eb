/*
 * Records what the beam touches and shapes the beam from it. The contact callbacks keep two
 * matching records: EnemyPos holds the touched objects in order of arrival, MinY the lowest
 * contact height of each. Update drops entries whose object is gone or inactive, passes the first
 * remaining one to BeamRules.Hit and lowers EnemyPosY. FixedUpdate picks the beam's top from
 * isAttackEnemy and EnemyPosY, moves the points through TrailingChain and publishes them to the
 * line and edge collider. Start has to seed the points before FixedUpdate or OnContactStay can do
 * any work.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

namespace Game.Fight;

/// <summary>
/// A vertical beam riding along with a plane: its points drift sideways toward the point below them, so it trails
/// behind sideways moves, and it ends at the lowest point where it touches something (that end only falls while
/// the contact lasts). The first object it registered takes one damage call per frame.
/// </summary>
public class NewlaserBullet : Behaviour
{
    public float Damage = 1f;
    public GameObject? bluetEffect;
    public GameObject? bluetStartEffect;
    public Transform? LaserPos;
    public float MDistance = 0.1f;
    public float PerLong = 1f;
    /// <summary>
    /// A height on the same scale as the contact points, not a length from the origin: it becomes
    /// the top whenever nothing is touched.
    /// </summary>
    public float MaxLong = 12f;
    public float LSpeed = 1f;
    public Transform? Plane;
    public Vector3 StartPos;
    public Vector3 StartLPos;
    [NonSerialized] public List<bool> isFallow = new();
    [NonSerialized] public List<Vector3> Point = new();
    [NonSerialized] public List<Vector2> Point_2D = new();
    [NonSerialized] public List<Transform> EnemyPos = new();
    [NonSerialized] public Dictionary<Transform, float> MinY = new();
    public LineRenderer? lineRederer;
    public EdgeCollider? edgeCollider;
    [NonSerialized] public bool isAttackEnemy;
    [NonSerialized] public float EnemyPosY;
    public int PointAmount = 100;
    public layer_Mode layerMode = layer_Mode.up;

    /// <summary>The value a registered object holds before a continuing contact gives it a point.</summary>
    public const float NoContactY = 999f;

    protected override void Start()
    {
        TrailingChain.Attach(this, ref lineRederer, ref edgeCollider);
        EnemyPosY = MaxLong;
        if (bluetStartEffect != null)
        {
            var fx = ObjectPool.GetInstance().GetObj(bluetStartEffect);
            fx.Transform.Position = Transform.Position + new Vector3(0, 0.3f, 0);
            fx.Transform.Rotation = Quaternion.Identity;
            fx.Transform.SetParent(Transform, true);
        }
        InitializationPointPos();
    }

    private void InitializationPointPos()
    {
        if (Point.Count != 0) return;
        TrailingChain.Seed(Point, Point_2D, isFallow, Transform.Position, Transform.LocalPosition, PointAmount, PerLong);
        Publish();
    }

    private void Publish() => TrailingChain.Publish(lineRederer, edgeCollider, Point, Point_2D);

    // ---- registration ----

    protected override void OnContactBegin(Contact c)
    {
        var other = c.Other;
        if (other == null || !BeamRules.StopsBeam(other.Tag)) return;
        var t = other.Transform;
        // A repeated begin for the same object must not add another EnemyPos entry, because
        // OnContactEnd removes just one.
        if (MinY.ContainsKey(t)) return;
        EnemyPos.Add(t);
        MinY[t] = NoContactY;
    }

    protected override void OnContactStay(Contact c)
    {
        var other = c.Other;
        if (other == null || !BeamRules.StopsBeam(other.Tag) || Point.Count == 0) return;
        var originY = Point[0].Y;
        var m = NoContactY;
        var pts = c.Points;
        for (var i = 0; i < pts.Count; i++)
        {
            var y = pts[i].Y;
            // Points at or below the beam's origin are ignored: with the origin at 2 and points at
            // 1, 7 and 5, m ends at 5. If none qualifies, m stays 999 and, with MaxLong at 12,
            // cannot lower the tip.
            if (y <= m && y > originY) m = y;
        }
        var t = other.Transform;
        if (MinY.ContainsKey(t)) MinY[t] = m;
    }

    protected override void OnContactEnd(Contact c)
    {
        var other = c.Other;
        if (other == null || !BeamRules.StopsBeam(other.Tag)) return;
        var t = other.Transform;
        EnemyPos.Remove(t);
        MinY.Remove(t);
    }

    // ---- each frame: bookkeeping and damage ----

    protected override void Update()
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = EnemyPos.Count - 1; i >= 0; i--)
        {
            var t = EnemyPos[i];
            if (t == null || t.IsGone || !t.GameObject.ActiveInHierarchy)
            {
                EnemyPos.RemoveAt(i);
                if (t != null) MinY.Remove(t);
            }
        }
        if (MinY.Count == 0)
        {
            isAttackEnemy = false;
            EnemyPosY = MaxLong;
            return;
        }
        isAttackEnemy = true;
        if (EnemyPos.Count > 0) BeamRules.Hit(EnemyPos[0].GameObject, Damage);

        var originY = Point.Count > 0 ? Point[0].Y : Transform.Position.Y;
        for (var i = 0; i < EnemyPos.Count && i < MinY.Count; i++)
        {
            var t = EnemyPos[i];
            if (!MinY.TryGetValue(t, out var v))
            {
                EnemyPos.RemoveAt(i);
                i--;
                continue;
            }
            // Compares with the value kept from earlier frames: after a height of 8 and then 9 it
            // stays 8, until MinY is empty and the branch above resets it.
            if (v < EnemyPosY && v > originY) EnemyPosY = v;
        }
    }

    // ---- each physics step: chain, collider, tip ----

    protected override void FixedUpdate()
    {
        if (Point.Count < 2) return;
        // Without a live plane StartPos is subtracted and added back, so the beam keeps its place;
        // adding it alone would shift the beam every step.
        var b = (Plane != null && !Plane.IsGone ? Plane.Position : Transform.Position - StartPos) + StartPos;
        Transform.Position = b;
        Point[0] = b + StartLPos;
        Point_2D[0] = new Vector2(StartLPos.X, StartLPos.Y);
        var top = isAttackEnemy ? EnemyPosY : MaxLong;
        // The clamp keeps the smoothstep weight below within 0..1 even for a large LSpeed: s = 0.1
        // gives 0.03 - 0.002 = 0.028, and s = 0.5 gives 0.5.
        var s = Math.Clamp(Time.FixedDeltaTime * LSpeed, 0f, 1f);
        var w = 3 * s * s - 2 * s * s * s;
        TrailingChain.Step(Point, Point_2D, b, top, PerLong, w, isFallow, MDistance);
        Publish();
        TrailingBeamTip.Place(LaserPos, bluetEffect, isAttackEnemy, Point[Point.Count - 1]);
    }
}
