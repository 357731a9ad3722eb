namespace Engine.Rendering;

/// <summary>
/// What draws a frame. Every pass is in virtual-screen pixels (the window's design size, y down);
/// the backend scales that picture to the real window. Draw lists arrive sorted or are sorted here.
/// </summary>
public interface IRenderBackend
{
    int VirtualWidth { get; }
    int VirtualHeight { get; }

    void BeginFrame(Color32 clear);
    /// <summary>Draws one pass in its sorted, batched order; later passes draw over earlier ones.</summary>
    void Draw(DrawList list);
    void EndFrame();

    /// <summary>Writes the last finished frame at virtual size as a PNG; false (logged) when it cannot.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A backend that draws nothing: headless runs and tests. It counts what it was given.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public int VirtualWidth { get; }
    public int VirtualHeight { get; }
    public int FramesDrawn { get; private set; }
    public int LastBatchCount { get; private set; }
    public int LastVertexCount { get; private set; }
    public Color32 LastClear { get; private set; }
    private int _batches, _vertices;

    public NullRenderBackend(int width = 540, int height = 960) { VirtualWidth = width; VirtualHeight = height; }

    public void BeginFrame(Color32 clear) { _batches = 0; _vertices = 0; LastClear = clear; }

    public void Draw(DrawList list)
    {
        list.Sort();
        _batches += list.BatchCount;
        _vertices += list.VertexCount;
    }

    public void EndFrame()
    {
        FramesDrawn++;
        LastBatchCount = _batches;
        LastVertexCount = _vertices;
    }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"screenshot {path} not taken: the headless host draws no picture");
        return false;
    }
}
