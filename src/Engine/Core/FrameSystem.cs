namespace Engine;

/// <summary>
/// An engine subsystem that runs in fixed slots of every frame (collision, tweens, animation, behaviour trees,
/// particles, UI input, drawing). Register once with <see cref="World.AddSystem"/>; every method is optional.
/// Order of a frame: input → <see cref="FrameStart"/> → first-frame hooks → physics steps (behaviours' FixedUpdate,
/// then <see cref="PhysicsStep"/>, then routines waiting for the step) → Update hooks → <see cref="AfterUpdate"/> →
/// timed calls → routines → LateUpdate hooks → <see cref="Late"/> → destroys → <see cref="SceneSwitch"/> →
/// <see cref="BeforeDraw"/> → <see cref="Draw"/> → end-of-frame routines.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first within each slot.</summary>
    int Order => 0;

    /// <summary>After input is read, before the first-frame hooks (UI pointer routing).</summary>
    void FrameStart() { }

    /// <summary>One physics step of <paramref name="stepTime"/> scaled seconds, after the behaviours' FixedUpdate.</summary>
    void PhysicsStep(float stepTime) { }

    /// <summary>After every Update hook (tweens, animation, behaviour trees).</summary>
    void AfterUpdate() { }

    /// <summary>After every LateUpdate hook.</summary>
    void Late() { }

    /// <summary>After the deferred destroys, before drawing: the one slot where a scene may replace the active one.</summary>
    void SceneSwitch() { }

    /// <summary>After destroys and the scene switch, before drawing.</summary>
    void BeforeDraw() { }

    /// <summary>Drawing (the render system builds and submits its draw list here).</summary>
    void Draw() { }

    /// <summary>World.ResetForTests ran: drop every reference into the old world.</summary>
    void OnWorldReset() { }
}
