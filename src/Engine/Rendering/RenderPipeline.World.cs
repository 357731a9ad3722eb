namespace Engine.Rendering;

public static partial class RenderPipeline
{
    /// <summary>The view of the main camera, or a default 5-unit view when there is none yet.</summary>
    private static WorldView CurrentView(int width, int height) =>
        new(System.Numerics.Vector2.Zero, 5f, 0f, width, height, ClearColor);

    /// <summary>The scene's renderers; filled in once the object model lands.</summary>
    private static void DrawRenderers(DrawList list, in WorldView view) { }
}
