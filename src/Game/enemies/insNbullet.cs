using System.Globalization;
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Quvimo/BulletAI"), TaskDescription("在多少间隔内释放加载多少次子弹，可以用来放子弹")]
public class insNbullet : ActionTask
{
    public float i;
    public int taskNum;
    [FieldLabel("加载多少次")] public int Num;
    [FieldLabel("加载什么东西")] public SharedObject targetObject = new();
    [FieldLabel("多少时间执行一次")] public float waitime;
    public SharedObject storeResult = new();

    public override TaskResult OnUpdate()
    {
        var template = targetObject.Value;
        if (template == null || template.IsGone)
        {
            Log.Error(GameObject.Name + ": insNbullet 没有设置加载对象");
            return TaskResult.Failure;
        }
        if (i >= waitime - TaskHelp.Eps)
        {
            taskNum++;
            var copy = TaskHelp.Copy(template, Transform.Position, Transform.Rotation);
            storeResult.Value = copy;
            ShotBudget.Count(copy);
            i = 0f;
        }
        i += DeltaTime;
        if (taskNum < Num) return TaskResult.Running;
        taskNum = 0;
        return TaskResult.Success;
    }
}
