using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Game.Fight;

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
