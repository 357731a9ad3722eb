namespace Game.Flow;

/// <summary>
/// The drag sensitivity that the pause window's slider sets (<see cref="PauseuManager.SetInputValue"/>) and the
/// plane controls read as the factor of the drag movement. 1 when the program starts; it outlives scenes.
/// </summary>
public static class ControllerIndex
{
    public static float DragSensitivity = 1f;

    /// <summary>Sets the factor from the stored slider value, for a fight that starts before the slider is touched.</summary>
    public static void FromStoredValue(int inputValue, float sliderMax) =>
        DragSensitivity = PauseuManager.Sensitivity(inputValue, sliderMax);

    public static void ResetForTests() => DragSensitivity = 1f;
}
