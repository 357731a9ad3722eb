/*
 * Lets ContinuousEasyTween drive a rotation through Transform.EulerAngles, with OnVec3 as the
 * value that ReadTarget fills and Apply writes.
 */
using System.Numerics;
using Engine;

namespace Game.UI;

public sealed class Rotation_EasyTween : ContinuousEasyTween
{
    public Vector3 OnVec3, StartVec3, EndVec3, AimVec3;

    /// <summary>
    /// The angles fill X, Y and Z; W is 0 and ignored on the way back.
    /// </summary>
    protected override Vector4 Current { get => new(OnVec3, 0); set => OnVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override Vector4 StartValue => new(StartVec3, 0);
    protected override Vector4 EndValue => new(EndVec3, 0);
    protected override Vector4 Aim { get => new(AimVec3, 0); set => AimVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override void Apply() => Transform.EulerAngles = OnVec3;
    protected override void ReadTarget() => OnVec3 = Transform.EulerAngles;
}
