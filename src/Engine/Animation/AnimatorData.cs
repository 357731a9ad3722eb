namespace Engine.Animation;

/// <summary>
/// An animation controller as content data: parameters, states (each playing one clip) and transitions.
/// Plain public fields so that content files fill it. One controller may serve many animators (copies of an
/// object share it; it is not copied); each animator keeps its own parameter values and state time.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();
    /// <summary>The state entered first; the first state when empty.</summary>
    public string DefaultState = "";
    /// <summary>Transitions checked from every state, before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type = AnimatorParameterType.Bool;
    /// <summary>Starting value: a number for floats and ints, 0 or 1 for bools.</summary>
    public float Default;
}

public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public List<AnimatorTransition> Transitions = new();
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>
/// A way out of a state. It fires when every condition holds and, with <see cref="HasExitTime"/>, once the
/// state has played <see cref="ExitTime"/> of its clip (1 = one whole clip; counted over loops). A transition
/// with neither conditions nor exit time never fires. Triggers it tested are used up when it fires.
/// Switching is immediate (no cross-fade).
/// </summary>
public sealed class AnimatorTransition
{
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;
    /// <summary>For any-state transitions: may fire while already in the target state.</summary>
    public bool CanTransitionToSelf;
}

/// <summary>If/IfNot test bools and triggers; the others compare floats and ints with <see cref="Threshold"/>.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode = ConditionMode.If;
    public float Threshold;
}

/// <summary>
/// Keyframed tracks over <see cref="Length"/> seconds (the last key or event when 0) and events.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    private float _lastKeyTime = -1f;

    /// <summary>The playing length: <see cref="Length"/>, or the last key or event time (worked out once).</summary>
    public float EffectiveLength
    {
        get
        {
            if (Length > 0f) return Length;
            if (_lastKeyTime >= 0f) return _lastKeyTime;
            float end = 0f;
            foreach (var t in Tracks)
            {
                if (t.Curve != null && t.Curve.Keys.Length > 0)
                    foreach (var k in t.Curve.Keys) end = MathF.Max(end, k.Time);
                foreach (var s in t.Sprites) end = MathF.Max(end, s.Time);
            }
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            _lastKeyTime = end;
            return end;
        }
    }
}

/// <summary>
/// One animated property of the animator's object or a descendant (<see cref="Path"/> "child/grandchild",
/// empty for the object itself). Properties: "position.x|y|z" (local), "scale.x|y|z", "rotation.x|y|z"
/// (local Euler degrees), "color.r|g|b|a" and "alpha" (the object's colour and opacity targets),
/// "sprite" (frames by sprite name, in <see cref="Sprites"/>), "active" (on above 0.5), "enabled"
/// (the object's animated renderers), and "material.NAME" or "material.NAME.r|g|b|a" for named renderer
/// properties such as "_Mtime" and "_color". Number tracks read <see cref="Curve"/>.
/// </summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public string Property = "";
    public AnimationCurve? Curve;
    public List<SpriteKey> Sprites = new();
}

/// <summary>From <see cref="Time"/> on, the track shows the sprite named <see cref="Sprite"/>.</summary>
public sealed class SpriteKey
{
    public float Time;
    public string Sprite = "";
}

public enum EventArgumentKind { None, String, Float, Int }

/// <summary>At <see cref="Time"/> the animator calls the public handler <see cref="Function"/> by name on its object.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    public EventArgumentKind ArgumentKind = EventArgumentKind.None;
    public string StringArgument = "";
    public float FloatArgument;
    public int IntArgument;

    /// <summary>The argument handed to the handler (boxed once, not per call).</summary>
    internal object? BoxedArgument;
    internal bool ArgumentReady;

    internal object? Argument
    {
        get
        {
            if (!ArgumentReady)
            {
                BoxedArgument = ArgumentKind switch
                {
                    EventArgumentKind.String => StringArgument,
                    EventArgumentKind.Float => FloatArgument,
                    EventArgumentKind.Int => IntArgument,
                    _ => null,
                };
                ArgumentReady = true;
            }
            return BoxedArgument;
        }
    }
}
