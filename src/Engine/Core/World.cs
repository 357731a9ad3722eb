using Engine.Scenes;

namespace Engine;

/// <summary>
/// The frame loop and the lists behind it. Hosts call <see cref="Tick"/> once per frame with the real frame time.
/// All per-frame iteration runs over cached lists; nothing here allocates in a steady frame.
/// </summary>
public static class World
{
    public const int MaxPhysicsStepsPerFrame = 5;

    private static long _seq;
    private static readonly List<IFrameSystem> Systems = new();
    private static readonly List<Behaviour> Pending = new();
    private static readonly List<Behaviour> AllAwoken = new();
    private static readonly List<Behaviour> Updates = new();
    private static readonly List<Behaviour> FixedUpdates = new();
    private static readonly List<Behaviour> LateUpdates = new();
    private static List<Behaviour> _startQueue = new();
    private static List<Behaviour> _startRunning = new();
    private static readonly List<GameObject> DestroyObjects = new();
    private static readonly List<Component> DestroyComponents = new();
    private static readonly List<DelayedDestroy> DelayedDestroys = new();
    private static double _stepAccumulator;
    private static bool _listsDirty;
    private static int _suspend;

    internal static readonly TimedCalls Calls = new();
    internal static readonly Routines Routines = new();

    private static readonly Comparison<Behaviour> ByOrder = (a, b) =>
    {
        var c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };
    private static readonly Predicate<Behaviour> IsGonePredicate = b => b.Gone;

    private struct DelayedDestroy
    {
        public object Target;
        public double Due;
    }

    /// <summary>Physics steps run so far (routines waiting for a step count on it).</summary>
    public static long StepCount { get; private set; }

    /// <summary>Which part of the frame is running (for engine code that must know).</summary>
    public static FramePhase Phase { get; private set; } = FramePhase.Idle;

    internal static long NextSeq() => ++_seq;

    // ---- systems ----

    public static void AddSystem(IFrameSystem system)
    {
        if (Systems.Contains(system)) return;
        var i = 0;
        while (i < Systems.Count && Systems[i].Order <= system.Order) i++;
        Systems.Insert(i, system);
    }

    public static void RemoveSystem(IFrameSystem system) => Systems.Remove(system);
    public static bool HasSystem(IFrameSystem system) => Systems.Contains(system);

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

    private static bool _ticking;

