/*
 * Requests only join a list here; RunDestroys, which the frame calls after the late slot and again
 * after the scene switch, does the removal. It moves due delayed entries into the two immediate
 * queues, drains those until hooks stop adding to them, then compacts the shared lists once for
 * the whole batch. An exception from a hook is logged through Fault and the teardown goes on.
 */
namespace Engine;

// Deferred destroys: queued during the frame (or after a delay in game time), carried out after the late hooks.
public static partial class World
{
    private static readonly List<GameObject> DestroyObjects = new();
    private static readonly List<Component> DestroyComponents = new();
    private static readonly List<DelayedDestroy> DelayedDestroys = new();
    private static bool _listsDirty;

    private struct DelayedDestroy
    {
        public object Target;
        public double Due;
    }

    internal static void Destroy(GameObject? go, float delay)
    {
        if (go == null || go.Gone) return;
        // A delayed request leaves DestroyQueued unset, so an immediate one can overtake it; the
        // late entry is then dropped because the object is Gone. At time 2.0 a delay of 0.5 gives
        // Due 2.5.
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
        // Duplicates are let in: a component queued twice is finished once, as the first pass sets
        // Gone.
        DestroyComponents.Add(c);
    }

    private static void RunDestroys()
    {
        // Backwards, so RemoveAt shifts only entries already visited; entries due together are
        // therefore queued newest first.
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
            // Count is reread, so components these hooks add are handled in this loop; those added
            // during the object loop wait for the next pass. After 100 passes the rest stays
            // queued for the next call.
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
        // The teardown clears Running without leaving the hook lists, so they are told here.
        Updates.MarkStale();
        FixedUpdates.MarkStale();
        LateUpdates.MarkStale();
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
        // Unlinked last, so hooks still find the parent; only the root is detached, its children
        // stay under it.
        if (t.Parent != null) t.DetachFromParent();
        else go.OwnerScene?.RootsList.Remove(go);
        _listsDirty = true;
    }

    private static void DisableTree(GameObject go)
    {
        go.ActiveInHierarchyFlag = false;
        Transform.ActivationChanged(go);
        var behaviours = go.Behaviours;
        for (var i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            Routines.StopAll(b);
            if (b.Running)
            {
                // Cleared before the hook, so a Refresh from inside it cannot run OnDisable again.
                b.Running = false;
                try { b.CallOnDisable(); } catch (Exception e) { Fault(e, b, "OnDisable"); }
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].GameObject);
    }

    private static void DestroyTree(GameObject go)
    {
        // Set before the hooks, so OnDestroy destroying its own object returns at once.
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
            // A behaviour that never woke gets no OnDestroy, but EngineDestroy still runs.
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
        c.Owner?.UnlistComponent(c);
        _listsDirty = true;
    }
}
