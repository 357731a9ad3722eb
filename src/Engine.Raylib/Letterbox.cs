using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Fitting the virtual picture into the window: the largest uniform scale that fits, centred, with
/// bars on the two sides that are left over. Pure arithmetic, so it is tested without a window.
/// </summary>
public readonly record struct Letterbox(Vector2 Offset, float Scale)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, int virtualWidth, int virtualHeight)
    {
        float scale = MathF.Min(windowWidth / virtualWidth, windowHeight / virtualHeight);
        if (scale <= 0f || !float.IsFinite(scale)) return new Letterbox(Vector2.Zero, 1f);
        return new Letterbox(new Vector2((windowWidth - virtualWidth * scale) / 2f, (windowHeight - virtualHeight * scale) / 2f), scale);
    }

    /// <summary>A window point in virtual pixels (y down, from the top left).</summary>
    public Vector2 WindowToVirtual(Vector2 window) => (window - Offset) / Scale;

    /// <summary>Virtual pixels to the engine's screen pixels (y up, from the bottom left, as the camera reads them).</summary>
    public static Vector2 VirtualToEngineScreen(Vector2 virtualPixels, int virtualHeight) =>
        new(virtualPixels.X, virtualHeight - virtualPixels.Y);
}
