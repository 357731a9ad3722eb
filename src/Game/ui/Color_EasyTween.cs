/*
 * Moves the colour of an Image or a SpriteRenderer between StartColor and EndColor. The base class
 * calculates on 4-vectors through Current, StartValue, EndValue and Aim, then calls Apply to write
 * OnColor out; ReadTarget copies the other way.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

public sealed class Color_EasyTween : ContinuousEasyTween
{
    public enum Component { Image_UGUI = 0, Sprite = 1 }

    /// <summary>
    /// AimColor holds a signed difference between the two ends, not a colour to show: fading alpha
    /// from 1 to 0 needs -1 there.
    /// </summary>
    public Color OnColor, StartColor = Color.White, EndColor = Color.White, AimColor;
    public Component ComponentType;

    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    protected override Vector4 Current { get => V(OnColor); set => OnColor = C(value); }
    protected override Vector4 StartValue => V(StartColor);
    protected override Vector4 EndValue => V(EndColor);
    protected override Vector4 Aim { get => V(AimColor); set => AimColor = C(value); }

    protected override void Apply()
    {
        // A missing component is skipped without an error.
        if (ComponentType == Component.Image_UGUI) { if (GetComponent<Image>() is { } i) i.Color = OnColor; }
        else if (ComponentType == Component.Sprite) { if (GetComponent<SpriteRenderer>() is { } r) r.Color = OnColor; }
    }

    protected override void ReadTarget()
    {
        if (ComponentType == Component.Image_UGUI) { if (GetComponent<Image>() is { } i) OnColor = i.Color; }
        else if (ComponentType == Component.Sprite) { if (GetComponent<SpriteRenderer>() is { } r) OnColor = r.Color; }
    }
}
