using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;

namespace Game.Fight;

/// <summary>
/// An animated line laser: while it runs it grows and pulses along <see cref="ShotPoint"/>; after
/// <see cref="LaserStop"/> its length freezes and its width follows <see cref="StopSpeed"/>.
/// </summary>
public class PixelArsenalLaserShot : Behaviour
{
    public PixelArsenalLaserShot? LaserGlow;
    public AnimationCurve? ShotPoint;
    public AnimationCurve? StopSpeed;
    public float ShotSpeed = 15f;
    public Transform? DirOne;
    public Transform? DirTwo;
    public float LaserWidth = 4f;
    public LineRenderer? lineRenderer;
    [NonSerialized] public Vector3 Direction;
    [NonSerialized] public float NTime;
    [NonSerialized] public float STime;
    [NonSerialized] public bool isStop;
    [NonSerialized] public bool isStart;

    /// <summary>A chain of glows longer than this is taken as a loop in the data and not followed further.</summary>
    public const int MaxChain = 64;

    protected override void OnEnable()
    {
        lineRenderer = GetComponent<LineRenderer>();
        isStop = false;
        NTime = 0;
        STime = 0;
        if (lineRenderer != null) lineRenderer.PositionCount = 0;
    }

    protected override void Update()
    {
        UpdateDirection();
        var dt = Time.DeltaTime;
        var v = ShotPoint?.Evaluate(NTime) ?? 0f;
        var line = lineRenderer;
        if (v > 0 && line != null)
        {
            if (line.PositionCount != 5) line.PositionCount = 5;
            var p0 = Transform.Position;
            line.SetPosition(0, p0);
            for (var k = 1; k <= 4; k++) line.SetPosition(k, p0 + Direction * (k * v * ShotSpeed / 4f));
            line.StartWidth = line.EndWidth = LaserWidth * v;
        }
        if (isStop)
        {
            STime += dt;
            if (line != null) line.StartWidth = line.EndWidth = LaserWidth * (StopSpeed?.Evaluate(STime) ?? 0f);
        }
        else NTime += dt;
    }

    /// <summary>
    /// The unit vector from <see cref="DirOne"/> to <see cref="DirTwo"/>. When they are missing or stand on the same
    /// spot there is no direction to take: the last one is kept (the object's up axis before any).
    /// </summary>
    private void UpdateDirection()
    {
        if (DirOne != null && DirTwo != null && !DirOne.IsGone && !DirTwo.IsGone)
        {
            var d = DirTwo.Position - DirOne.Position;
            var len = d.Length();
            if (len > 1e-6f)
            {
                Direction = d / len;
                return;
            }
        }
        if (Direction == Vector3.Zero) Direction = Transform.Up;
    }

    /// <summary>Stops this laser and every glow chained behind it.</summary>
    public void LaserStop()
    {
        var l = this;
        for (var hops = 0; l != null && hops < MaxChain; hops++)
        {
            l.isStop = true;
            l.isStart = false;
            l = l.LaserGlow;
            if (l == this) break;
        }
    }
}
