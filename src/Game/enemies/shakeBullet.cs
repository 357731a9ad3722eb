/*
 * Turns each round into a fan of copies that share one point at z 0 and differ only in angle.
 */
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;

namespace Game.Enemies;

[TaskCategory("Quvimo/BulletAI"), TaskDescription("散弹功能")]
public class shakeBullet : IntervalCopyTask
{
    [FieldLabel("散弹个数")] public int x;
    [FieldLabel("散弹夹角")] public int gapNum;
    [FieldLabel("是否记录子弹个数")] public bool signB = true;

    /// <summary>A fan of <see cref="x"/> copies, <see cref="gapNum"/> degrees apart, centred on the up axis.</summary>
    protected override void CopyRound(GameObject template)
    {
        // Integer halving: x 3 and gapNum 10 give -15, so the copies get -15, -5 and 5 degrees.
        var a = -(x * gapNum / 2);
        var p = Transform.Position;
        for (var k = 0; k < x; k++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * (MathF.PI / 180f));
            CopyShot(template, new Vector3(p.X, p.Y, 0f), rot, signB);
            a += gapNum;
        }
    }
}
