using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>Fills the pool when its scene starts and empties it when its scene object goes.</summary>
public class LoadPool : Behaviour
{
    public List<GameObject?> LoadObjects = new();
    public int[] Count = Array.Empty<int>();

    private readonly List<GameObject> taken = new();

    protected override void Awake()
    {
        if (LoadObjects.Count == 0) return;
        var pool = ObjectPool.GetInstance();
        for (var i = 0; i < LoadObjects.Count; i++)
        {
            var template = LoadObjects[i];
            // A count list shorter than the template list preloads nothing for the unlisted templates.
            var n = i < Count.Length ? Count[i] : 0;
            if (n <= 0 || template == null || template.IsGone) continue;
            taken.Clear();
            for (var k = 0; k < n; k++) taken.Add(pool.GetObj(template, Transform, false));
            for (var k = 0; k < taken.Count; k++)
            {
                var copy = taken[k];
                copy.Transform.SetParent(Transform, true);
                copy.Transform.Position = Vector3.Zero;
                pool.RecycleObj(copy);
            }
        }
        taken.Clear();
    }

    protected override void OnDestroy() => ObjectPool.GetInstance().ClearPool();
}
