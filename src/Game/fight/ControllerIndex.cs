namespace Game.Fight;

/// <summary>
/// The drag sensitivity that the pause window's slider sets and the plane controls read as the factor of the
/// drag movement. 1 when the program starts; it outlives scenes.
/// </summary>
public static class ControllerIndex
{
    public static float DragSensitivity = 1f;

    public static void ResetForTests() => DragSensitivity = 1f;
}
