/*
 * Tweens a CanvasGroup's opacity by carrying one float in the X of the Vector4 values that
 * ContinuousEasyTween works with; Y, Z and W are zero.
 */
using System.Numerics;
using Engine.UI;

namespace Game.UI;

public sealed class Alpha_EasyTween : ContinuousEasyTween
{
    public float OnAlpha, StartAlpha, EndAlpha, AimAlpha;

    protected override Vector4 Current { get => new(OnAlpha, 0, 0, 0); set => OnAlpha = value.X; }
    protected override Vector4 StartValue => new(StartAlpha, 0, 0, 0);
    protected override Vector4 EndValue => new(EndAlpha, 0, 0, 0);
    protected override Vector4 Aim { get => new(AimAlpha, 0, 0, 0); set => AimAlpha = value.X; }

    protected override void Apply()
    {
        // Without a CanvasGroup only OnAlpha holds the value.
        if (GetComponent<CanvasGroup>() is { } g) g.Alpha = OnAlpha;
    }

    protected override void ReadTarget()
    {
        if (GetComponent<CanvasGroup>() is { } g) OnAlpha = g.Alpha;
    }
}
