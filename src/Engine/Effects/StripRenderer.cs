using Engine.Animation;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// What line and trail renderers share: widths and colours along the strip, an optional sprite stretched
/// along it (U runs along the length), and the sorting layer and order it is drawn with.
/// </summary>
public abstract class StripRenderer : Behaviour
{
    public float StartWidth = 1f;
    public float EndWidth = 1f;
    /// <summary>Replaces start and end widths when set (0 at the start of the strip, 1 at its end).</summary>
    public AnimationCurve? WidthCurve;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Replaces start and end colours when set.</summary>
    public ColorGradient? ColorGradient;
    /// <summary>Sprite stretched along the strip; empty draws it untextured.</summary>
    public string Sprite = "";
    public string SortingLayer = SortingLayers.Default;
    public int SortingOrder;

    internal readonly StripMesh Mesh = new();

    private protected StripStyle Style(float[]? pointWidths = null) => new()
    {
        StartWidth = StartWidth, EndWidth = EndWidth, WidthCurve = WidthCurve, PointWidths = pointWidths,
        WidthMultiplier = WidthMultiplier, StartColor = StartColor, EndColor = EndColor, Gradient = ColorGradient,
    };

    /// <summary>Rebuilds <see cref="Mesh"/> for this frame; the effects system calls it before drawing.</summary>
    internal abstract void Rebuild();

    internal override void EngineEnable() => EffectsSystem.Register(this);
    internal override void EngineDisable() => EffectsSystem.Unregister(this);
}
