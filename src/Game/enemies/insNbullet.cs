/*
 * Each round makes one copy of the template at the object's own position and rotation, counting
 * on.
 */
using Engine;
using Engine.BehaviourTrees;

namespace Game.Enemies;

[TaskCategory("Quvimo/BulletAI"), TaskDescription("在多少间隔内释放加载多少次子弹，可以用来放子弹")]
public class insNbullet : IntervalCopyTask
{
    protected override void CopyRound(GameObject template) =>
        CopyShot(template, Transform.Position, Transform.Rotation, true);
}
