/*
 * Keeps its behaviour-tree task Running until the object's Y is strictly below the threshold.
 */
using Engine;
using Engine.BehaviourTrees;

namespace Game.Enemies;

[TaskCategory("Quvimo/Transform"), TaskDescription("当敌人的坐标小于指定值的时候执行成功反馈")]
public class checkYpoint : ActionTask
{
    public float y;

    public override TaskResult OnUpdate() => Transform.Position.Y < y ? TaskResult.Success : TaskResult.Running;
}
