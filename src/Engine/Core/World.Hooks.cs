using Engine.Scenes;

namespace Engine;

// The behaviours' hook lists and their life cycle: Awake, OnEnable/OnDisable, the Start queue and the
// Update/FixedUpdate/LateUpdate lists the frame runs.
public static partial class World
{
    private static readonly List<Behaviour> Pending = new();
    private static readonly List<Behaviour> AllAwoken = new();
    private static readonly List<Behaviour> Updates = new();
    private static readonly List<Behaviour> FixedUpdates = new();
    private static readonly List<Behaviour> LateUpdates = new();
    private static List<Behaviour> _startQueue = new();
    private static List<Behaviour> _startRunning = new();
    private static readonly List<Behaviour> AwakeBuffer = new();
    private static int _suspend;

    private static readonly Comparison<Behaviour> ByOrder = (a, b) =>
    {
        var c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };
    private static readonly Predicate<Behaviour> IsGonePredicate = b => b.Gone;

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
}
