using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Enemies;

/// <summary>The nearest-object search that the bosses aim with.</summary>
public class quvimoFunction : Behaviour
{
    /// <summary>The object the last search chose; kept from one search to the next.</summary>
    [NonSerialized] public GameObject? target;

    [NonSerialized] private readonly List<GameObject> found = new();

    public GameObject? FindClosestEnemy(string tagName) => FindClosestEnemy(tagName, null);

    /// <summary>
    /// The nearest active object with the tag (squared 3D distance, ties keep the earlier one), answered only
    /// when it has a body and its own active flag is set. With no tagged object the remembered target is tested.
    /// </summary>
    public GameObject? FindClosestEnemy(string tagName, Func<GameObject, bool>? isTraget)
    {
        found.Clear();
        GameObject.FindGameObjectsWithTag(tagName, found);
        var best = float.PositiveInfinity;
        var here = Transform.Position;
        for (var k = 0; k < found.Count; k++)
        {
            var go = found[k];
            var d = Vector3.DistanceSquared(go.Transform.Position, here);
            if (!(d < best)) continue;
            if (isTraget != null && !isTraget(go)) continue;
            target = go;
            best = d;
        }
        found.Clear();
        var t = target;
        if (t == null || t.IsGone || !t.ActiveSelf || t.GetComponent<Body>() == null) return null;
        return t;
    }
}
