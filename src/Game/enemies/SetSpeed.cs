using Engine;
using Engine.BehaviourTrees;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Shot"), TaskDescription("子弹速度设置.")]
public class SetSpeed : ActionTask
{
    [FieldLabel("子弹速度")] public SharedFloat m_Speed = new();

    [NonSerialized] public float speed;
    [NonSerialized] public Guns? guns;

    public override void OnStart()
    {
        speed = m_Speed.Value;
        guns = GetComponent<Guns>();
    }

    /// <summary>Sets the speed of the group's shots that are flying now; shots back in the pool (or reused
    /// by another group meanwhile and so not in flight for this one) keep theirs.</summary>
    public override TaskResult OnUpdate()
    {
        if (guns == null || guns.IsGone) return TaskResult.Success;
        var list = guns.m_Bullets;
        for (var k = 0; k < list.Count; k++)
        {
            var b = list[k];
            if (b != null && !b.IsGone && b.GameObject.ActiveInHierarchy) b.moveSpeed = speed;
        }
        return TaskResult.Success;
    }

    public override void OnReset()
    {
        speed = 0f;
        guns = null;
    }
}
