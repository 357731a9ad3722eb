/*
 * Lets ContinuousEasyTween drive a position: the Vector3 fields are offered to it as Vector4
 * values, ReadTarget copies the object's position into OnVec3, and Apply writes OnVec3 back.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

public sealed class Position_EasyTween : ContinuousEasyTween
{
    public enum Component { RectTransform = 0, Transform = 1 }

    public Vector3 OnVec3, StartVec3, EndVec3, AimVec3;
    public Component ComponentType;

    /// <summary>
    /// W is padding: 0 going out, dropped coming in.
    /// </summary>
    protected override Vector4 Current { get => new(OnVec3, 0); set => OnVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override Vector4 StartValue => new(StartVec3, 0);
    protected override Vector4 EndValue => new(EndVec3, 0);
    protected override Vector4 Aim { get => new(AimVec3, 0); set => AimVec3 = new Vector3(value.X, value.Y, value.Z); }

    protected override void Apply()
    {
        // In RectTransform mode an object with a plain Transform is left unmoved; there is no
        // fallback to Position.
        if (ComponentType == Component.RectTransform) { if (Transform is RectTransform rt) rt.AnchoredPosition3D = OnVec3; }
        else if (ComponentType == Component.Transform) Transform.Position = OnVec3;
    }

    protected override void ReadTarget()
    {
        if (ComponentType == Component.RectTransform) { if (Transform is RectTransform rt) OnVec3 = rt.AnchoredPosition3D; }
        else if (ComponentType == Component.Transform) OnVec3 = Transform.Position;
    }
}
