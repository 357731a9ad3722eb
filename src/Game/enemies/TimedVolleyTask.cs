using System.Globalization;
using Engine;
using Game.Fight;
using Engine.BehaviourTrees;

namespace Game.Enemies;

/// <summary>
/// What the timed gun tasks share: <see cref="shotTime"/> volleys, one every <see cref="intervalTime"/> seconds
/// from the start (all at once when the interval is 0), the clock held while the tree is paused.
/// </summary>
public abstract class TimedVolleyTask : ActionTask
{
    [NonSerialized] public int nowTime;
    [NonSerialized] public int shotTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float intervalTime;
    [NonSerialized] public Guns? guns;
    [NonSerialized] public float pauseTime;

    /// <summary>One volley.</summary>
    protected abstract void Fire();

    /// <summary>The start of the volleys: the clock from now, the count and the interval.</summary>
    protected void BeginVolleys(int shots, float interval)
    {
        nowTime = 0;
        startTime = Now;
        shotTime = shots;
        intervalTime = interval;
    }

    public override TaskResult OnUpdate()
    {
        if (shotTime >= 1 && intervalTime > 0f)
        {
            if (Now + TaskHelp.Eps < startTime + intervalTime * nowTime) return TaskResult.Running;
            Fire();
            nowTime++;
            return nowTime >= shotTime ? TaskResult.Success : TaskResult.Running;
        }
        if (shotTime >= 1 && intervalTime == 0f)
        {
            Fire();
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
}
