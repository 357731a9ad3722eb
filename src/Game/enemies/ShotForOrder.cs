/*
 * Fires the muzzles of the agent's gun group one after another, lowest index first. OnStart takes
 * the group, its muzzle count and the clock. OnUpdate fires at most one muzzle per call, with
 * hasShotTime serving as both the next index and the number of intervals to wait.
 */
using Engine.BehaviourTrees;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Shot"), TaskDescription("按顺序发射子弹.")]
public class ShotForOrder : ActionTask
{
    [FieldLabel("时间间隔")] public SharedFloat m_TimeInterval = new();
    public OrderType m_OrderType = OrderType.Order;

    [NonSerialized] public Guns? guns;
    [NonSerialized] public int gunsCount;
    [NonSerialized] public int hasShotTime;
    [NonSerialized] public float startTime;
    [NonSerialized] public float timeInterval;

    public override void OnStart()
    {
        guns = GetComponent<Guns>();
        // The muzzles fire by their index among the group's direct muzzles; counting nested ones too would ask
        // for indices the group does not have.
        gunsCount = guns != null && !guns.IsGone ? guns.m_GunPos.Count : 0;
        hasShotTime = 0;
        startTime = Now;
        timeInterval = m_TimeInterval.Value;
    }

    public override TaskResult OnUpdate()
    {
        if (Now - startTime + TaskHelp.Eps >= timeInterval * hasShotTime)
        {
            if (hasShotTime < gunsCount && guns != null && !guns.IsGone) guns.ShotOnId(hasShotTime, 0f);
            hasShotTime++;
        }
        // One more interval passes after the last muzzle: with 3 muzzles 0.2 s apart, shots come
        // at 0, 0.2 and 0.4 s and Success at 0.6 s.
        return hasShotTime < gunsCount + 1 ? TaskResult.Running : TaskResult.Success;
    }

    public override void OnReset()
    {
        timeInterval = 0f;
        startTime = Now;
    }
}
