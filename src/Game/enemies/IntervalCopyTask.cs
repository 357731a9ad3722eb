using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// What the copying shot tasks share: every <see cref="waitime"/> seconds one round of copies of
/// <see cref="targetObject"/>, <see cref="Num"/> rounds in all, each copy stored in <see cref="storeResult"/>
/// and counted into the enemy-shot budget.
/// </summary>
public abstract class IntervalCopyTask : ActionTask
{
    public float i;
    public int taskNum;
    [FieldLabel("加载多少次")] public int Num;
    [FieldLabel("加载什么东西")] public SharedObject targetObject = new();
    [FieldLabel("多少时间执行一次")] public float waitime;
    public SharedObject storeResult = new();

    /// <summary>One round of copies of the template.</summary>
    protected abstract void CopyRound(GameObject template);

    public override TaskResult OnUpdate()
    {
        var template = targetObject.Value;
        if (template == null || template.IsGone)
        {
            Log.Error(GameObject.Name + ": " + GetType().Name + " 没有设置加载对象");
            return TaskResult.Failure;
        }
        if (i >= waitime - TaskHelp.Eps)
        {
            CopyRound(template);
            taskNum++;
            i = 0f;
        }
        i += DeltaTime;
        if (taskNum < Num) return TaskResult.Running;
        taskNum = 0;
        return TaskResult.Success;
    }

    /// <summary>A plain copy of the template, stored as the task's result and counted when asked.</summary>
    protected void CopyShot(GameObject template, Vector3 position, Quaternion rotation, bool count)
    {
        var copy = TaskHelp.Copy(template, position, rotation);
        storeResult.Value = copy;
        if (count) ShotBudget.Count(copy);
    }
}
