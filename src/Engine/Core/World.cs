namespace Engine;

/// <summary>
/// The frame loop and the lists behind it. Hosts call <see cref="Tick"/> once per frame with the real frame time.
/// All per-frame iteration runs over cached lists; nothing here allocates in a steady frame.
/// The class is spread over files by job: the frame and its systems (World.Frame.cs), the behaviours' hook lists
/// and life cycle (World.Hooks.cs), deferred destroys (World.Destroy.cs) and the hosts' application events
/// (World.AppEvents.cs); this file holds what ties them together.
/// </summary>
public static partial class World
{
    private static long _seq;

    internal static readonly TimedCalls Calls = new();
    internal static readonly Routines Routines = new();

    internal static long NextSeq() => ++_seq;

    internal static void Fault(Exception e, Component c, string hook)
    {
        var name = c.Owner?.Name ?? "?";
        Log.Exception(Handlers.Unwrap(e), $"{name} ({c.GetType().Name}).{hook}");
    }

    /// <summary>
    /// Empties the world for the next test: every object, scene, timed call, routine, time, input and the camera
    /// list. Registered systems stay but are told (<see cref="IFrameSystem.OnWorldReset"/>). The game never calls this.
    /// </summary>
    public static void ResetForTests()
    {
        AllAwoken.Clear(); Updates.Clear(); FixedUpdates.Clear(); LateUpdates.Clear();
        _startQueue.Clear(); _startRunning.Clear();
        DestroyObjects.Clear(); DestroyComponents.Clear(); DelayedDestroys.Clear();
        Calls.Clear(); Routines.Clear();
        _stepAccumulator = 0; StepCount = 0; _listsDirty = false; _suspend = 0; _ticking = false;
        Phase = FramePhase.Idle;
        Time.Reset(); Input.Reset(); Screen.Reset();
        Camera.ResetAll();
        Scenes.SceneManager.ResetForTests();
        Content.Prefabs.ResetForTests();
        for (var i = 0; i < Systems.Count; i++)
            try { Systems[i].OnWorldReset(); } catch (Exception e) { SystemFault(e, i, "OnWorldReset"); }
    }
}
