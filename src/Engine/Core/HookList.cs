namespace Engine;

/// <summary>
/// The behaviours whose per-frame hook of one kind the frame calls: only running ones, in (order attribute,
/// creation) order, so a frame does not walk the pool's switched-off shots. Joining is cheap and leaving is a
/// flag: a behaviour that stops running keeps its slot until the next run settles the list, and one that runs again
/// before that simply keeps it. One that joins while the list is being walked is called in that same walk when it
/// sorts after the behaviour being called, as it would be in a list of everyone.
/// </summary>
internal sealed class HookList
{
    private readonly byte _bit;
    private List<Behaviour> _main = new();
    private List<Behaviour> _spare = new();
    // Joined while this list was walked, sorting after the one being called: sorted, walked in the same pass.
    private readonly List<Behaviour> _ahead = new();
    // Joined at any other time: sorted when the list settles.
    private readonly List<Behaviour> _later = new();
    // Members that stopped since the last settle (at most; one that stops twice counts twice).
    private int _stale;
    private bool _walking;
    private Behaviour? _current;

    internal static readonly Comparison<Behaviour> ByOrder = (a, b) =>
    {
        var c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };
    private static readonly Comparison<Behaviour> ByKept = (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0;

    // The order attribute kept on the behaviour when it joins: the walks compare fields, not type info.
    private static bool Before(Behaviour a, Behaviour b) =>
        a.HookOrder != b.HookOrder ? a.HookOrder < b.HookOrder : a.Seq < b.Seq;

    public HookList(byte bit) => _bit = bit;

    /// <summary>Members and slots still held by members that stopped (for tests).</summary>
    internal int SlotCount => _main.Count + _ahead.Count + _later.Count;

    public void Join(Behaviour b)
    {
        if ((b.HookBits & _bit) != 0) return;
        b.HookBits |= _bit;
        b.HookOrder = b.Info.Order;
        if (_walking && Before(_current!, b)) InsertSorted(_ahead, b);
        else _later.Add(b);
    }

    /// <summary>A member stopped running or went: its slot goes when the list next settles.</summary>
    public void MarkStale() => _stale++;

    public void Clear()
    {
        _main.Clear(); _spare.Clear(); _ahead.Clear(); _later.Clear();
        _stale = 0; _walking = false; _current = null;
    }

    /// <summary>Calls <paramref name="call"/> on each member that runs and has started, in order.</summary>
    public void Walk<TCall>(ref TCall call) where TCall : struct, IHookCall
    {
        Settle();
        var main = _main;
        int n = main.Count, mi = 0, ai = 0;
        _walking = true;
        try
        {
            while (true)
            {
                Behaviour b;
                if (ai < _ahead.Count && (mi >= n || Before(_ahead[ai], main[mi]))) b = _ahead[ai++];
                else if (mi < n) b = main[mi++];
                else break;
                _current = b;
                if (!b.Running || !b.Started || b.Gone) continue;
                call.Call(b);
            }
        }
        finally { _walking = false; _current = null; }
    }

    private void Settle()
    {
        // Stopped members' slots are dropped once they are an eighth of the list, so a walk is not a copy each time.
        if (_later.Count == 0 && _ahead.Count == 0 && _stale * 8 < _main.Count + 8) return;
        if (_later.Count > 1) _later.Sort(ByKept);
        var into = _spare;
        into.Clear();
        int mi = 0, ai = 0, li = 0;
        var main = _main;
        while (true)
        {
            // Three sorted runs merged into one; every behaviour is in at most one of them.
            Behaviour? next = null;
            int from = -1;
            if (mi < main.Count) { next = main[mi]; from = 0; }
            if (ai < _ahead.Count && (next == null || Before(_ahead[ai], next))) { next = _ahead[ai]; from = 1; }
            if (li < _later.Count && (next == null || Before(_later[li], next))) { next = _later[li]; from = 2; }
            if (next == null) break;
            if (from == 0) mi++; else if (from == 1) ai++; else li++;
            if (next.Running && !next.Gone) into.Add(next);
            else next.HookBits &= (byte)~_bit;
        }
        _spare = main;
        _spare.Clear();
        _main = into;
        _ahead.Clear();
        _later.Clear();
        _stale = 0;
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        // Joiners mostly come in creation order, so the end is the usual place.
        if (hi > 0 && Before(list[hi - 1], b)) { list.Add(b); return; }
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Before(list[mid], b)) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }
}

/// <summary>The hook a <see cref="HookList"/> walk calls, as a struct so the walk is not a delegate call.</summary>
internal interface IHookCall
{
    void Call(Behaviour b);
}
