using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A component with hooks and its own enabled flag. Every hook is a protected virtual method that does nothing
/// here; a subclass overrides the ones it needs and never has to call the base (a subclass's hook replaces its
/// base's). The engine only calls the per-frame hooks of types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;      // Awake has run
    internal bool Running;     // OnEnable has run and OnDisable has not since: active in hierarchy and enabled
    internal bool Started;     // Start has run
    internal bool StartQueued;
    internal bool Registered;  // in the world's list of awoken behaviours
    internal byte HookBits;    // which per-frame hook lists hold a slot for it
    internal byte HookIdle;    // the per-frame hooks it set idle (bits as FrameHooks), kept across stop and start
    internal int HookOrder;    // its type's order attribute, kept for the hook lists' comparisons
    internal int CallCount;    // timed calls in the world's list that it owns, cancelled ones until they are dropped
    internal int RoutineCount; // routines in the world's list that it owns, finished ones until they are dropped
    // What the world needs to know of its type, found when it is made.
    internal readonly BehaviourInfo Info;
    // What switching this behaviour on and off calls, from its type (see SwitchKinds), kept on the behaviour itself:
    // a screen clear switches thousands of them, and these sit in the line its other flags are read from.
    internal byte SwitchKind;
    internal byte OwnHooks;

    protected Behaviour()
    {
        var info = BehaviourInfo.For(GetType());
        Info = info;
        SwitchKind = info.SwitchKind;
        OwnHooks = info.OwnHooks;
    }

    /// <summary>Turns this component on or off without touching its object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsGone) World.Refresh(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Enabled and its object active in a live scene.</summary>
    public bool IsActiveAndEnabled => Running && !IsGone;

    /// <summary>
    /// Sets per-frame hooks idle or back. The frame does not call an idle hook; one set back is called again from the
    /// next walk of its list, in its usual place (in the walk under way when that place is still ahead). For a
    /// behaviour whose hook has nothing to do for a while, as thousands of pooled shots that do not home: the frame then
    /// does not walk them. The setting is the behaviour's own and holds while it is switched off and on.
    /// </summary>
    protected void SetHooksIdle(FrameHooks hooks, bool idle)
    {
        // Most calls change nothing (a pooled shot sets its late step idle at every switch on and off): asked here, in line.
        var changed = (byte)((idle ? ~HookIdle : HookIdle) & (byte)hooks & 7);
        if (changed != 0) World.SetHooksIdle(this, changed, idle);
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnContactBegin(Engine.Physics.Contact contact) { }
    protected virtual void OnContactStay(Engine.Physics.Contact contact) { }
    protected virtual void OnContactEnd(Engine.Physics.Contact contact) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // ---- timed calls by operation name ----

    /// <summary>Calls the operation after <paramref name="delay"/> seconds of game time (0 = next frame's call phase).</summary>
    public void Invoke(string op, float delay) => World.Calls.Schedule(this, op, delay, 0f, false);

    /// <summary>Calls the operation after <paramref name="first"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string op, float first, float rate) => World.Calls.Schedule(this, op, first, rate, true);

    /// <summary>Cancels every pending timed call of this component.</summary>
    public void CancelInvoke() => World.Calls.Cancel(this, null);

    /// <summary>Cancels this component's pending timed calls of one operation.</summary>
    public void CancelInvoke(string op) => World.Calls.Cancel(this, op);

    public bool IsInvoking(string op) => World.Calls.IsPending(this, op);
    public bool IsInvoking() => World.Calls.IsPending(this, null);

    // ---- routines ----

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait, then resumes in the routine phase of later frames.
    /// It stops when the object is deactivated or destroyed. On an inactive object nothing starts (logged).
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine exactly as <see cref="StartCoroutine(IEnumerator)"/> does, for a caller that keeps no handle
    /// (so nothing can wait for it or stop it by the handle; it still stops with its object). Its record is reused
    /// once it has ended, so a routine started at every hit allocates nothing but its own body.
    /// </summary>
    public void StartCoroutineWithoutHandle(IEnumerator routine) => World.Routines.Start(this, routine, held: false);

    /// <summary>Starts the routine returned by the operation of that name (with an optional argument).</summary>
    public Routine StartCoroutine(string op, object? arg = null)
    {
        var h = Handlers.Find(GetType(), op, arg, out _);
        if (h == null || !h.ReturnsEnumerator)
        {
            Log.Error($"{this}: no routine operation \"{op}\" to start");
            return Routine.Finished;
        }
        IEnumerator? e = null;
        try { e = h.Call(this, arg) as IEnumerator; }
        catch (Exception ex) { Log.Exception(Handlers.Unwrap(ex), $"{this}.{op}"); }
        return e == null ? Routine.Finished : World.Routines.Start(this, e);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // ---- engine side ----
    // Engine components (colliders, renderers, UI) use these to register themselves, so a game subclass that
    // overrides the public hooks cannot break them by not calling base.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    internal void CallAwake() { EngineAwake(); Awake(); }

    // The engine side, then the type's own hook; a type that does not override the hook (the engine's own colliders,
    // bodies, renderers) skips the empty call. Colliders, bodies and renderers whose engine side is their base's own
    // have it called directly, and a type with no engine side of its own skips that call: a screen clear switches a
    // few of each per shot, and the virtual calls were a tenth of a return.
    internal void CallOnEnable()
    {
        switch (SwitchKind)
        {
            case SwitchKinds.Collider: Unsafe.As<Physics.Collider>(this).SwitchOn(); break;
            case SwitchKinds.Body: Unsafe.As<Physics.Body>(this).SwitchOn(); break;
            case SwitchKinds.Renderer: Unsafe.As<Rendering.Renderer>(this).SwitchOn(); break;
            case SwitchKinds.General: EngineEnable(); break;
        }
        if ((OwnHooks & SwitchKinds.OwnOnEnable) != 0) OnEnable();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallOnDisable()
    {
        if ((OwnHooks & SwitchKinds.OwnOnDisable) != 0) OnDisable();
        switch (SwitchKind)
        {
            case SwitchKinds.Collider: Unsafe.As<Physics.Collider>(this).SwitchOff(); break;
            case SwitchKinds.Body: Unsafe.As<Physics.Body>(this).SwitchOff(); break;
            case SwitchKinds.Renderer: Unsafe.As<Rendering.Renderer>(this).SwitchOff(); break;
            case SwitchKinds.General: EngineDisable(); break;
        }
    }
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallContactBegin(Engine.Physics.Contact c) => OnContactBegin(c);
    internal void CallContactStay(Engine.Physics.Contact c) => OnContactStay(c);
    internal void CallContactEnd(Engine.Physics.Contact c) => OnContactEnd(c);
    internal void CallApplicationPause(bool p) => OnApplicationPause(p);
    internal void CallApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void CallApplicationQuit() => OnApplicationQuit();
}

/// <summary>The per-frame hooks, as flags (see <see cref="Behaviour"/>'s SetHooksIdle).</summary>
[Flags]
public enum FrameHooks : byte
{
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>How a behaviour type switches on and off: which engine side it has, and which of the two hooks it overrides.</summary>
internal static class SwitchKinds
{
    /// <summary>
    /// Any other engine side, called through the virtual method: the engine's own types with an engine side of their
    /// own (cameras and their followers, the UI's graphics, layouts and canvases, screen fades) and any collider, body or
    /// renderer that overrides one of its engine hooks (the particle, strip and trail renderers).
    /// </summary>
    public const byte General = 0;
    /// <summary>No engine side: the type's engine hooks are the behaviour's own empty ones.</summary>
    public const byte NoEngineSide = 1;
    /// <summary>The engine side of a collider, a body or a renderer as those classes have it, called directly.</summary>
    public const byte Collider = 2, Body = 3, Renderer = 4;

    /// <summary>Bits of <see cref="Behaviour.OwnHooks"/>.</summary>
    public const byte OwnOnEnable = 1, OwnOnDisable = 2;
}

/// <summary>What the world needs to know about a behaviour type, found once per type.</summary>
internal sealed class BehaviourInfo
{
    private static readonly Dictionary<Type, BehaviourInfo> Cache = new();

    public readonly int Order;
    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate;
    public readonly bool HasOnEnable, HasOnDisable;
    /// <summary>The contact hooks the type overrides (the physics step hands contacts only to those).</summary>
    public readonly bool HasContactBegin, HasContactStay, HasContactEnd;
    /// <summary>See <see cref="SwitchKinds"/>.</summary>
    public readonly byte SwitchKind, OwnHooks;

    private BehaviourInfo(Type t)
    {
        Order = (t.GetCustomAttributes(typeof(ExecutionOrderAttribute), true).FirstOrDefault() as ExecutionOrderAttribute)?.Order ?? 0;
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasOnEnable = Overrides(t, "OnEnable");
        HasOnDisable = Overrides(t, "OnDisable");
        HasContactBegin = Overrides(t, "OnContactBegin", typeof(Engine.Physics.Contact));
        HasContactStay = Overrides(t, "OnContactStay", typeof(Engine.Physics.Contact));
        HasContactEnd = Overrides(t, "OnContactEnd", typeof(Engine.Physics.Contact));
        OwnHooks = (byte)((HasOnEnable ? SwitchKinds.OwnOnEnable : 0) | (HasOnDisable ? SwitchKinds.OwnOnDisable : 0));
        SwitchKind = KindOf(t);
    }

    // Both engine hooks must come from one of the classes whose steps the direct calls are; anything else goes through
    // the virtual calls.
    private static byte KindOf(Type t)
    {
        var on = EngineHook(t, "EngineEnable");
        var off = EngineHook(t, "EngineDisable");
        if (on == typeof(Behaviour) && off == typeof(Behaviour)) return SwitchKinds.NoEngineSide;
        if (on != off) return SwitchKinds.General;
        if (on == typeof(Engine.Physics.Collider)) return SwitchKinds.Collider;
        if (on == typeof(Engine.Physics.Body)) return SwitchKinds.Body;
        if (on == typeof(Engine.Rendering.Renderer)) return SwitchKinds.Renderer;
        return SwitchKinds.General;
    }

    private static Type? EngineHook(Type t, string name) =>
        t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null)?.DeclaringType;

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                  System.Reflection.BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourInfo For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourInfo(t);
            return info;
        }
    }
}
