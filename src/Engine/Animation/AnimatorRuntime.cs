/*
 * Runs one animator's states without touching objects. Update moves the play time, raises the
 * passed events through RaiseEvents, then lets PickTransition test transitions with Holds and
 * clear used triggers with Consume. State changes go through Enter, which zeroes the time and
 * marks the state as fresh so that its events at time 0 are not missed. The constructor maps names
 * to list indexes, so the controller's parameters and states must not be reordered or removed
 * afterwards.
 */
namespace Engine.Animation;

/// <summary>
/// The state machine of one animator: parameter values, the current state and its play time, transitions
/// and events. It does not touch objects: events go to <see cref="EventRaised"/>, and the owner samples
/// <see cref="CurrentClip"/> at <see cref="ClipTime"/>. An update allocates nothing.
/// </summary>
public sealed class AnimatorRuntime
{
    private readonly AnimatorController _controller;
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// All types share one float array, with bools and triggers set as 0 or 1, so a condition can
    /// compare any parameter without looking at its type.
    /// </summary>
    private readonly float[] _values;
    private readonly AnimatorParameterType[] _types;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private int _state = -1;
    private float _time;
    private bool _fresh;

    /// <summary>Called for every event the play time passes.</summary>
    public Action<AnimationEvent>? EventRaised;

    /// <summary>Called with the new state's name after a transition (or the first state).</summary>
    public Action<string>? StateEntered;

    /// <summary>Name for logs (the animator's object).</summary>
    public string DisplayName = "animator";

    public AnimatorRuntime(AnimatorController controller)
    {
        _controller = controller;
        int n = controller.Parameters.Count;
        _values = new float[n];
        _types = new AnimatorParameterType[n];
        for (int i = 0; i < n; i++)
        {
            var p = controller.Parameters[i];
            // With duplicate names the first entry keeps the name; the same holds for states
            // below.
            _paramIndex.TryAdd(p.Name, i);
            _types[i] = p.Type;
            _values[i] = p.Type == AnimatorParameterType.Trigger ? 0f : p.Default;
        }
        for (int i = 0; i < controller.States.Count; i++) _stateIndex.TryAdd(controller.States[i].Name, i);
        Reset();
    }

    public AnimatorController Controller => _controller;

    public AnimatorState? CurrentState => _state >= 0 ? _controller.States[_state] : null;
    public AnimationClip? CurrentClip => CurrentState?.Clip;

    /// <summary>Seconds the current state has played (loops included).</summary>
    public float StateTime => _time;

    /// <summary>Played part of the current clip: 1 = one whole clip.</summary>
    public float NormalizedTime
    {
        get
        {
            float len = CurrentClip?.EffectiveLength ?? 0f;
            // No clip, or one without length, counts as fully played, so an exit time up to 1 is
            // met at the first check.
            return len > 0f ? _time / len : 1f;
        }
    }

    /// <summary>The time inside the clip: wrapped for looping clips, held at the end for the others.</summary>
    public float ClipTime
    {
        get
        {
            var clip = CurrentClip;
            if (clip == null) return 0f;
            float len = clip.EffectiveLength;
            if (len <= 0f) return 0f;
            // Takes off the whole loops: at 2.5 seconds in a clip of length 1 this gives 0.5. At
            // exactly 2 it gives 0, the start of the clip and not its end.
            if (clip.Loop) return _time - MathF.Floor(_time / len) * len;
            return MathF.Min(_time, len);
        }
    }

    /// <summary>Back to the default state at time 0 (parameters keep their values).</summary>
    public void Reset()
    {
        int start = 0;
        if (_controller.DefaultState.Length > 0 && !_stateIndex.TryGetValue(_controller.DefaultState, out start))
        {
            Log.Error($"Animator {DisplayName}: default state \"{_controller.DefaultState}\" does not exist; using the first state.");
            start = 0;
        }
        Enter(_controller.States.Count > 0 ? start : -1);
    }

