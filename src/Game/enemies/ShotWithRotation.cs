/*
 * Fires volleys on a timetable and turns the agent between them, in loops of a fixed number of
 * shots. OnStart derives the step angles, the total number of volleys and the start direction.
 * OnUpdate waits until the next volley is due, fires it, and then turns the agent for the one
 * after. The first volley therefore leaves in the start direction.
 */
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Shot"), TaskDescription("旋转设置.")]
public class ShotWithRotation : ActionTask
{
    [FieldLabel("发射终端")] public SharedObject targetGuns = new();
    [FieldLabel("旋转角度")] public SharedFloat m_Angle = new();
    [FieldLabel("发射时间间隔")] public SharedFloat m_IntervalTime = new();
    [FieldLabel("每个循环之间时间间隔")] public SharedFloat m_LoopIntervalTime = new();
    [FieldLabel("一个循环的发射次数")] public SharedInt m_OneLoopCount = new();
    [FieldLabel("循环次数")] public SharedInt m_LoopTime = new();
    [FieldLabel("旋转类型")] public RotateMode m_Mode = RotateMode.Circle;

    [NonSerialized] public Guns? guns;
    [NonSerialized] public int loopTime;
    [NonSerialized] public int shotTime;
    [NonSerialized] public float perAngle;
    [NonSerialized] public int nowShotTime;
    [NonSerialized] public int nowLoopTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float pauseTime;
    [NonSerialized] public Vector3 startDir;
    [NonSerialized] public int oneLoopCount;
    [NonSerialized] public float intervalTime;
    [NonSerialized] public GameObject? preGuns;
    [NonSerialized] public float perAngleCircle;
    [NonSerialized] public float loopIntervalTime;

    public override void OnStart()
    {
        nowShotTime = 0;
        nowLoopTime = 0;
        startDir = Transform.Up;
        startTime = Now;
        loopIntervalTime = m_LoopIntervalTime.Value;
        // At least 2 shots, since the next line divides by one less: 60 degrees over 5 shots gives
        // steps of 15.
        oneLoopCount = m_OneLoopCount.Value >= 2 ? m_OneLoopCount.Value : 2;
        perAngle = m_Angle.Value / (oneLoopCount - 1);
        loopTime = m_LoopTime.Value >= 1 ? m_LoopTime.Value : 1;
        intervalTime = m_IntervalTime.Value > 0f ? m_IntervalTime.Value : 0.1f;
        shotTime = oneLoopCount * loopTime;
        perAngleCircle = 360 / oneLoopCount;
        guns = TaskHelp.FindGuns(GameObjectOr(targetGuns), ref preGuns, guns);
    }

    public override TaskResult OnUpdate()
    {
        if (m_Mode != RotateMode.Circle && m_Mode != RotateMode.Loop && m_Mode != RotateMode.PingPong)
        {
            Log.Error("未设置旋转类型 !");
            return TaskResult.Success;
        }
        // Due times count from the start, so a late frame does not shift later volleys. With 3
        // shots per loop, 0.1 s between shots and 1 s between loops, they fall at 0, 0.1, 0.2,
        // 1.3, 1.4 and 1.5 s.
        if (Now + TaskHelp.Eps < startTime + intervalTime * nowShotTime + loopIntervalTime * nowLoopTime)
            return TaskResult.Running;
        TaskHelp.Volley(guns);
        nowShotTime++;
        var n = oneLoopCount;
        nowLoopTime = nowShotTime / n;
        var inLoop = nowShotTime % n;
        // With 3 shots and a step of 15, Loop shoots at 0, 15, 30, 0, 15, 30, while PingPong
        // shoots at 0, 15, 30, 30, 15, 0, repeating the end angle.
        var angle = m_Mode switch
        {
            RotateMode.Circle => nowShotTime * perAngleCircle,
            RotateMode.Loop => inLoop * perAngle,
            _ => (nowLoopTime % 2 == 0 ? inLoop : n - 1 - inLoop) * perAngle,
        };
        // Turns from the stored start direction, not the current one, because angle is a total and
        // would otherwise add up.
        PhysicSys.SetUp(Transform, TaskHelp.Turn(new Vector2(startDir.X, startDir.Y), angle));
        return nowShotTime < shotTime ? TaskResult.Running : TaskResult.Success;
    }
}
