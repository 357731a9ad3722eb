/*
 * Moves an object each frame toward a point worked out from its target's position, either in one
 * jump or by closing part of the gap.
 */
using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>Follows a target's position scaled by <see cref="fallowIndex"/> plus <see cref="Pos"/>, on chosen components.</summary>
public class PixelArsenalFallow : Behaviour
{
    public FallowType m_FallowType = FallowType.xyz;
    public bool isEqual;
    public Vector3 Pos;
    public Transform? Target;
    public float Speed = 3f;
    public float fallowIndex = 1f;
    public bool fallowCamera;

    protected override void Start()
    {
        // Overwrites any Target set beforehand; without a main camera it becomes null and Update
        // does nothing.
        if (fallowCamera) Target = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (Target == null || Target.IsGone) return;
        var goal = Target.Position * fallowIndex + Pos;
        var c = Transform.Position;
        // At Speed 3 a 0.02 s frame closes 6% of the gap. The upper bound of 1 keeps a long frame
        // from overshooting the goal.
        var s = isEqual ? 1f : Math.Clamp(Time.DeltaTime * Speed, 0f, 1f);
        var blended = c + (goal - c) * s;
        if (isEqual) blended = goal;
        switch (m_FallowType)
        {
            case FallowType.xyz: c = blended; break;
            case FallowType.x: c.X = blended.X; break;
            case FallowType.y: c.Y = blended.Y; break;
            case FallowType.z: c.Z = blended.Z; break;
            default: return;
        }
        Transform.Position = c;
    }
}
