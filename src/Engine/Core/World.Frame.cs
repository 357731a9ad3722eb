namespace Engine;

// The frame: its order of slots, written here once, and the systems that fill them.
public static partial class World
{
    public const int MaxPhysicsStepsPerFrame = 5;

    private static readonly List<IFrameSystem> Systems = new();
    // Beside each system, in step with Systems, the slots its type has code of its own for. A slot left to the
    // interface's empty body is not called: each such call went through a dispatch stub (the call sites see many types).
    private static readonly List<SystemSlots> SlotsOf = new();
    private static double _stepAccumulator;
    private static bool _ticking;

    /// <summary>Physics steps run so far (routines waiting for a step count on it).</summary>
    public static long StepCount { get; private set; }

    /// <summary>Which part of the frame is running (for engine code that must know).</summary>
    public static FramePhase Phase { get; private set; } = FramePhase.Idle;

    // ---- systems ----

    public static void AddSystem(IFrameSystem system)
    {
        if (Systems.Contains(system)) return;
        var i = 0;
        while (i < Systems.Count && Systems[i].Order <= system.Order) i++;
        Systems.Insert(i, system);
        SlotsOf.Insert(i, OwnSlots(system.GetType()));
        SystemsVersion++;
    }

    public static void RemoveSystem(IFrameSystem system)
    {
        int i = Systems.IndexOf(system);
        if (i < 0) return;
        Systems.RemoveAt(i);
        SlotsOf.RemoveAt(i);
        SystemsVersion++;
    }

    /// <summary>
    /// Moves at every addition and removal of a system: a system that installs itself at every switch-on of its
    /// components (renderers) skips the search while the list is as it was when it last found itself there.
    /// </summary>
    internal static int SystemsVersion { get; private set; }

    [Flags]
    private enum SystemSlots : byte
    {
        FrameStart = 1, PhysicsStep = 2, AfterUpdate = 4, Late = 8, SceneSwitch = 16, BeforeDraw = 32, Draw = 64,
    }

    private static SystemSlots OwnSlots(Type type)
    {
        SystemSlots slots = 0;
        var map = type.GetInterfaceMap(typeof(IFrameSystem));
        for (int k = 0; k < map.InterfaceMethods.Length; k++)
        {
            // A slot the type does not implement maps to the interface's own (empty) body.
            if (map.TargetMethods[k].DeclaringType == typeof(IFrameSystem)) continue;
            slots |= map.InterfaceMethods[k].Name switch
            {
                nameof(IFrameSystem.FrameStart) => SystemSlots.FrameStart,
                nameof(IFrameSystem.PhysicsStep) => SystemSlots.PhysicsStep,
                nameof(IFrameSystem.AfterUpdate) => SystemSlots.AfterUpdate,
                nameof(IFrameSystem.Late) => SystemSlots.Late,
                nameof(IFrameSystem.SceneSwitch) => SystemSlots.SceneSwitch,
                nameof(IFrameSystem.BeforeDraw) => SystemSlots.BeforeDraw,
                nameof(IFrameSystem.Draw) => SystemSlots.Draw,
                _ => 0,
            };
        }
        return slots;
    }

    private static bool Runs(int i, SystemSlots slot) => (SlotsOf[i] & slot) != 0;
    public static bool HasSystem(IFrameSystem system) => Systems.Contains(system);

    private static void SystemFault(Exception e, int index, string slot) =>
        Log.Exception(e, $"{Systems[index].GetType().Name}.{slot}");

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public static void Tick(float unscaledDeltaTime)
    {
        if (_ticking)
        {
            Log.Error("World.Tick called from inside a frame; ignored");
            return;
        }
        _ticking = true;
        try { RunFrame(unscaledDeltaTime); }
        finally { _ticking = false; Time.InFixedStep = false; Phase = FramePhase.Idle; }
    }

    private static void RunFrame(float unscaledDeltaTime)
    {
        Time.BeginFrame(unscaledDeltaTime);
        Phase = FramePhase.Input;
        Input.BeginFrame();

        Phase = FramePhase.FrameStart;
        for (var i = 0; i < Systems.Count; i++)
            if (Runs(i, SystemSlots.FrameStart))
                try { Systems[i].FrameStart(); } catch (Exception e) { SystemFault(e, i, "FrameStart"); }

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Physics;
        _stepAccumulator += Time.DeltaTime;
        var steps = 0;
        var step = Time.FixedDeltaTime;
        while (_stepAccumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _stepAccumulator -= step;
            steps++;
            PhysicsStep(step);
        }
        // Time beyond five steps is dropped so a slow frame cannot snowball into a slower one.
        if (_stepAccumulator >= step) _stepAccumulator %= step;
        if (_stepAccumulator < 0) _stepAccumulator = 0;

        Phase = FramePhase.Update;
        RunUpdates();
        Phase = FramePhase.AfterUpdate;
        for (var i = 0; i < Systems.Count; i++)
            if (Runs(i, SystemSlots.AfterUpdate))
                try { Systems[i].AfterUpdate(); } catch (Exception e) { SystemFault(e, i, "AfterUpdate"); }

        Phase = FramePhase.TimedCalls;
        Calls.Run();
        Phase = FramePhase.Routines;
        Routines.RunFrame();

        Phase = FramePhase.LateUpdate;
        RunLateUpdates();
        for (var i = 0; i < Systems.Count; i++)
            if (Runs(i, SystemSlots.Late))
                try { Systems[i].Late(); } catch (Exception e) { SystemFault(e, i, "Late"); }

        Phase = FramePhase.Destroy;
        RunDestroys();
        Phase = FramePhase.SceneSwitch;
        for (var i = 0; i < Systems.Count; i++)
            if (Runs(i, SystemSlots.SceneSwitch))
                try { Systems[i].SceneSwitch(); } catch (Exception e) { SystemFault(e, i, "SceneSwitch"); }
        // The old scene's objects went in the switch; anything their hooks destroyed goes before drawing.
        RunDestroys();

        Phase = FramePhase.Draw;
        for (var i = 0; i < Systems.Count; i++)
            if (Runs(i, SystemSlots.BeforeDraw))
                try { Systems[i].BeforeDraw(); } catch (Exception e) { SystemFault(e, i, "BeforeDraw"); }
        for (var i = 0; i < Systems.Count; i++)
            if (Runs(i, SystemSlots.Draw))
                try { Systems[i].Draw(); } catch (Exception e) { SystemFault(e, i, "Draw"); }
        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();
        Phase = FramePhase.Idle;
    }

    private static void PhysicsStep(float step)
    {
        Time.InFixedStep = true;
        try
        {
            RunFixedUpdates();
            for (var i = 0; i < Systems.Count; i++)
                if (Runs(i, SystemSlots.PhysicsStep))
                    try { Systems[i].PhysicsStep(step); } catch (Exception e) { SystemFault(e, i, "PhysicsStep"); }
            StepCount++;
            Routines.RunFixedStep();
        }
        finally { Time.InFixedStep = false; }
    }
}
