/*
 * Works like a leash: each frame it measures the gap to a target and pulls the object in only when
 * that gap is too long.
 */
using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>Keeps its object within <see cref="Distance"/> of a target (plus an anchor), optionally facing it.</summary>
public class PixelArsenalDistance : Behaviour
{
    public bool LookAtTarget;
    public Transform? Target;
    public Vector2 Anchor;
    public float Distance;
    [NonSerialized] public float NowDis;
    [NonSerialized] public Vector3 Dir;

    protected override void Update()
    {
        if (Target == null || Target.IsGone) return;
        var own = Transform.Position;
        var target = Target.Position;
        NowDis = Vector3.Distance(own, target + new Vector3(Anchor.X, Anchor.Y, 0));
        Dir = Unit(target - own);
        // With Distance 2 and NowDis 5 the object moves 3 units along Dir; at 2 or less it stays
        // put.
        if (NowDis > Distance) Transform.Position = own + Dir * (NowDis - Distance);
        if (LookAtTarget)
        {
            var up = Unit(target - Transform.Position);
            // A zero vector means the object stands on the target, so the old facing is kept.
            if (up != Vector3.Zero) Transform.Up = up;
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }
}
