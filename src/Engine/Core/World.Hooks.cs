using Engine.Scenes;

namespace Engine;

// The behaviours' hook lists and their life cycle: Awake, OnEnable/OnDisable, the Start queue and the
// Update/FixedUpdate/LateUpdate lists the frame runs.
public static partial class World
{
    private static readonly List<Behaviour> AllAwoken = new();
    private static readonly HookList Updates = new(1);
    private static readonly HookList FixedUpdates = new(2);
    private static readonly HookList LateUpdates = new(4);
    private static List<Behaviour> _startQueue = new();
    private static List<Behaviour> _startRunning = new();
    private static readonly List<Behaviour> AwakeBuffer = new();
    private static int _suspend;

    private static readonly Comparison<Behaviour> ByOrder = HookList.ByOrder;
    private static readonly Predicate<Behaviour> IsGonePredicate = b => b.Gone;

    private struct UpdateCall : IHookCall
    {
        public void Call(Behaviour b) => b.CallUpdate();
        public void Fault(Exception e, Behaviour b) => World.Fault(e, b, "Update");
    }

    private struct FixedUpdateCall : IHookCall
    {
        public void Call(Behaviour b) => b.CallFixedUpdate();
        public void Fault(Exception e, Behaviour b) => World.Fault(e, b, "FixedUpdate");
    }

    private struct LateUpdateCall : IHookCall
    {
        public void Call(Behaviour b) => b.CallLateUpdate();
        public void Fault(Exception e, Behaviour b) => World.Fault(e, b, "LateUpdate");
    }

    private static void RunUpdates() { var c = new UpdateCall(); Updates.Walk(ref c); }
    private static void RunFixedUpdates() { var c = new FixedUpdateCall(); FixedUpdates.Walk(ref c); }
    private static void RunLateUpdates() { var c = new LateUpdateCall(); LateUpdates.Walk(ref c); }

    /// <summary>Slots the three hook lists hold, stopped members' slots included until they settle (for tests).</summary>
    internal static int HookSlotCount => Updates.SlotCount + FixedUpdates.SlotCount + LateUpdates.SlotCount;

    // A behaviour that starts running joins the lists of the hooks its type has; one that stops leaves a slot
    // the next walk drops.
    // Hooks set idle are left out; a slot the behaviour still holds is kept (the walk skips it while idle).
    private static void JoinHooks(Behaviour b) => JoinHooks(b, (byte)~b.HookIdle);

    private static void JoinHooks(Behaviour b, byte which)
    {
        var info = b.Info;
        if (info.HasUpdate && (which & (byte)FrameHooks.Update) != 0) Updates.Join(b);
        if (info.HasFixedUpdate && (which & (byte)FrameHooks.FixedUpdate) != 0) FixedUpdates.Join(b);
        if (info.HasLateUpdate && (which & (byte)FrameHooks.LateUpdate) != 0) LateUpdates.Join(b);
    }

    private static void LeaveHooks(Behaviour b) => LeaveHooks(b, b.HookBits);

    private static void LeaveHooks(Behaviour b, byte which)
    {
        which &= b.HookBits;
        if (which == 0) return;
        if ((which & (byte)FrameHooks.Update) != 0) Updates.MarkStale();
        if ((which & (byte)FrameHooks.FixedUpdate) != 0) FixedUpdates.MarkStale();
        if ((which & (byte)FrameHooks.LateUpdate) != 0) LateUpdates.MarkStale();
    }

    /// <summary>
    /// Sets hooks of a behaviour idle or back; a running one leaves or joins those lists at once. The hooks given are
    /// those whose setting this changes (none already so; the behaviour's own call sorts those out).
    /// </summary>
    internal static void SetHooksIdle(Behaviour b, byte changed, bool idle)
    {
        if (idle) b.HookIdle |= changed;
        else b.HookIdle &= (byte)~changed;
        if (!b.Running || b.Gone) return;
        if (idle) LeaveHooks(b, changed);
        else JoinHooks(b, changed);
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
            JoinHooks(b);
            if (!b.Started && !b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
            try { b.CallOnEnable(); } catch (Exception e) { Fault(e, b, "OnEnable"); }
        }
        else if (!shouldRun && b.Running)
        {
            // Kept in step with the direct stop in UpdateActivation.
            b.Running = false;
            LeaveHooks(b);
            CallOnDisable(b);
        }
    }

