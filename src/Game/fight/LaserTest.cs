using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Physics;

namespace Game.Fight;

/// <summary>
/// The plane's vertical beam (on its "spawncast" child): a chain of evenly spaced points rising to the top of the
/// screen, each lagging sideways behind the point below it. Whatever it touches cuts it 0.2 above the lowest
/// contact point; with nothing touching it grows back at 40 units per second. Touched enemies and destructible
/// enemy shots take one damage call per physics step.
/// </summary>
public class LaserTest : Behaviour, ISkillBeam
{
    public LineRenderer? lineRenderer;
    public EdgeCollider? edgeCollider;
    public int PointCount = 100;
    public float BackSpeed = 0.15f;
    public float TopOffset = 0.1f;
    public float Damage = 1f;
    public float DamageMultiple = 1f;
    public GameObject? StartEffect;
    public GameObject? EndEffect;
    public Vector3 StartPos;
    public float a = 0.9f;

    [NonSerialized] public float PerLong;
    [NonSerialized] public float TopY;
    [NonSerialized] public float TempTopY;
    [NonSerialized] public GameObject? endeffect;
    [NonSerialized] public List<Vector3> Point = new();
    [NonSerialized] public List<Vector2> Point_2D = new();
    [NonSerialized] public List<BeamContact> NowFrameCollision = new();

    /// <summary>Units per second the beam grows back while nothing touches it.</summary>
    public const float RegrowSpeed = 40f;
    /// <summary>How far above the lowest contact point the beam ends.</summary>
    public const float CutMargin = 0.2f;
    /// <summary>Tips at this height or above are hidden.</summary>
    public const float TipHideY = 10f;

    private int holdMask;
    private int count;

    /// <summary>The skill's view of the beam: it sets the factor while a beam-strengthening skill runs.</summary>
    float ISkillBeam.DamageMultiple
    {
        get => DamageMultiple;
        set => DamageMultiple = value;
    }

    /// <summary>The number of chain points in use: <see cref="PointCount"/>, but never fewer than 2.</summary>
    public int ChainCount => count;

    protected override void Start() => InitializationPointPos();

    private void InitializationPointPos()
    {
        if (StartEffect != null)
            ObjectPool.GetInstance().GetObj(StartEffect, Transform.Position + StartPos, Transform, true);
        if (EndEffect != null)
            endeffect = GameObject.Instantiate(EndEffect, Transform.Position, Transform.Rotation);

        count = PointCount;
        if (count < 2)
        {
            // A chain needs an emitter point and a tip; fewer would divide the height by zero.
            Log.Warning(Name + " (LaserTest): PointCount " + PointCount + " is below 2; 2 points are used");
            count = 2;
        }
        var half = Camera.Main?.OrthographicSize ?? 5f;
        TopY = TempTopY = half + TopOffset;
        PerLong = 2f * half / count;

        edgeCollider ??= GetComponent<EdgeCollider>();
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer != null)
        {
            lineRenderer.Enabled = true;
            lineRenderer.UseWorldSpace = true;
        }
        holdMask = BeamRules.Mask("Wall", "enemy");

        var e = Transform.Position;
        var local = Transform.LocalPosition;
        Point.Clear();
        Point_2D.Clear();
        for (var i = 0; i < count; i++)
        {
            Point.Add(e + new Vector3(0, i * PerLong, 0));
            Point_2D.Add(new Vector2(local.X, local.Y + i * PerLong));
        }
        Publish();
    }

    private void LaserUpdate()
    {
        var e = Transform.Position;
        Point[0] = e;
        Point_2D[0] = Vector2.Zero;
        var p0 = Point[0];
        Point[1] = new Vector3(p0.X + (Point[1].X - p0.X) * BackSpeed, p0.Y + PerLong, p0.Z);
        for (var i = 2; i < count; i++)
        {
            var pj = Point[i - 1];
            var oldX = Point[i].X;
            if (pj.Y >= TopY - 0.01f) Point[i] = pj;
            else if (pj.Y + PerLong < TopY) Point[i] = new Vector3(pj.X + (oldX - pj.X) * BackSpeed, pj.Y + PerLong, pj.Z);
            else
            {
                var h = TopY - pj.Y;
                Point[i] = new Vector3(pj.X + (oldX - pj.X) * BackSpeed * h / PerLong, TopY, pj.Z);
            }
        }
        for (var i = 1; i < count; i++)
        {
            var p = Point[i];
            Point_2D[i] = new Vector2(p.X - e.X, p.Y - e.Y);
        }
        Publish();
    }

    private void Publish()
    {
        lineRenderer?.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Point));
        edgeCollider?.SetPoints(Point_2D);
    }

    protected override void FixedUpdate()
    {
        if (Point.Count != count || count < 2) return; // before the first frame
        LaserUpdate();
        var e = Transform.Position;
        if (NowFrameCollision.Count > 0)
        {
            var low = TempTopY;
            for (var i = 0; i < NowFrameCollision.Count; i++) low = MathF.Min(low, NowFrameCollision[i].LowestY);
            var value = Damage * DamageMultiple;
            for (var i = 0; i < NowFrameCollision.Count; i++)
            {
                try { BeamRules.Hit(NowFrameCollision[i].Other, value); }
                catch (Exception ex) { Log.Exception(ex, Name + " (LaserTest).laserHit"); }
            }
            TopY = BeamRules.Clamp(low + CutMargin, e.Y + StartPos.Y, TempTopY);
            NowFrameCollision.Clear();
        }
        else if (edgeCollider == null || !edgeCollider.IsTouchingLayers(holdMask) || holdMask == 0)
        {
            if (TopY < TempTopY) TopY += RegrowSpeed * Time.FixedDeltaTime;
            else TopY = TempTopY;
        }

        if (endeffect != null && !endeffect.IsGone)
        {
            var tip = Point[count - 1];
            endeffect.Transform.Position = tip;
            if (tip.Y >= TipHideY) BeamRules.SetActive(endeffect, false);
            else BeamRules.SetActive(endeffect, true);
        }
    }

    protected override void OnContactBegin(Contact c) => Gather(c);
    protected override void OnContactStay(Contact c) => Gather(c);

    private void Gather(Contact c)
    {
        var other = c.Other;
        if (other == null || !BeamRules.StopsBeam(other.Tag)) return;
        var low = float.PositiveInfinity;
        var pts = c.Points;
        for (var i = 0; i < pts.Count; i++) low = MathF.Min(low, pts[i].Y);
        NowFrameCollision.Add(new BeamContact { Other = other, LowestY = low });
    }

    protected override void OnDisable()
    {
        BeamRules.StopParticles(endeffect);
        // Contacts gathered before a switch-off belong to a beam that no longer stood there.
        NowFrameCollision.Clear();
    }
}
