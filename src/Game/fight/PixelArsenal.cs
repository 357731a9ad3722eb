using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace Game.Fight;

/// <summary>Space of <see cref="PixelArsenalRotationScale"/>'s turn.</summary>
public enum spaceEnum
{
    Local = 0,
    World = 1,
}

/// <summary>Which components of its position <see cref="PixelArsenalFallow"/> follows.</summary>
public enum FallowType
{
    xyz = 0,
    x = 1,
    y = 2,
    z = 3,
}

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

/// <summary>Starts its trails a moment after each enable and pauses them at each disable.</summary>
public class PixelArsenalTrailCtrl : Behaviour
{
    public List<TrailRenderer?> trailRenderer = new();
    public float waitTime = 0.2f;

    protected override void OnEnable() => StartCoroutine(WaitAndDraw());

    protected override void OnDisable() => PauseDraw();

    private IEnumerator WaitAndDraw()
    {
        yield return new WaitForSeconds(waitTime);
        StartDraw();
    }

    public void StartDraw() => SetEmitting(true);

    public void PauseDraw() => SetEmitting(false);

    private void SetEmitting(bool on)
    {
        for (var i = 0; i < trailRenderer.Count; i++)
        {
            var t = trailRenderer[i];
            if (t != null && !t.IsGone) t.Emitting = on;
        }
    }
}

/// <summary>A trail whose width follows a curve from each enable.</summary>
public class PixArsenalTrailScale : Behaviour
{
    public AnimationCurve? scaleAnim;
    public TrailRenderer? trailRenderer;
    public float fadetime;
    [NonSerialized] public float NTime;

    protected override void OnEnable() => NTime = 0;

    protected override void Start() => trailRenderer = GetComponent<TrailRenderer>();

    protected override void LateUpdate()
    {
        NTime += Time.DeltaTime;
        if (trailRenderer != null) trailRenderer.WidthMultiplier = scaleAnim?.Evaluate(NTime) ?? 0f;
    }

    protected override void OnDisable()
    {
        trailRenderer = GetComponent<TrailRenderer>();
        if (trailRenderer != null) trailRenderer.WidthMultiplier = 0;
    }
}

/// <summary>A uniform scale that follows a curve from each enable.</summary>
public class PixelArsenalScale : Behaviour
{
    public AnimationCurve? scaleAnim;
    [NonSerialized] public float NTime;

    protected override void OnEnable() => NTime = 0;
    protected override void Start() => NTime = 0;

    protected override void Update()
    {
        NTime += Time.DeltaTime;
        var s = scaleAnim?.Evaluate(NTime) ?? 0f;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>A steady spin, scaled by an optional curve; the rotation of the first frame comes back at each disable.</summary>
public class PixelArsenalRotationScale : Behaviour
{
    public Vector3 rotateVector;
    public spaceEnum rotateSpace = spaceEnum.Local;
    public AnimationCurve? RotationScale;
    [NonSerialized] public float _NTime;
    [NonSerialized] public Vector3 lastrotation;

    protected override void OnEnable() => _NTime = 0;
    protected override void Start() => lastrotation = Transform.EulerAngles;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _NTime += dt;
        var k = RotationScale != null && RotationScale.Length > 0 ? RotationScale.Evaluate(_NTime) : 1f;
        Transform.Rotate(rotateVector * (dt * k), rotateSpace == spaceEnum.World);
    }

    protected override void OnDisable()
    {
        _NTime = 0;
        Transform.EulerAngles = lastrotation;
    }
}

/// <summary>Tilts about z in proportion to another object's sideways position.</summary>
public class PixelArsenalRotateOnPos : Behaviour
{
    public Transform? m_Target;
    public float m_RotationRage;
    public float m_PosXRage;

    protected override void Update()
    {
        // A range of 0 gives no proportion to follow: the tilt stays as it is instead of turning to NaN.
        if (m_Target == null || m_Target.IsGone || m_PosXRage == 0f) return;
        Transform.EulerAngles = new Vector3(0, 0, m_Target.Position.X / m_PosXRage * m_RotationRage);
    }
}

/// <summary>Keeps its object within <see cref="Distance"/> of a target (plus an anchor), optionally facing it.</summary>
public class PixelArsenalDistance : Behaviour
{
    public bool LookAtTarget;
    public Transform? Target;
    public Vector2 Anchor;
    public float Distance;
    [NonSerialized] public float NowDis;
    [NonSerialized] public Vector3 Dir;

