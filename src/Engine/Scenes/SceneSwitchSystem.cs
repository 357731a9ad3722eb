namespace Engine.Scenes;

/// <summary>
/// Puts the pending scene switch into the frame: it runs in the scene-switch slot, after the deferred destroys and
/// before drawing. Installed by the first load that asks for a switch, so a world that never loads a scene has none.
/// </summary>
internal sealed class SceneSwitchSystem : IFrameSystem
{
    internal static readonly SceneSwitchSystem Instance = new();

    // Last in every slot: installed from inside a frame (a click that loads a scene), it lands after the system
    // whose slot is running, so no system runs a slot twice.
    public int Order => int.MaxValue;

    internal static void Install()
    {
        if (!World.HasSystem(Instance)) World.AddSystem(Instance);
    }

    public void SceneSwitch() => SceneManager.RunPendingSwitch();
}
