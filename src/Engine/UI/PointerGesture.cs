using System.Numerics;

namespace Engine.UI;

public enum GestureEvent { None, Press, BeginDrag, Drag, EndDrag, Click, Release }

/// <summary>
/// One pointer's press-to-release story: a press, then either a click (released before moving past the
/// drag threshold) or a drag (begin once past the threshold, a drag for every move, end on release).
/// Once a drag has begun the release is never a click.
/// </summary>
public sealed class PointerGesture
{
    /// <summary>Screen pixels the pointer may wander before a press turns into a drag.</summary>
    public float DragThreshold = 10f;

    public bool Pressed { get; private set; }
    public bool Dragging { get; private set; }
    public Vector2 PressPosition { get; private set; }
    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }

    public GestureEvent Press(Vector2 at)
    {
        Pressed = true; Dragging = false; PressPosition = at; Position = at; Delta = Vector2.Zero;
        return GestureEvent.Press;
    }

    /// <summary>Called every frame the pointer is held; answers BeginDrag once, then Drag on every move.</summary>
    public GestureEvent Move(Vector2 at)
    {
        if (!Pressed) return GestureEvent.None;
        Delta = at - Position;
        Position = at;
        if (!Dragging)
        {
            if (Vector2.DistanceSquared(at, PressPosition) < DragThreshold * DragThreshold) return GestureEvent.None;
            Dragging = true;
            return GestureEvent.BeginDrag;
        }
        return Delta == Vector2.Zero ? GestureEvent.None : GestureEvent.Drag;
    }

    /// <summary>EndDrag after a drag, Click otherwise.</summary>
    public GestureEvent Release(Vector2 at)
    {
        if (!Pressed) return GestureEvent.None;
        Delta = at - Position;
        Position = at;
        Pressed = false;
        if (Dragging) { Dragging = false; return GestureEvent.EndDrag; }
        return Vector2.DistanceSquared(at, PressPosition) < DragThreshold * DragThreshold ? GestureEvent.Click : GestureEvent.Release;
    }

    /// <summary>Forgets the press (the target went away); no click or end follows.</summary>
    public void Cancel() { Pressed = false; Dragging = false; }
}
