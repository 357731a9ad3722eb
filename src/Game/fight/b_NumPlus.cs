using Engine;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// Books a composite shot into the enemy-shot budget as <see cref="num"/> shots. Its enemy shots count
/// themselves off as they go; what no child carries is counted off when the composite goes.
/// </summary>
public class b_NumPlus : Behaviour
{
    public int num;

    [NonSerialized] private int generation = -1;
    [NonSerialized] private int held;
    [ScratchBuffer]
    private static readonly List<bullet> Shots = new();

    protected override void OnEnable()
    {
        if (num <= 0) return;
        var g = ShotBudget.CountShot(num);
        var left = num;
        // While this object is being enabled its children are not flagged active yet: follow the own flags.
        GetComponentsInChildren(Shots, true);
        for (var k = 0; k < Shots.Count && left > 0; k++)
        {
            var b = Shots[k];
            if (!b.CompareTag(Tags.EnemyBullet) || b.noBulletNum || b.IsCounted || !SwitchedOnBelow(b.Transform)) continue;
            b.budgetGeneration = g;
            left--;
        }
        Shots.Clear();
        generation = g;
        held = left;
    }

    private bool SwitchedOnBelow(Transform t)
    {
        for (var p = t; p != null && p != Transform; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return false;
        return true;
    }

    protected override void OnDisable()
    {
        if (ShotBudget.IsCounted(generation))
        {
            for (var k = 0; k < held; k++)
            {
                var g = generation;
                ShotBudget.CountOff(ref g);
            }
        }
        generation = -1;
        held = 0;
    }
}
