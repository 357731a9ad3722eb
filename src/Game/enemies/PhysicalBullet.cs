/*
 * Drives the agent's body for a set time with a velocity built from two speed curves. OnStart
 * fixes the two axes and the clock and applies the curves at time 0, so the body has its velocity
 * before the first OnUpdate. Each update then evaluates the curves at the elapsed time.
 */
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;

namespace Game.Enemies;

[TaskCategory("Bullet"), TaskDescription("物理子弹.")]
public class PhysicalBullet : ActionTask
{
    [FieldLabel("切向速度大小")] public SharedCurve m_TangentSpeed = new();
    [FieldLabel("法向速度大小")] public SharedCurve m_NormalSpeed = new();
    [FieldLabel("运行时间")] public SharedFloat m_Time = new();

    [NonSerialized] public float time;
    [NonSerialized] public float sTime;
    [NonSerialized] public Vector2 basisUp;
    [NonSerialized] public Vector2 velocity;
    [NonSerialized] public Vector2 basisRight;
    [NonSerialized] public Body? rigibody2D;
    [NonSerialized] public SharedCurve? tangentSpeed;
    [NonSerialized] public SharedCurve? normalSpeed;

    public override void OnStart()
    {
        sTime = Now;
        time = m_Time.Value;
        var up = Transform.Up;
        var right = Transform.Right;
        // The axes are taken once, so turning the agent later does not bend the path.
        basisUp = new Vector2(up.X, up.Y);
        basisRight = new Vector2(right.X, right.Y);
        tangentSpeed = m_TangentSpeed;
        normalSpeed = m_NormalSpeed;
        rigibody2D = GetComponent<Body>();
        Apply(0f);
    }

    private void Apply(float t)
    {
        velocity = (tangentSpeed?.Evaluate(t) ?? 0f) * basisUp + (normalSpeed?.Evaluate(t) ?? 0f) * basisRight;
        if (rigibody2D != null && !rigibody2D.IsGone) rigibody2D.Velocity = velocity;
    }

    public override TaskResult OnUpdate()
    {
        var t = Now - sTime;
        // The end is tested before Apply, so the body keeps the last velocity it was given. With a
        // time of 0 that is the one OnStart set.
        if (t >= time) return TaskResult.Success;
        Apply(t);
        return TaskResult.Running;
    }

    public override void OnPause(bool paused) { }

    public override void OnReset()
    {
        time = 0f;
        sTime = 0f;
        basisUp = basisRight = velocity = Vector2.Zero;
        m_TangentSpeed = new SharedCurve();
        m_NormalSpeed = new SharedCurve();
        rigibody2D = null;
        tangentSpeed = normalSpeed = null;
    }
}
