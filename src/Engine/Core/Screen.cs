namespace Engine;

/// <summary>The drawable area in pixels; the host sets it (540×960 by default, portrait).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;

    /// <summary>Called by hosts when the window (or the headless frame) changes size.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal static void Reset() { Width = 540; Height = 960; }
}
