using System.Numerics;

namespace Engine.Rendering;

public static partial class RenderPipeline
{
    /// <summary>The main camera's view, or a 5-unit view at the origin when there is none.</summary>
    private static WorldView CurrentView(int width, int height)
    {
        var cam = Camera.Main;
        if (cam == null) return new WorldView(Vector2.Zero, 5f, 0f, width, height, ClearColor);
        var t = cam.Transform;
        var p = t.Position;
        var bg = cam.BackgroundColor;
        return new WorldView(new Vector2(p.X, p.Y), cam.OrthographicSize, t.EulerAngles.Z, width, height,
            Color32.FromFloats(bg.R, bg.G, bg.B, 1f));
    }

    /// <summary>Every enabled renderer of the live scenes.</summary>
    private static void DrawRenderers(DrawList list, in WorldView view) => Renderer.DrawAll(list, view);
}
