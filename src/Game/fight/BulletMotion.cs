using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Game.Fight;

/// <summary>Flies a shot under a constant acceleration (arcs and falling shots), restarting on every activation.</summary>
public class BulletMoveCtrl : Behaviour
{
    public float initial_MoveSpeed = 10f;
    public Vector2 acceleration = new(-1f, 9.8f);
    public bool symmetricAcceleration;
    public bool HorizontalToZero;
    [NonSerialized] public Vector2 initial_Velocity;
    [NonSerialized] public Vector2 current_Velocity;
    [NonSerialized] public Vector2 current_Acceleration;
    [NonSerialized] public Body? rigid2D;
    [NonSerialized] public bool lessThanZero;

    protected override void Awake() => rigid2D = GetComponent<Body>();

    protected override void Start() => Initialize();

    protected override void OnEnable() => Initialize();

    public void Initialize()
    {
        var up = Transform.Up;
        var u = new Vector2(up.X * initial_MoveSpeed, up.Y * initial_MoveSpeed);
        initial_Velocity = u;
        if (rigid2D != null) rigid2D.Velocity = u;
        current_Velocity = u;
        current_Acceleration = acceleration;
        if (symmetricAcceleration)
        {
            if (u.X < 0f)
            {
                current_Acceleration.X = -acceleration.X;
                lessThanZero = true;
            }
            else lessThanZero = false;
        }
    }

    protected override void FixedUpdate()
    {
        current_Velocity += current_Acceleration * Time.DeltaTime;
        if (HorizontalToZero) LimitToZero();
        if (rigid2D != null) rigid2D.Velocity = current_Velocity;
    }

    /// <summary>The sideways velocity may shrink to 0 but not change sign.</summary>
    public void LimitToZero()
    {
        if (lessThanZero) { if (current_Velocity.X > 0f) current_Velocity.X = 0f; }
        else if (current_Velocity.X < 0f) current_Velocity.X = 0f;
    }
}

/// <summary>Steers a shot at constant speed along two curves of world direction over time.</summary>
public class BulletMoveCtrlCurve : Behaviour
{
    public float moveSpeed = 10f;
    public AnimationCurve? X_Curve;
    public AnimationCurve? Y_Curve;
    public float timeScale = 1f;
    public bool xFlip;
    [NonSerialized] public Body? rigid2D;
    [NonSerialized] public Vector2 moveDir;
    [NonSerialized] public float NTime;

    protected override void Awake()
    {
        rigid2D = GetComponent<Body>();
        Initialize();
    }

    protected override void OnEnable() => Initialize();

    public void Initialize()
    {
        NTime = 0f;
        Steer();
    }

    protected override void FixedUpdate()
    {
        NTime += Time.DeltaTime * timeScale;
        Steer();
    }

    private void Steer()
    {
        var x = X_Curve?.Evaluate(NTime) ?? 0f;
        var y = Y_Curve?.Evaluate(NTime) ?? 0f;
        if (xFlip) x = -x;
        var d = new Vector2(x, y);
        var len = d.Length();
        // A zero direction stops the shot instead of giving it a velocity that is not a number.
        d = len > 1e-6f ? d / len : Vector2.Zero;
        moveDir = d;
        if (rigid2D != null) rigid2D.Velocity = d * moveSpeed;
    }
}

/// <summary>
/// A short beam-like shot: flies as the moving-object base, takes the turret speed as an enemy shot, leaves a
/// hit effect on enemies it passes and is destroyed once it crosses the top or bottom of the view.
/// </summary>
public class Intervallaserbullte : PhysicSys
{
    public GameObject? bluetEffect;
    public bool enemyBullte;

    protected override void Start()
    {
        if (enemyBullte) moveSpeed = WeaponSeams.TurretShotSpeed != 0f ? WeaponSeams.TurretShotSpeed : -5f;
    }

    protected override void FixedUpdate() => Clamp();

    /// <summary>Destroys the shot once it reaches the top or bottom edge of the main camera's view (x is not tested).</summary>
    public void Clamp()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var bottom = cam.ViewportToWorld(new Vector3(0f, 0f, 0f)).Y;
        var top = cam.ViewportToWorld(new Vector3(1f, 1f, 0f)).Y;
        var y = Transform.Position.Y;
        if (y >= top || y <= bottom) GameObject.Destroy(GameObject);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (bluetEffect == null || !contact.Other.CompareTag("enemy")) return;
        var fx = ObjectPool.GetInstance().GetObj(bluetEffect);
        fx.Transform.Position = Transform.Position;
        fx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    }
}
