using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What a pointer handler is told. One instance per pointer is reused, so a handler reads it during the
/// call and keeps copies of the values it needs, not the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (y down, as <see cref="Input.PointerPosition"/>).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the press began, screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>True between drag begin and drag end.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>The object the press went to (its click or press handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object receiving the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The top-most hit under the pointer now (the graphic's object), or none.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>Set by a handler to stop the event going further (not used by the toolkit's own widgets).</summary>
    public bool Used { get; set; }
    /// <summary>Position in canvas units of the canvas that was hit.</summary>
    public Vector2 CanvasPosition { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and release on the same object without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// A call stored in content: an operation by name on a target object, with no argument, a fixed
/// argument, or the event's own value. It goes through the object's by-name call, so a missing
/// operation is a logged error, never a crash.
/// </summary>
[Serializable]
public sealed class UICall
{
    public GameObject? Target;
    public string Operation = "";
    /// <summary>The fixed argument (a number, a text, an object, a clip...); unused when <see cref="PassValue"/>.</summary>
    public object? Argument;
    /// <summary>When true the event's value (a bool, a float, a text) is the argument.</summary>
    public bool PassValue;

    public UICall() { }
    public UICall(GameObject target, string operation, object? argument = null, bool passValue = false)
    {
        Target = target; Operation = operation; Argument = argument; PassValue = passValue;
    }

    internal void Invoke(object? value, string owner)
    {
        if (Target == null || Target.IsGone)
        {
            Log.Error($"{owner}: the bound object of \"{Operation}\" is gone");
            return;
        }
        if (string.IsNullOrEmpty(Operation)) { Log.Error($"{owner}: a binding has no operation name"); return; }
        Target.SendMessage(Operation, PassValue ? value : Argument);
    }
}

/// <summary>
/// An event with stored bindings (from content) and code listeners. Listeners and bindings run in
/// order; an exception in one is logged and the rest still run.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    public List<UICall> Calls = new();
    public event Action? Listeners;

    public void AddListener(Action a) => Listeners += a;
    public void RemoveListener(Action a) => Listeners -= a;
    public void RemoveAllListeners() => Listeners = null;

    public void Invoke(string owner)
    {
        var l = Listeners;
        if (l != null)
            foreach (var d in l.GetInvocationList())
            {
                try { ((Action)d)(); } catch (Exception e) { Log.Exception(e, owner); }
            }
        for (int i = 0; i < Calls.Count; i++)
        {
            try { Calls[i].Invoke(null, owner); } catch (Exception e) { Log.Exception(e, owner); }
        }
    }
}

/// <summary>An event carrying a value (a toggle's bool, a slider's float, a field's text).</summary>
[Serializable]
public sealed class UIEvent<T>
{
    public List<UICall> Calls = new();
    public event Action<T>? Listeners;

    public void AddListener(Action<T> a) => Listeners += a;
    public void RemoveListener(Action<T> a) => Listeners -= a;
    public void RemoveAllListeners() => Listeners = null;

    public void Invoke(T value, string owner)
    {
        var l = Listeners;
        if (l != null)
            foreach (var d in l.GetInvocationList())
            {
                try { ((Action<T>)d)(value); } catch (Exception e) { Log.Exception(e, owner); }
            }
        if (Calls.Count == 0) return;
        object? boxed = value;
        for (int i = 0; i < Calls.Count; i++)
        {
            try { Calls[i].Invoke(boxed, owner); } catch (Exception e) { Log.Exception(e, owner); }
        }
    }
}
