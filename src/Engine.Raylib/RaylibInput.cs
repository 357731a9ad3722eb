namespace Engine.Raylib;

/// <summary>Reads the mouse and keys each frame and feeds them to the engine's input.</summary>
internal static class RaylibInput
{
    public static void Poll(RaylibRenderBackend backend) { }
}
