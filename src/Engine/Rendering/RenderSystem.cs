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
        // Every renderer's switch-on calls this: the search of the frame's systems is made only when they changed.
        if (_foundAt == World.SystemsVersion) return;
        if (!World.HasSystem(Instance)) World.AddSystem(Instance);
        _foundAt = World.SystemsVersion;
    }

    // The version of the frame's systems when this one was last found among them (none yet: -1).
    private static int _foundAt = -1;

    public void Draw() => RenderPipeline.RenderFrame();

    public void OnWorldReset() => Renderer.ResetAll();
}
