/*
 * Integrates a shot's velocity itself and writes it to the body at every physics step. Initialize
 * sets the launch state from the transform's up axis; FixedUpdate then adds acceleration,
 * optionally limits the sideways part and hands the result to the body.
 */
using System.Numerics;
using Engine;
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

    /// <summary>
    /// Rotation is read only here, so turning the object later does not bend the flight until the
    /// next call.
    /// </summary>
    public void Initialize()
    {
        var up = Transform.Up;
        var u = new Vector2(up.X * initial_MoveSpeed, up.Y * initial_MoveSpeed);
        initial_Velocity = u;
        if (rigid2D != null) rigid2D.Velocity = u;
        current_Velocity = u;
        current_Acceleration = acceleration;
        // Mirrors the sideways pull for shots launched left: with acceleration.X = -1, a launch at
        // X = -3 gets +1 and reaches 0 after 3 seconds, just as a launch at +3 does.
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
