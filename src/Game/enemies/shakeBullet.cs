using System.Globalization;
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;
using Game.Fight;

namespace Game.Enemies;

[TaskCategory("Quvimo/BulletAI"), TaskDescription("散弹功能")]
public class shakeBullet : ActionTask
{
    public float i;
    public int taskNum;
    [FieldLabel("加载多少次")] public int Num;
    [FieldLabel("加载什么东西")] public SharedObject targetObject = new();
    [FieldLabel("多少时间执行一次")] public float waitime;
    public SharedObject storeResult = new();
    [FieldLabel("散弹个数")] public int x;
    [FieldLabel("散弹夹角")] public int gapNum;
    [FieldLabel("是否记录子弹个数")] public bool signB = true;

    public override TaskResult OnUpdate()
    {
        var template = targetObject.Value;
        if (template == null || template.IsGone)
        {
            Log.Error(GameObject.Name + ": shakeBullet 没有设置加载对象");
            return TaskResult.Failure;
        }
        if (i >= waitime - TaskHelp.Eps)
        {
            var a = -(x * gapNum / 2);
            var p = Transform.Position;
            for (var k = 0; k < x; k++)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * (MathF.PI / 180f));
                var copy = TaskHelp.Copy(template, new Vector3(p.X, p.Y, 0f), rot);
                storeResult.Value = copy;
                a += gapNum;
                if (signB) ShotBudget.Count(copy);
            }
            taskNum++;
            i = 0f;
        }
        i += DeltaTime;
        if (taskNum < Num) return TaskResult.Running;
        taskNum = 0;
        return TaskResult.Success;
    }
}