    protected override void Update()
    {
        if (Target == null || Target.IsGone) return;
        var own = Transform.Position;
        var target = Target.Position;
        NowDis = Vector3.Distance(own, target + new Vector3(Anchor.X, Anchor.Y, 0));
        Dir = Unit(target - own);
        if (NowDis > Distance) Transform.Position = own + Dir * (NowDis - Distance);
        if (LookAtTarget)
        {
            var up = Unit(target - Transform.Position);
            if (up != Vector3.Zero) Transform.Up = up;
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}

/// <summary>Follows a target's position scaled by <see cref="fallowIndex"/> plus <see cref="Pos"/>, on chosen components.</summary>
public class PixelArsenalFallow : Behaviour
{
    public FallowType m_FallowType = FallowType.xyz;
    public bool isEqual;
    public Vector3 Pos;
    public Transform? Target;
    public float Speed = 3f;
    public float fallowIndex = 1f;
    public bool fallowCamera;

    protected override void Start()
    {
        if (fallowCamera) Target = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (Target == null || Target.IsGone) return;
        var goal = Target.Position * fallowIndex + Pos;
        var c = Transform.Position;
        var s = isEqual ? 1f : Math.Clamp(Time.DeltaTime * Speed, 0f, 1f);
        var blended = c + (goal - c) * s;
        if (isEqual) blended = goal;
        switch (m_FallowType)
        {
            case FallowType.xyz: c = blended; break;
            case FallowType.x: c.X = blended.X; break;
            case FallowType.y: c.Y = blended.Y; break;
            case FallowType.z: c.Z = blended.Z; break;
            default: return;
        }
        Transform.Position = c;
    }
}

/// <summary>An effect that follows the pointer, with a burst copy left at every press.</summary>
public class FallowMouse : Behaviour
{
    public Transform? Target;
    public Transform? Target2;
    public ParticleEmitter? myparticle;
    public RectTransform? myrect;
    [NonSerialized] public Vector3 WorldPos;

    protected override void Start()
    {
        myparticle = Target?.GameObject.GetComponentInChildren<ParticleEmitter>();
        myrect = Transform as RectTransform;
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null || Target == null || Target.IsGone) return;
        var p = Input.PointerPosition;
        WorldPos = cam.ScreenToWorld(new Vector3(p.X, p.Y, 0));
        var at = new Vector3(WorldPos.X, WorldPos.Y, 0);
        Target.Position = at;
        if (Input.PointerDown)
        {
            if (Target2 != null && !Target2.IsGone)
            {
                var copy = GameObject.Instantiate(Target2.GameObject);
                copy.Transform.Position = at;
            }
            myparticle?.Play();
        }
        if (Input.TouchCount > 0) Target.Position = at;
        else if (Input.PointerUp)
        {
            myparticle?.Stop();
            var trail = Target.GameObject.GetComponent<TrailRenderer>();
            if (trail != null) trail.Emitting = false;
        }
    }
}

/// <summary>Leaves a copy of a burst template under an object at every press of the pointer.</summary>
public class CreateFallowMouse : Behaviour
{
    public GameObject? Target;
    public GameObject? FallowTargte;

    protected override void Update()
    {
        if (!Input.PointerDown || Target == null || Target.IsGone || FallowTargte == null || FallowTargte.IsGone) return;
        var copy = GameObject.Instantiate(Target, FallowTargte.Transform, false);
        copy.GetComponentInChildren<ParticleEmitter>()?.Play();
    }
}

/// <summary>Sorts a trail in front (order 1) while its object is at or before z 0, behind (−1) past it.</summary>
public class AutoLayer : Behaviour
{
    public TrailRenderer? trailRenderer;

    protected override void Start() => trailRenderer = GetComponent<TrailRenderer>();

    protected override void Update()
    {
        if (trailRenderer == null) return;
        var order = Transform.Position.Z <= 0 ? 1 : -1;
        if (trailRenderer.SortingOrder != order) trailRenderer.SortingOrder = order;
    }
}
