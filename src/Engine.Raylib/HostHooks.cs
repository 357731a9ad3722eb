namespace Engine.Raylib;

/// <summary>Where the host meets the engine's clock and screen size.</summary>
internal static class HostHooks
{
    public static int TargetFrameRate() => 60;
    public static void OnWindowOpened(int width, int height) { }
}
