namespace Engine.Rendering;

/// <summary>Something that draws into the world pass each frame (coordinates: virtual-screen pixels).</summary>
public interface IWorldPass
{
    void DrawWorld(DrawList world, in WorldView view);
}

/// <summary>Something that draws into the screen pass (after the world pass), e.g. the UI canvas.</summary>
public interface IScreenPass
{
    /// <summary>Passes draw in ascending order; equal orders in the order they were added.</summary>
    int ScreenPassOrder { get; }
    void DrawScreen(DrawList screen);
}

/// <summary>
/// The frame's drawing: clear both lists, fill the world pass (renderers through the main camera, then
/// registered world passes), then the screen passes, and hand both lists to the backend. The lists are
/// kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
public static partial class RenderPipeline
{
    private static readonly List<IWorldPass> WorldPasses = new();
    private static readonly List<IScreenPass> ScreenPasses = new();
    private static IWorldPass[] _worldSnapshot = Array.Empty<IWorldPass>();
    private static IScreenPass[] _screenSnapshot = Array.Empty<IScreenPass>();
    private static bool _passesChanged;

    public static IRenderBackend Backend { get; set; } = new NullRenderBackend();
    public static DrawList World { get; } = new();
    public static DrawList Screen { get; } = new();
    /// <summary>Used when there is no main camera; the camera's background colour wins otherwise.</summary>
    public static Color32 ClearColor { get; set; } = Color32.Black;
    /// <summary>The view the last world pass used.</summary>
    public static WorldView LastView { get; private set; }
    public static int FramesRendered { get; private set; }

    public static void AddWorldPass(IWorldPass pass) { lock (WorldPasses) { if (!WorldPasses.Contains(pass)) WorldPasses.Add(pass); _passesChanged = true; } }
    public static void RemoveWorldPass(IWorldPass pass) { lock (WorldPasses) { WorldPasses.Remove(pass); _passesChanged = true; } }

    public static void AddScreenPass(IScreenPass pass)
    {
        lock (WorldPasses)
        {
            if (ScreenPasses.Contains(pass)) return;
            // Insertion keeps equal orders in the order they came.
            int i = ScreenPasses.Count;
            while (i > 0 && ScreenPasses[i - 1].ScreenPassOrder > pass.ScreenPassOrder) i--;
            ScreenPasses.Insert(i, pass);
            _passesChanged = true;
        }
    }

    public static void RemoveScreenPass(IScreenPass pass) { lock (WorldPasses) { ScreenPasses.Remove(pass); _passesChanged = true; } }

    /// <summary>Builds both passes and draws them on <see cref="Backend"/>.</summary>
    public static void RenderFrame()
    {
        if (_passesChanged)
            lock (WorldPasses)
            {
                _worldSnapshot = WorldPasses.ToArray();
                _screenSnapshot = ScreenPasses.ToArray();
                _passesChanged = false;
            }
        var backend = Backend;
        World.Clear();
        Screen.Clear();
        var view = CurrentView(backend.VirtualWidth, backend.VirtualHeight);
        LastView = view;
        DrawRenderers(World, view);
        foreach (var p in _worldSnapshot)
        {
            try { p.DrawWorld(World, view); }
            catch (Exception e) { Log.Exception(e, $"world pass {p.GetType().Name}"); }
        }
        foreach (var p in _screenSnapshot)
        {
            try { p.DrawScreen(Screen); }
            catch (Exception e) { Log.Exception(e, $"screen pass {p.GetType().Name}"); }
        }
        World.Sort();
        Screen.Sort();
        backend.BeginFrame(view.Background);
        backend.Draw(World);
        backend.Draw(Screen);
        backend.EndFrame();
        FramesRendered++;
    }

    /// <summary>Forgets every pass and resets the backend to the null one. For tests.</summary>
    public static void Reset()
    {
        lock (WorldPasses)
        {
            WorldPasses.Clear();
            ScreenPasses.Clear();
            _passesChanged = true;
        }
        Backend = new NullRenderBackend();
        ClearColor = Color32.Black;
        World.Clear();
        Screen.Clear();
        FramesRendered = 0;
    }
}
