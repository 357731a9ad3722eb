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
    private bool _stale;
    private bool _walking;
    private Behaviour? _current;

    internal static readonly Comparison<Behaviour> ByOrder = (a, b) =>
    {
        var c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    public HookList(byte bit) => _bit = bit;

    /// <summary>Members and slots still held by members that stopped (for tests).</summary>
    internal int SlotCount => _main.Count + _ahead.Count + _later.Count;

    public void Join(Behaviour b)
    {
        if ((b.HookBits & _bit) != 0) return;
        b.HookBits |= _bit;
        if (_walking && ByOrder(b, _current!) > 0) InsertSorted(_ahead, b);
        else _later.Add(b);
    }

    /// <summary>A member stopped running or went: its slot goes when the list next settles.</summary>
    public void MarkStale() => _stale = true;

    public void Clear()
    {
        _main.Clear(); _spare.Clear(); _ahead.Clear(); _later.Clear();
        _stale = false; _walking = false; _current = null;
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
                if (ai < _ahead.Count && (mi >= n || ByOrder(_ahead[ai], main[mi]) < 0)) b = _ahead[ai++];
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
        if (_later.Count == 0 && _ahead.Count == 0 && !_stale) return;
        if (_later.Count > 1) _later.Sort(ByOrder);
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
            if (ai < _ahead.Count && (next == null || ByOrder(_ahead[ai], next) < 0)) { next = _ahead[ai]; from = 1; }
            if (li < _later.Count && (next == null || ByOrder(_later[li], next) < 0)) { next = _later[li]; from = 2; }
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
        _stale = false;
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        // Joiners mostly come in creation order, so the end is the usual place.
        if (hi > 0 && ByOrder(list[hi - 1], b) < 0) { list.Add(b); return; }
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (ByOrder(list[mid], b) < 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }
}

/// <summary>The hook a <see cref="HookList"/> walk calls, as a struct so the walk is not a delegate call.</summary>
internal interface IHookCall
{
    void Call(Behaviour b);
}
