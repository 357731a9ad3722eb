using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>Tilts about z in proportion to another object's sideways position.</summary>
public class PixelArsenalRotateOnPos : Behaviour
{
    public Transform? m_Target;
    public float m_RotationRage;
    public float m_PosXRage;

    protected override void Update()
    {
        // A range of 0 gives no proportion to follow: the tilt stays as it is instead of turning to NaN.
        if (m_Target == null || m_Target.IsGone || m_PosXRage == 0f) return;
        Transform.EulerAngles = new Vector3(0, 0, m_Target.Position.X / m_PosXRage * m_RotationRage);
    }
}
