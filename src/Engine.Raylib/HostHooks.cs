namespace Engine.Raylib;

/// <summary>Where the host meets the engine's clock and screen size.</summary>
internal static class HostHooks
{
    public static int TargetFrameRate() => Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;

    /// <summary>The engine's screen is the virtual picture, whatever the window's size.</summary>
    public static void OnWindowOpened(int width, int height) => Screen.SetSize(width, height);
}
