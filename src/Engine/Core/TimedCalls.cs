namespace Engine;

/// <summary>
/// Delayed and repeating calls by operation name, owned by a behaviour. They run in the frame's call phase once
/// their game-time is due, never in the frame that scheduled them (so a 0 s call runs in the next frame's call
/// phase). They keep running while the owner's object is inactive and die when it is destroyed.
/// </summary>
internal sealed class TimedCalls
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Op = "";
        public Handlers.Handler Handler = null!;
        public double Due;
        public float Rate;
        public bool Repeating;
        public int CreatedFrame;
        public long Seq;
        public bool Dead;
    }

    private const int MaxCatchUpPerFrame = 10;
    // Delays are floats; a due time within this of now counts as reached.
    internal const double TimeEpsilon = 1e-5;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _free = new();
    private long _seq;
    private bool _dirty;
    private static readonly Comparison<Entry> ByDue = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    private static readonly Predicate<Entry> IsDead = e => e.Dead;

    public void Schedule(Behaviour owner, string op, float delay, float rate, bool repeating)
    {
        if (owner.IsGone) return;
        var h = Handlers.FindNoArg(owner.GetType(), op);
        if (h == null)
        {
            Log.Error($"{owner}: no operation \"{op}\" to call by name");
            return;
        }
        if (float.IsNaN(delay) || delay < 0f) delay = 0f;
        if (repeating && !(rate > 0f))
        {
            Log.Error($"{owner}: InvokeRepeating \"{op}\" needs a rate above 0 (got {rate}); it runs once");
            repeating = false;
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner; e.Op = op; e.Handler = h;
        e.Due = Time.NowPrecise + delay; e.Rate = rate; e.Repeating = repeating;
        e.CreatedFrame = Time.FrameCount; e.Seq = ++_seq; e.Dead = false;
        _entries.Add(e);
        owner.CallCount++;
    }

    // Most owners (a pool's shots switching off) have none: in line at the callers, so they skip the call too.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Cancel(Behaviour owner, string? op)
    {
        if (owner.CallCount != 0) CancelPending(owner, op);
    }

    private void CancelPending(Behaviour owner, string? op)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead && e.Owner == owner && (op == null || e.Op == op)) { e.Dead = true; _dirty = true; }
        }
    }

    public bool IsPending(Behaviour owner, string? op)
    {
        if (owner.CallCount == 0) return false;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Dead && e.Owner == owner && (op == null || e.Op == op) && !owner.IsGone) return true;
        }
        return false;
    }

    public void Run()
    {
        var now = Time.NowPrecise;
        var frame = Time.FrameCount;
        _due.Clear();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Owner.IsGone) { e.Dead = true; _dirty = true; continue; }
            if (e.CreatedFrame < frame && e.Due <= now + TimeEpsilon) _due.Add(e);
        }
        if (_due.Count > 1) _due.Sort(ByDue);
        for (var i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            for (var n = 0; n < MaxCatchUpPerFrame && !e.Dead; n++)
            {
                if (!e.Repeating) { e.Dead = true; _dirty = true; }
                else e.Due += e.Rate;
                if (e.Owner.IsGone) { e.Dead = true; _dirty = true; break; }
                Handlers.CallIsolated(e.Handler, e.Owner, null, e.Op);
                if (!e.Repeating || e.Due > now + TimeEpsilon) break;
            }
            if (!e.Dead && e.Repeating && e.Due <= now) e.Due = now + e.Rate;
        }
        _due.Clear();
        Compact();
    }

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Dead) { _entries[i].Owner.CallCount--; _entries[i].Owner = null!; _free.Push(_entries[i]); }
        _entries.RemoveAll(IsDead);
    }

    public void Clear()
    {
        for (var i = 0; i < _entries.Count; i++) if (_entries[i].Owner is { } o) o.CallCount--;
        _entries.Clear(); _due.Clear(); _dirty = false;
    }
}
