using Engine;
using Engine.Rendering;

namespace Game.Stage;

/// <summary>
/// Gives a renderer its "_color" when it wakes. A quad renderer's "_color" is white until set, so the hurt overlay
/// (the main camera's child "Quad") starts clear with this, and the camera shake paints it red and fades it out.
/// </summary>
public class RendererColor : Behaviour
{
    public Color StartColor = new(1, 0, 0, 0);

    protected override void Awake() => GetComponent<Renderer>()?.SetColor(Renderer.ColorProperty, StartColor);
}
