/*
 * Moves the agent to a fixed point by easing, at constant speed or with acceleration. OnStart
 * copies the shared settings and fixes the target and the heading, so a shared value changed
 * during the run has no effect until the next start. Each OnUpdate tests for arrival first and
 * moves only after that, so a step that lands on the target is reported as Success on the
 * following update.
 */
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;

namespace Game.Enemies;

[TaskCategory("Bullet"), TaskDescription("移动.")]
public class MoveTo : ActionTask
{
    [FieldLabel("移动方式")] public MoveType m_MoveType = MoveType.Interpolation;
    [FieldLabel("移动至")] public SharedVector2 m_TargetPos = new();
    [FieldLabel("移动速度")] public SharedFloat m_MoveSpeed = new();
    [FieldLabel("加速度")] public SharedFloat m_Acceleration = new();
    [FieldLabel("允许误差距离")] public SharedFloat m_ErrorDis = new(0.05f);

    [NonSerialized] public float acceleration;
    [NonSerialized] public Vector3 targetPos;
    [NonSerialized] public Vector3 tempDir;
    [NonSerialized] public float moveSpeed;
    [NonSerialized] public float errorDis;

    public override void OnStart()
    {
        acceleration = m_Acceleration.Value;
        targetPos = new Vector3(m_TargetPos.Value.X, m_TargetPos.Value.Y, 0f);
        moveSpeed = m_MoveSpeed.Value;
        errorDis = m_ErrorDis.Value;
        var d = targetPos - Transform.Position;
        // Normalizing a zero vector gives NaN, so an agent that already stands on the target gets
        // no heading.
        tempDir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    public override TaskResult OnUpdate()
    {
        var pos = Transform.Position;
        var dist = Vector3.Distance(pos, targetPos);
        if (dist <= errorDis)
        {
            Transform.Position = targetPos;
            return TaskResult.Success;
        }
        switch (m_MoveType)
        {
            case MoveType.Interpolation:
                // Covers a share of what is left, so the move slows as it nears: at speed 2 and a
                // 0.1 s frame, 10 units become 8, then 6.4. errorDis ends this approach.
                Transform.Position = Vector3.Lerp(pos, targetPos, Mathf.Clamp01(moveSpeed * DeltaTime));
                break;
            case MoveType.Uniform:
            case MoveType.Physical:
                var step = moveSpeed * DeltaTime;
                // A step longer than what is left would pass the target and never come back within reach.
                if (step >= dist) Transform.Position = targetPos;
                else Transform.Position = pos + tempDir * step;
                // Raised after the step, so the first step runs at the starting speed.
                if (m_MoveType == MoveType.Physical) moveSpeed += acceleration * DeltaTime;
                break;
        }
        return TaskResult.Running;
    }

    public override void OnPause(bool paused) { }

    public override void OnReset()
    {
        acceleration = 0f;
        targetPos = Vector3.Zero;
        tempDir = Vector3.Zero;
        moveSpeed = 0f;
        errorDis = 0f;
    }
}