    private static void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        AllAwoken.Add(b);
    }

    /// <summary>Recomputes active-in-hierarchy for the object's tree and runs the hooks that changes call for.</summary>
    internal static void UpdateActivation(GameObject go) => UpdateActivation(go, false);

    // parentOff: the caller is the parent's own walk and the parent is off at that moment, so the object is off too
    // whatever its own flags say (a screen clear switches each shot's sprite this way, and skips the walk up to the
    // parent it has just left).
    private static void UpdateActivation(GameObject go, bool parentOff)
    {
        if (go.Gone) return;
        var transform = go.Transform;
        // The parent is read only when the object's own flags leave it to decide (never when switching off).
        var now = !parentOff && go.IsLive && go.ActiveSelfFlag && (transform.Parent is not { } parent || parent.GameObject.ActiveInHierarchyFlag);
        if (now == go.ActiveInHierarchyFlag) return;
        go.ActiveInHierarchyFlag = now;
        // What ActivationChanged would check, asked here: a screen clear switches two plain objects per shot.
        if (transform.IsRect) Transform.ActivationChanged(go);
        // A behaviour a hook adds meanwhile is brought in line by AddComponent itself.
        var behaviours = go.Behaviours;
        // The parts are read in about the order they lie in memory (behaviours before the child list's array, which
        // a copy makes last): when called from SetActive, the whole span has been asked for, and the work goes on
        // while the rest arrives.
        if (!now)
        {
            for (var i = 0; i < behaviours.Length; i++)
            {
                // StopAll's own first check, made here: a clear stops thousands of behaviours that have no routine.
                var b = behaviours[i];
                if (b.RoutineCount != 0) Routines.StopAll(b);
            }
            for (var i = 0; i < behaviours.Length; i++)
            {
                var b = behaviours[i];
                // What Refresh does for a running behaviour whose object is (still) off, without the call: a switch off
                // stops thousands of them in a row. The object's flag is read afresh, as an earlier hook may have switched
                // it on. Kept in step with Refresh's stop step.
                if (b.Running && !b.Gone && _suspend == 0 && b.Owner is { Gone: false, ActiveInHierarchyFlag: false })
                {
                    b.Running = false;
                    // Colliders, bodies and renderers hold no hook list's slot: LeaveHooks would find nothing to do.
                    if (b.HookBits != 0) LeaveHooks(b);
                    CallOnDisable(b);
                }
                else Refresh(b);
            }
        }
        else
            for (var i = 0; i < behaviours.Length; i++) Refresh(behaviours[i]);
        var children = transform.Children;
        // The object's flag is read afresh here too: a hook may have switched it back on.
        for (var i = 0; i < children.Count; i++) UpdateActivation(children[i].GameObject, !go.ActiveInHierarchyFlag);
    }

    // The guarded call on its own, for the walk's direct stop and Refresh's: a try block in the walk itself keeps the
    // walk's values in memory instead of in registers, reread at every step (a screen clear walks thousands of these).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CallOnDisable(Behaviour b)
    {
        try { b.CallOnDisable(); } catch (Exception e) { Fault(e, b, "OnDisable"); }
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
        Transform.ActivationChanged(go);
        if (go.ActiveInHierarchyFlag)
        {
            var behaviours = go.Behaviours;
            for (var i = 0; i < behaviours.Length; i++)
                if (!behaviours[i].Gone) into.Add(behaviours[i]);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) ComputeSilently(children[i].GameObject, into);
    }
}
