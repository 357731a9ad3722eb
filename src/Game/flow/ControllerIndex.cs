namespace Game.Flow;

/// <summary>The drag sensitivity that the pause window's slider sets and the plane controls read.</summary>
public static class ControllerIndex
{
    public static float DragSensitivity = 1f;

    public static void ResetForTests() => DragSensitivity = 1f;
}