    /// <summary>Jumps to a state by name at time 0.</summary>
    public bool Play(string state)
    {
        if (!_stateIndex.TryGetValue(state, out int i))
        {
            WarnOnce("state " + state, $"Animator {DisplayName}: no state \"{state}\".");
            return false;
        }
        Enter(i);
        return true;
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => _paramIndex.ContainsKey(name);

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!Find(name, type, out int i)) return;
        _values[i] = type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name, AnimatorParameterType type) => Find(name, type, out int i) ? _values[i] : 0f;

    /// <summary>
    /// Looks a parameter up for Set and Get. The type must match exactly, so GetBool on a trigger
    /// logs one warning and answers false.
    /// </summary>
    private bool Find(string name, AnimatorParameterType type, out int index)
    {
        if (!_paramIndex.TryGetValue(name, out index))
        {
            WarnOnce(name, $"Animator {DisplayName}: parameter \"{name}\" does not exist.");
            return false;
        }
        if (_types[index] != type)
        {
            WarnOnce(name + "/" + type, $"Animator {DisplayName}: parameter \"{name}\" is a {_types[index]}, not a {type}.");
            return false;
        }
        return true;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    // ---- running ----

    /// <summary>Advances the play time by <paramref name="deltaTime"/> × the state's speed, raises the events it
    /// passes, then takes at most one transition (raising the new state's events at time 0).</summary>
    public void Update(float deltaTime, float speed = 1f)
    {
        if (_state < 0) return;
        var state = _controller.States[_state];
        // The event window leaves out its start, so starting from 0 would miss events at time 0.
        // After Enter it starts from -1, which lets them in.
        float from = _fresh ? -1f : _time;
        _fresh = false;
        // Time must not run backwards, since the event window expects to move forward; a negative
        // speed just holds the state still. With a step of 0 transitions are still tested, so a
        // trigger works while time is paused.
        _time += MathF.Max(0f, deltaTime * speed * state.Speed);
        RaiseEvents(state.Clip, from, _time);

        // An event handler may have called Play just above; the transitions tested are then those
        // of the state it chose.
        int next = PickTransition();
        if (next >= 0)
        {
            Enter(next);
            // The events at time 0 are raised right below, so the mark is cleared or the next
            // update would raise them again. Time left over from the old state is not carried into
            // the new one.
            _fresh = false;
            RaiseEvents(_controller.States[_state].Clip, -1f, 0f);
        }
    }

    /// <summary>
    /// Raises the events later than from and no later than to. Leaving out the start means an event
    /// exactly on the border of two updates is raised by the first one only.
    /// </summary>
    private void RaiseEvents(AnimationClip? clip, float from, float to)
    {
        if (clip == null || clip.Events.Count == 0 || EventRaised == null) return;
        float len = clip.EffectiveLength;
        if (!clip.Loop || len <= 0f)
        {
            // Play time keeps growing after the clip has ended, so the window is cut at the
            // length. With length 1, going from 0.9 to 1.1 raises an event at 1; the next window
            // starts at 1.1, past the cut, and raises nothing.
            if (len > 0f && to > len) to = len;
            if (from >= to) return;
            foreach (var e in clip.Events)
                if (from < e.Time && e.Time <= to) Raise(e);
            return;
        }
        // Looping: every pass raises the events again; a long frame may pass several.
        int firstPass = from < 0f ? 0 : (int)MathF.Floor(from / len);
        // Each pass shifts the event times by whole lengths. With length 1, going from 0.8 to 2.3
        // covers passes 0 to 2: an event at 0.2 is raised at 1.2 and 2.2, one at 0.5 only at 1.5.
        int lastPass = (int)MathF.Floor(to / len);
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float offset = pass * len;
            foreach (var e in clip.Events)
            {
                float at = offset + e.Time;
                if (from < at && at <= to) Raise(e);
            }
        }
    }

    private void Raise(AnimationEvent e)
    {
        try { EventRaised?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, $"animator {DisplayName}, event {e.Function}"); }
    }

    private int PickTransition()
    {
        // List order is priority: the first transition that holds and has an existing target wins.
        // One with a missing target is passed over, so later ones still get their chance.
        foreach (var t in _controller.AnyStateTransitions)
        {
            if (!Holds(t)) continue;
            if (!_stateIndex.TryGetValue(t.To, out int to)) { WarnOnce("to " + t.To, $"Animator {DisplayName}: transition to a missing state \"{t.To}\"."); continue; }
            // Skipped before Consume, so the triggers it tested stay set and can still serve
            // another transition.
            if (to == _state && !t.CanTransitionToSelf) continue;
            Consume(t);
            return to;
        }
        foreach (var t in _controller.States[_state].Transitions)
        {
            if (!Holds(t)) continue;
            if (!_stateIndex.TryGetValue(t.To, out int to)) { WarnOnce("to " + t.To, $"Animator {DisplayName}: transition to a missing state \"{t.To}\"."); continue; }
            Consume(t);
            return to;
        }
        return -1;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        // The played part counts loops: on a looping clip of length 1, exit time 2.5 is met once
        // play time reaches 2.5. It then stays met, so the conditions may come true later.
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            if (!_paramIndex.TryGetValue(c.Parameter, out int i))
            {
                WarnOnce("cond " + c.Parameter, $"Animator {DisplayName}: a transition tests a missing parameter \"{c.Parameter}\".");
                return false;
            }
            float v = _values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears the triggers tested by the transition that fires. Other triggers stay set, even
    /// across state changes and Reset, until a transition uses them or ResetTrigger clears them.
    /// </summary>
    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_paramIndex.TryGetValue(c.Parameter, out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0f;
    }

    private void Enter(int state)
    {
        // All three fields are set before the callback, so a StateEntered handler already sees the
        // new state at time 0, and an exception it throws cannot leave the change half done.
        _state = state;
        _time = 0f;
        _fresh = true;
        if (state >= 0 && StateEntered != null)
        {
            try { StateEntered(_controller.States[state].Name); }
            catch (Exception e) { Log.Exception(e, $"animator {DisplayName}, entering a state"); }
        }
    }
}
