namespace Engine;

/// <summary>
/// One bound call of an event, as content files write it: an operation on an object, optionally on a named
/// component type, optionally with a fixed argument. Resolved by name when first called (and cached per copy).
/// </summary>
[Serializable]
public sealed class EventBinding
{
    public GameObject? Target;
    /// <summary>Component type name; empty = the first behaviour of the target that has the operation.</summary>
    public string Component = "";
    public string Operation = "";
    /// <summary>The fixed argument, used when <see cref="HasArgument"/> is set; else the event's own value is passed.</summary>
    public object? Argument;
    public bool HasArgument;

    [NonSerialized] private Behaviour? _receiver;
    [NonSerialized] private Handlers.Handler? _handler;

    /// <summary>Calls the operation; a gone target is skipped, a missing operation is logged, a fault is isolated.</summary>
    public void Invoke(object? eventValue)
    {
        if (Target == null || Target.IsGone || string.IsNullOrEmpty(Operation)) return;
        var arg = HasArgument ? Argument : eventValue;
        if (_receiver == null || _receiver.IsGone || _receiver.Owner != Target) Resolve(arg);
        if (_receiver == null || _handler == null)
        {
            Log.Error($"{Target.Name}: no operation \"{Operation}\" for an event binding");
            return;
        }
        Handlers.CallIsolated(_handler, _receiver, arg, Operation);
    }

    private void Resolve(object? arg)
    {
        _receiver = null; _handler = null;
        foreach (var c in Target!.Components)
        {
            if (c is not Behaviour b || b.Gone) continue;
            if (Component.Length > 0 && c.GetType().Name != Component && c.GetType().FullName != Component) continue;
            var h = Handlers.Find(c.GetType(), Operation, arg, out _);
            if (h == null) continue;
            _receiver = b; _handler = h;
            return;
        }
    }
}

/// <summary>
/// A parameterless event: bindings from content (copied with the object, targets remapped) and listeners added
/// by code at run time (not copied). Every call is isolated.
/// </summary>
[Serializable]
public class ActionEvent
{
    public List<EventBinding> Bindings = new();
    [NonSerialized] private List<Action>? _listeners;

    public void AddListener(Action listener) => (_listeners ??= new List<Action>()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();
    public int ListenerCount => _listeners?.Count ?? 0;

    public void Invoke()
    {
        for (var i = 0; i < Bindings.Count; i++) Bindings[i].Invoke(null);
        if (_listeners == null) return;
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }
}

/// <summary>An event with a value (a toggle's bool, a slider's float); bindings without a fixed argument get it.</summary>
[Serializable]
public class ActionEvent<T>
{
    public List<EventBinding> Bindings = new();
    [NonSerialized] private List<Action<T>>? _listeners;

    public void AddListener(Action<T> listener) => (_listeners ??= new List<Action<T>>()).Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();
    public int ListenerCount => _listeners?.Count ?? 0;

    public void Invoke(T value)
    {
        if (Bindings.Count > 0)
        {
            object? boxed = value;
            for (var i = 0; i < Bindings.Count; i++) Bindings[i].Invoke(boxed);
        }
        if (_listeners == null) return;
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }
}
