using System.Collections;

namespace Engine;

/// <summary>Waits a number of seconds of game time (scaled; frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Waits for the next physics step; resumes inside it, after collision.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
    private WaitForFixedStep() { }
}

/// <summary>Waits until the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
    private WaitForEndOfFrame() { }
}

/// <summary>Waits until the condition holds; checked once per frame in the routine phase.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

/// <summary>Something a routine can wait on (a scene load is one); checked once per frame.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Seconds, Realtime, FixedStep, EndOfFrame, Until, While, Routine, Custom }

    internal static Routine Finished => new() { Done = true };

    internal Behaviour? Owner;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal long YieldStep;
    internal Func<bool>? Condition;
    internal Routine? Other;
    internal Routine? Waiter; // a routine waiting for this one resumes as soon as this one ends
    internal CustomWait? Custom;
    internal bool Done;
    internal bool Unheld; // started without a handle: back to the free records once dropped

    /// <summary>Finished, stopped, or never started.</summary>
    public bool IsDone => Done;

    internal void Stop()
    {
        Done = true;
        Stack.Clear();
        Condition = null; Other = null; Custom = null;
    }
}

/// <summary>Runs every routine of the world. Each one resumes in the phase its wait belongs to.</summary>
internal sealed class Routines
{
    private const int MaxNesting = 64;
    private readonly List<Routine> _all = new();
    private readonly List<Routine> _free = new(16); // records of ended routines nobody holds, for the next start
    private bool _dirty;
    private readonly Predicate<Routine> _isDone;

    public Routines()
    {
        // Dropping a finished routine also takes it off its owner's count, which lets StopAll skip owners with none.
        _isDone = r =>
        {
            if (!r.Done) return false;
            if (r.Owner != null) r.Owner.RoutineCount--;
            if (r.Unheld)
            {
                r.Owner = null;
                r.Stack.Clear();
                _free.Add(r);
            }
            return true;
        };
    }

    public Routine Start(Behaviour owner, IEnumerator? body, bool held = true)
    {
        if (body == null) return Routine.Finished;
        if (owner.IsGone || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"{owner}: a routine cannot start while the object is inactive or destroyed");
            return Routine.Finished;
        }
        Routine r;
        if (!held && _free.Count > 0)
        {
            r = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            r.Owner = owner;
            r.Done = false; // its wait is cleared by the first step below, as for a new record
            r.Waiter = null;
        }
        else r = new Routine { Owner = owner, Unheld = !held };
        r.Stack.Add(body);
        _all.Add(r);
        owner.RoutineCount++;
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        for (var i = 0; i < _all.Count; i++)
            if (_all[i].Owner == owner && !_all[i].Done) { _all[i].Stop(); _dirty = true; }
    }

    /// <summary>The routine phase: everything but step and end-of-frame waits.</summary>
    public void RunFrame()
    {
        var frame = Time.FrameCount;
        var n = _all.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _all[i];
            if (r.Done) continue;
            if (r.YieldFrame >= frame && r.Kind != Routine.WaitKind.Routine) continue;
            bool resume;
            switch (r.Kind)
            {
                case Routine.WaitKind.Frame: resume = true; break;
                case Routine.WaitKind.Seconds: resume = Time.NowPrecise >= r.Until - TimedCalls.TimeEpsilon; break;
                case Routine.WaitKind.Realtime: resume = Time.UnscaledNowPrecise >= r.Until - TimedCalls.TimeEpsilon; break;
                case Routine.WaitKind.Until: resume = Check(r, true); break;
                case Routine.WaitKind.While: resume = Check(r, false); break;
                case Routine.WaitKind.Routine: resume = r.Other == null || r.Other.Done; break;
                case Routine.WaitKind.Custom: resume = CheckCustom(r); break;
                default: resume = false; break;
            }
            if (resume) Advance(r);
        }
        Compact();
    }

    public void RunFixedStep()
    {
        var step = World.StepCount;
        var n = _all.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _all[i];
            if (!r.Done && r.Kind == Routine.WaitKind.FixedStep && r.YieldStep < step) Advance(r);
        }
    }

    public void RunEndOfFrame()
    {
        var n = _all.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _all[i];
            if (!r.Done && r.Kind == Routine.WaitKind.EndOfFrame) Advance(r);
        }
    }

    private static bool Check(Routine r, bool want)
    {
        try { return r.Condition == null || r.Condition() == want; }
        catch (Exception e)
        {
            if (r.Owner != null) World.Fault(e, r.Owner, "routine condition");
            r.Stop();
            return false;
        }
    }

    private static bool CheckCustom(Routine r)
    {
        try { return r.Custom == null || !r.Custom.KeepWaiting; }
        catch (Exception e)
        {
            if (r.Owner != null) World.Fault(e, r.Owner, "routine wait");
            r.Stop();
            return false;
        }
    }

    /// <summary>Runs the routine up to its next wait (nested enumerators run inline, as calls would).</summary>
    private void Advance(Routine r)
    {
        r.Kind = Routine.WaitKind.None;
        r.Condition = null; r.Other = null; r.Custom = null;
        while (!r.Done)
        {
            if (r.Owner == null || r.Owner.IsGone) { r.Stop(); _dirty = true; return; }
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                World.Fault(e, r.Owner, "routine");
                r.Stop(); _dirty = true;
                return;
            }
            if (r.Done) { _dirty = true; return; } // stopped from inside
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    r.Done = true; _dirty = true;
                    var w = r.Waiter;
                    r.Waiter = null;
                    if (w is { Done: false, Kind: Routine.WaitKind.Routine } && w.Other == r) Advance(w);
                    return;
                }
                continue;
            }
            r.YieldFrame = Time.FrameCount;
            r.YieldStep = World.StepCount;
            switch (top.Current)
            {
                case null: r.Kind = Routine.WaitKind.Frame; return;
                case WaitForSeconds w: r.Kind = Routine.WaitKind.Seconds; r.Until = Time.NowPrecise + w.Seconds; return;
                case WaitForSecondsRealtime w: r.Kind = Routine.WaitKind.Realtime; r.Until = Time.UnscaledNowPrecise + w.Seconds; return;
                case WaitForFixedStep: r.Kind = Routine.WaitKind.FixedStep; return;
                case WaitForEndOfFrame: r.Kind = Routine.WaitKind.EndOfFrame; return;
                case WaitUntil w: r.Kind = Routine.WaitKind.Until; r.Condition = w.Condition; return;
                case WaitWhile w: r.Kind = Routine.WaitKind.While; r.Condition = w.Condition; return;
                case Routine other:
                    if (other.Done) continue;
                    r.Kind = Routine.WaitKind.Routine; r.Other = other; other.Waiter = r; return;
                case CustomWait c: r.Kind = Routine.WaitKind.Custom; r.Custom = c; return;
                case IEnumerator nested:
                    if (r.Stack.Count >= MaxNesting)
                    {
                        Log.Error($"{r.Owner}: routines nested deeper than {MaxNesting}; stopped");
                        r.Stop(); _dirty = true; return;
                    }
                    r.Stack.Add(nested);
                    continue;
                default: r.Kind = Routine.WaitKind.Frame; return;
            }
        }
    }

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _all.RemoveAll(_isDone);
    }

    public void Clear()
    {
        for (var i = 0; i < _all.Count; i++) if (_all[i].Owner is { } o) o.RoutineCount--;
        _all.Clear();
        _dirty = false;
    }
}