    private static void RunFrame(float unscaledDeltaTime)
    {
        Time.BeginFrame(unscaledDeltaTime);
        Phase = FramePhase.Input;
        Input.BeginFrame();

        Phase = FramePhase.FrameStart;
        for (var i = 0; i < Systems.Count; i++)
            try { Systems[i].FrameStart(); } catch (Exception e) { SystemFault(e, i, "FrameStart"); }

        MergePending();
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
        RunList(Updates, HookKind.Update);
        Phase = FramePhase.AfterUpdate;
        for (var i = 0; i < Systems.Count; i++)
            try { Systems[i].AfterUpdate(); } catch (Exception e) { SystemFault(e, i, "AfterUpdate"); }

        Phase = FramePhase.TimedCalls;
        Calls.Run();
        Phase = FramePhase.Routines;
        Routines.RunFrame();

        Phase = FramePhase.LateUpdate;
        RunList(LateUpdates, HookKind.LateUpdate);
        for (var i = 0; i < Systems.Count; i++)
            try { Systems[i].Late(); } catch (Exception e) { SystemFault(e, i, "Late"); }

        Phase = FramePhase.Destroy;
        RunDestroys();
        Phase = FramePhase.SceneSwitch;
        SceneManager.RunPendingSwitch();
        RunDestroys();

        Phase = FramePhase.Draw;
        for (var i = 0; i < Systems.Count; i++)
            try { Systems[i].BeforeDraw(); } catch (Exception e) { SystemFault(e, i, "BeforeDraw"); }
        for (var i = 0; i < Systems.Count; i++)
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
            RunList(FixedUpdates, HookKind.FixedUpdate);
            for (var i = 0; i < Systems.Count; i++)
                try { Systems[i].PhysicsStep(step); } catch (Exception e) { SystemFault(e, i, "PhysicsStep"); }
            StepCount++;
            Routines.RunFixedStep();
        }
        finally { Time.InFixedStep = false; }
    }

    private enum HookKind { Update, FixedUpdate, LateUpdate }

    private static void RunList(List<Behaviour> list, HookKind kind)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Running || !b.Started || b.Gone) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Update: b.CallUpdate(); break;
                    case HookKind.FixedUpdate: b.CallFixedUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception e) { Fault(e, b, kind == HookKind.Update ? "Update" : kind == HookKind.FixedUpdate ? "FixedUpdate" : "LateUpdate"); }
        }
    }

    private static void RunStarts()
    {
        (_startQueue, _startRunning) = (_startRunning, _startQueue);
        var list = _startRunning;
        if (list.Count > 1) list.Sort(ByOrder);
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            b.StartQueued = false;
            if (b.Gone || b.Started || !b.Running) continue;
            b.Started = true;
            try { b.CallStart(); } catch (Exception e) { Fault(e, b, "Start"); }
        }
        list.Clear();
    }

    private static void MergePending()
    {
        if (Pending.Count == 0) return;
        bool u = false, f = false, l = false;
        for (var i = 0; i < Pending.Count; i++)
        {
            var b = Pending[i];
            if (b.Gone) continue;
            var info = b.Info;
            if (info.HasUpdate) { Updates.Add(b); u = true; }
            if (info.HasFixedUpdate) { FixedUpdates.Add(b); f = true; }
            if (info.HasLateUpdate) { LateUpdates.Add(b); l = true; }
        }
        Pending.Clear();
        if (u) Updates.Sort(ByOrder);
        if (f) FixedUpdates.Sort(ByOrder);
        if (l) LateUpdates.Sort(ByOrder);
    }

    internal static void Fault(Exception e, Component c, string hook)
    {
        var name = c.Owner?.Name ?? "?";
        Log.Exception(Handlers.Unwrap(e), $"{name} ({c.GetType().Name}).{hook}");
    }

    private static void SystemFault(Exception e, int index, string slot) =>
        Log.Exception(e, $"{Systems[index].GetType().Name}.{slot}");

    // ---- life cycle of behaviours ----

    /// <summary>
    /// Brings one behaviour's hooks in line with its state: Awake once its object is first active in a live scene,
    /// OnEnable/OnDisable as it starts and stops running. Safe to call again at any time.
    /// </summary>
    internal static void Refresh(Behaviour b)
    {
        if (b.Gone || _suspend > 0) return;
        var go = b.Owner;
        if (go == null || go.Gone) return;
        if (go.ActiveInHierarchyFlag && !b.Awoken && go.IsLive)
        {
            b.Awoken = true;
            Register(b);
            try { b.CallAwake(); } catch (Exception e) { Fault(e, b, "Awake"); }
            if (b.Gone || go.Gone) return;
        }
        var shouldRun = b.Awoken && go.ActiveInHierarchyFlag && b.Enabled && !b.Gone;
        if (shouldRun && !b.Running)
        {
            b.Running = true;
            if (!b.Started && !b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
            try { b.CallOnEnable(); } catch (Exception e) { Fault(e, b, "OnEnable"); }
        }
        else if (!shouldRun && b.Running)
        {
            b.Running = false;
            try { b.CallOnDisable(); } catch (Exception e) { Fault(e, b, "OnDisable"); }
        }
    }

    private static void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        AllAwoken.Add(b);
        Pending.Add(b);
    }

    /// <summary>Recomputes active-in-hierarchy for the object's tree and runs the hooks that changes call for.</summary>
    internal static void UpdateActivation(GameObject go)
    {
        if (go.Gone) return;
        var parent = go.Transform.Parent;
        var now = go.IsLive && go.ActiveSelfFlag && (parent == null || parent.GameObject.ActiveInHierarchyFlag);
        if (now == go.ActiveInHierarchyFlag) return;
        go.ActiveInHierarchyFlag = now;
        if (!now)
            for (var i = 0; i < go.Components.Count; i++)
                if (go.Components[i] is Behaviour b) Routines.StopAll(b);
        for (var i = 0; i < go.Components.Count; i++)
            if (go.Components[i] is Behaviour b) Refresh(b);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) UpdateActivation(children[i].GameObject);
    }

    /// <summary>Moves a tree into another scene (or out of every scene), keeping its hooks in line.</summary>
    internal static void MoveToScene(GameObject go, Scene? scene)
    {
        go.OwnerScene = scene;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) MoveToScene(children[i].GameObject, scene);
    }

    /// <summary>While suspended, objects created or activated run no hooks; <see cref="AwakeTree"/> runs them later in scene order.</summary>
    internal static void Suspend() => _suspend++;
    internal static void Resume() { if (_suspend > 0) _suspend--; }
    internal static bool Suspended => _suspend > 0;

    private static readonly List<Behaviour> AwakeBuffer = new();

    /// <summary>
    /// Brings trees live at once: computes active-in-hierarchy silently, then runs Awake and OnEnable of every
    /// behaviour in tree order (depth first, component order), ordered by the order attribute.
    /// </summary>
    internal static void AwakeTrees(IReadOnlyList<GameObject> roots)
    {
        var buffer = AwakeBuffer.Count == 0 ? AwakeBuffer : new List<Behaviour>();
        for (var i = 0; i < roots.Count; i++) ComputeSilently(roots[i], buffer);
        buffer.Sort(ByOrder);
        for (var i = 0; i < buffer.Count; i++) Refresh(buffer[i]);
        buffer.Clear();
    }

    internal static void AwakeTree(GameObject root)
    {
        var buffer = AwakeBuffer.Count == 0 ? AwakeBuffer : new List<Behaviour>();
        ComputeSilently(root, buffer);
        buffer.Sort(ByOrder);
        for (var i = 0; i < buffer.Count; i++) Refresh(buffer[i]);
        buffer.Clear();
    }

    private static void ComputeSilently(GameObject go, List<Behaviour> into)
    {
        if (go.Gone) return;
        var parent = go.Transform.Parent;
        go.ActiveInHierarchyFlag = go.IsLive && go.ActiveSelfFlag && (parent == null || parent.GameObject.ActiveInHierarchyFlag);
        if (go.ActiveInHierarchyFlag)
            for (var i = 0; i < go.Components.Count; i++)
                if (go.Components[i] is Behaviour b && !b.Gone) into.Add(b);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) ComputeSilently(children[i].GameObject, into);
    }

    // ---- destroy ----

    internal static void Destroy(GameObject? go, float delay)
    {
        if (go == null || go.Gone) return;
        if (delay > 0f) { DelayedDestroys.Add(new DelayedDestroy { Target = go, Due = Time.NowPrecise + delay }); return; }
        if (go.DestroyQueued) return;
        go.DestroyQueued = true;
        DestroyObjects.Add(go);
    }

    internal static void Destroy(Component? c, float delay)
    {
        if (c == null || c.IsGone) return;
        if (c is Transform) { Log.Error($"{c}: a transform goes only with its object (destroy the object)"); return; }
        if (delay > 0f) { DelayedDestroys.Add(new DelayedDestroy { Target = c, Due = Time.NowPrecise + delay }); return; }
        DestroyComponents.Add(c);
    }

    private static void RunDestroys()
    {
        for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = DelayedDestroys[i];
            if (d.Due > Time.NowPrecise + TimedCalls.TimeEpsilon) continue;
            DelayedDestroys.RemoveAt(i);
            if (d.Target is GameObject g) Destroy(g, 0f);
            else if (d.Target is Component c) Destroy(c, 0f);
        }
        // OnDestroy hooks may destroy more; run until settled.
        for (var guard = 0; guard < 100 && (DestroyObjects.Count > 0 || DestroyComponents.Count > 0); guard++)
        {
            for (var i = 0; i < DestroyComponents.Count; i++) DestroyComponentNow(DestroyComponents[i]);
            DestroyComponents.Clear();
            for (var i = 0; i < DestroyObjects.Count; i++) DestroyNow(DestroyObjects[i]);
            DestroyObjects.Clear();
        }
        CompactIfDirty();
    }

    internal static void CompactIfDirty()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        Updates.RemoveAll(IsGonePredicate);
        FixedUpdates.RemoveAll(IsGonePredicate);
        LateUpdates.RemoveAll(IsGonePredicate);
        AllAwoken.RemoveAll(IsGonePredicate);
        Routines.Compact();
        Calls.Compact();
    }

    /// <summary>Destroys a tree now: OnDisable over the whole tree, then OnDestroy, then it is gone.</summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.Gone) return;
        DisableTree(go);
        DestroyTree(go);
        var t = go.Transform;
        if (t.Parent != null) t.DetachFromParent();
        else go.OwnerScene?.RootsList.Remove(go);
        _listsDirty = true;
    }

    private static void DisableTree(GameObject go)
    {
        go.ActiveInHierarchyFlag = false;
        for (var i = 0; i < go.Components.Count; i++)
            if (go.Components[i] is Behaviour b)
            {
                Routines.StopAll(b);
                if (b.Running)
                {
                    b.Running = false;
                    try { b.CallOnDisable(); } catch (Exception e) { Fault(e, b, "OnDisable"); }
                }
            }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].GameObject);
    }

    private static void DestroyTree(GameObject go)
    {
        go.Gone = true;
        for (var i = 0; i < go.Components.Count; i++) FinishComponent(go.Components[i]);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    private static void FinishComponent(Component c)
    {
        if (c.Gone) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Calls.Cancel(b, null);
            if (b.Awoken)
                try { b.CallOnDestroy(); } catch (Exception e) { Fault(e, b, "OnDestroy"); }
        }
        try { c.EngineDestroy(); } catch (Exception e) { Fault(e, c, "destroy"); }
        c.Gone = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsGone) return;
        if (c is Behaviour b && b.Running)
        {
            b.Running = false;
            try { b.CallOnDisable(); } catch (Exception e) { Fault(e, b, "OnDisable"); }
        }
        FinishComponent(c);
        c.Owner?.Components.Remove(c);
        _listsDirty = true;
    }

    // ---- application events (hosts call these) ----

    public static void ApplicationPause(bool paused)
    {
        for (var i = 0; i < AllAwoken.Count; i++)
            if (!AllAwoken[i].Gone)
                try { AllAwoken[i].CallApplicationPause(paused); } catch (Exception e) { Fault(e, AllAwoken[i], "OnApplicationPause"); }
    }

    public static void ApplicationFocus(bool focused)
    {
        for (var i = 0; i < AllAwoken.Count; i++)
            if (!AllAwoken[i].Gone)
                try { AllAwoken[i].CallApplicationFocus(focused); } catch (Exception e) { Fault(e, AllAwoken[i], "OnApplicationFocus"); }
    }

    public static void ApplicationQuit()
    {
        for (var i = 0; i < AllAwoken.Count; i++)
            if (!AllAwoken[i].Gone)
                try { AllAwoken[i].CallApplicationQuit(); } catch (Exception e) { Fault(e, AllAwoken[i], "OnApplicationQuit"); }
    }

    /// <summary>
    /// Empties the world for the next test: every object, scene, timed call, routine, time, input and the camera
    /// list. Registered systems stay but are told (<see cref="IFrameSystem.OnWorldReset"/>). The game never calls this.
    /// </summary>
    public static void ResetForTests()
    {
        Pending.Clear(); AllAwoken.Clear(); Updates.Clear(); FixedUpdates.Clear(); LateUpdates.Clear();
        _startQueue.Clear(); _startRunning.Clear();
        DestroyObjects.Clear(); DestroyComponents.Clear(); DelayedDestroys.Clear();
        Calls.Clear(); Routines.Clear();
        _stepAccumulator = 0; StepCount = 0; _listsDirty = false; _suspend = 0; _ticking = false;
        Phase = FramePhase.Idle;
        Time.Reset(); Input.Reset(); Screen.Reset();
        Camera.ResetAll();
        SceneManager.ResetForTests();
        Content.Prefabs.ResetForTests();
        for (var i = 0; i < Systems.Count; i++)
            try { Systems[i].OnWorldReset(); } catch (Exception e) { SystemFault(e, i, "OnWorldReset"); }
    }
}

/// <summary>The slots of a frame, in order.</summary>
public enum FramePhase
{
    Idle, Input, FrameStart, Start, Physics, Update, AfterUpdate, TimedCalls, Routines, LateUpdate, Destroy,
    SceneSwitch, Draw, EndOfFrame,
}
