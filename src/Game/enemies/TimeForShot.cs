using System.Globalization;
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Shot"), TaskDescription("发射设置.")]
public class TimeForShot : ActionTask
{
    [FieldLabel("发射终端")] public SharedObject targetGuns = new();
    [FieldLabel("发射间隔")] public SharedFloat m_intervalTime = new();
    [FieldLabel("发射次数")] public SharedInt m_shotTime = new();

    [NonSerialized] public int nowTime;
    [NonSerialized] public int shotTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float intervalTime;
    [NonSerialized] public Guns? guns;
    [NonSerialized] public float pauseTime;
    [NonSerialized] private GameObject? gunsFrom;

    public override void OnStart()
    {
        nowTime = 0;
        startTime = Now;
        shotTime = m_shotTime.Value;
        intervalTime = m_intervalTime.Value;
        guns = TaskHelp.FindGuns(GameObjectOr(targetGuns), ref gunsFrom, guns);
    }

    public override TaskResult OnUpdate()
    {
        if (shotTime >= 1 && intervalTime > 0f)
        {
            if (Now + TaskHelp.Eps < startTime + intervalTime * nowTime) return TaskResult.Running;
            TaskHelp.Volley(guns);
            nowTime++;
            return nowTime >= shotTime ? TaskResult.Success : TaskResult.Running;
        }
        if (shotTime >= 1 && intervalTime == 0f)
        {
            TaskHelp.Volley(guns);
            return TaskResult.Success;
        }
        Log.Error("intervalTime:" + TaskHelp.Invariant(intervalTime) + ", shotTime:" + shotTime.ToString(CultureInfo.InvariantCulture));
        return TaskResult.Failure;
    }

    public override void OnPause(bool paused)
    {
        if (paused) pauseTime = Now;
        else startTime += Now - pauseTime;
    }

    public override void OnReset()
    {
        targetGuns = new SharedObject();
        m_intervalTime = new SharedFloat(0f);
        m_shotTime = new SharedInt(0);
    }
}
