namespace Engine.Rendering;

/// <summary>
/// Puts drawing in the world's frame: the draw slot runs <see cref="RenderPipeline.RenderFrame"/>, after
/// destroys and the scene switch. Installed by the hosts and by the first renderer that is enabled.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    public static readonly RenderSystem Instance = new();
    private RenderSystem() { }

    /// <summary>Drawing is the last slot: after every other system's draw-slot work.</summary>
    public int Order => 1000;

    public static void Install()
    {
        if (!World.HasSystem(Instance)) World.AddSystem(Instance);
    }

    public void Draw() => RenderPipeline.RenderFrame();

    public void OnWorldReset() => Renderer.ResetAll();
}
