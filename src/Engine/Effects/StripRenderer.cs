using Engine.Animation;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// What line and trail renderers share: widths and colours along the strip and an optional sprite stretched
/// along it (U runs along the length). As renderers they have the sorting layer and order and the named
/// material values of every renderer; "_color" tints the whole strip.
/// </summary>
public abstract class StripRenderer : Renderer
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

    internal readonly StripMesh Mesh = new();

    private protected StripStyle Style(float[]? pointWidths = null) => new()
    {
        StartWidth = StartWidth, EndWidth = EndWidth, WidthCurve = WidthCurve, PointWidths = pointWidths,
        WidthMultiplier = WidthMultiplier, StartColor = StartColor, EndColor = EndColor, Gradient = ColorGradient,
    };

    /// <summary>Rebuilds <see cref="Mesh"/> for this frame; the effects system calls it before drawing.</summary>
    internal abstract void Rebuild();

    internal Color32 TintedColor(Color c) => Tinted(c);
    internal SpriteSlot SpriteCache;

    protected internal override void Draw(DrawList list, in WorldView view) => EffectsSystem.DrawStrip(list, view, this);

    internal override void EngineEnable()
    {
        base.EngineEnable();
        EffectsSystem.Register(this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        EffectsSystem.Unregister(this);
    }

    // A destroyed component may skip its disable; it must not stay listed.
    internal override void EngineDestroy() { base.EngineDestroy(); EffectsSystem.Unregister(this); }
}
