namespace Engine;

/// <summary>The slots of a frame, in order.</summary>
public enum FramePhase
{
    Idle, Input, FrameStart, Start, Physics, Update, AfterUpdate, TimedCalls, Routines, LateUpdate, Destroy,
    SceneSwitch, Draw, EndOfFrame,
}
