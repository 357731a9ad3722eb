using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The behaviours whose per-frame hook of one kind the frame calls: only running ones, in (order attribute,
/// creation) order, so a frame does not walk the pool's switched-off shots. Joining is cheap and leaving is a
/// flag: a behaviour that stops running keeps its slot until the list settles (when joiners or stopped slots reach an
/// eighth of it), and one that runs again before that simply keeps it. One that joins while the list is being walked
/// is called in that same walk when it sorts after the behaviour being called, as it would be in a list of everyone.
/// </summary>
internal sealed class HookList
{
    private readonly byte _bit;
    // The settled members, in order.
    private List<Behaviour> _main = new();
    private List<Behaviour> _spare = new();
    // Joined since the last settle, in order, walked merged with the settled ones. Kept apart while they are few, so
    // pooled shots coming back a few a frame do not cost a merge of the whole list in every walk.
    private List<Behaviour> _later = new();
    private List<Behaviour> _laterSpare = new();
    // Joined while this list was walked, sorting after the one being called: sorted, walked in the same pass.
    private readonly List<Behaviour> _ahead = new();
    // Joined at any other time since the last walk: sorted into the later ones when the next walk begins.
    private readonly List<Behaviour> _fresh = new();
    // Members that stopped since the last settle (at most; one that stops twice counts twice).
    private int _stale;
    private bool _walking;
    // The keys of the member being called (its order attribute and creation stamp), kept as values: storing the
    // member itself cost a write barrier for every member of every walk.
    private int _currentOrder;
    private long _currentSeq;
    // How far the walk under way has come in the settled, later and ahead members, and in the members it keeps
    // when it settles the list, as of the last call.
    private int _mi, _li, _ai, _si;
    // Set when this walk settles the list: the settled and the later members it reaches running go into the spare
    // list in walk order, which becomes the settled list when the walk ends. The walk reads every member's flags
    // anyway; a merge of its own before the walk read every member once more (thousands of cold ones at 5,000 shots).
    private bool _settling;

    internal static readonly Comparison<Behaviour> ByOrder = (a, b) =>
    {
        var c = a.Info.Order.CompareTo(b.Info.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    // The order attribute kept on the behaviour when it joins: the walks compare fields, not type info.
    // Join repeats this rule with the kept keys of the member being called: one helper taking the keys, inlined
    // here too, left the walk keeping its switch flag on the stack (a store and a load for every member called), so
    // the two stay apart. Change them together.
    private static bool Before(Behaviour a, Behaviour b) =>
        a.HookOrder != b.HookOrder ? a.HookOrder < b.HookOrder : a.Seq < b.Seq;

    public HookList(byte bit) => _bit = bit;

    /// <summary>Members and slots still held by members that stopped (for tests).</summary>
    internal int SlotCount => _main.Count + _later.Count + _ahead.Count + _fresh.Count;

    public void Join(Behaviour b)
    {
        if ((b.HookBits & _bit) != 0) return;
        b.HookBits |= _bit;
        b.HookOrder = b.Info.Order;
        // Before's rule, against the kept keys of the member being called (see there why it is written out twice).
        if (_walking && (_currentOrder != b.HookOrder ? _currentOrder < b.HookOrder : _currentSeq < b.Seq)) InsertSorted(_ahead, b);
        else _fresh.Add(b);
    }

    /// <summary>A member stopped running, went or set this hook idle: its slot goes when the list next settles.</summary>
    public void MarkStale() => _stale++;

    public void Clear()
    {
        _main.Clear(); _spare.Clear(); _later.Clear(); _laterSpare.Clear(); _ahead.Clear(); _fresh.Clear();
        _stale = 0; _walking = false; _settling = false;
    }

    /// <summary>Calls <paramref name="call"/> on each member that runs and has started, in order.</summary>
    public void Walk<TCall>(ref TCall call) where TCall : struct, IHookCall
    {
        Prepare();
        _mi = _li = _ai = _si = 0;
        _walking = true;
        try
        {
            // A fault ends a run of calls; it is logged against its member and the walk goes on from the next one,
            // so the calls and the log are those of a guard around each call, without a guard's cost in each.
            while (!RunGuarded(ref call)) { }
        }
        finally
        {
            _walking = false;
            if (_settling) EndSettle();
            // Walked already; from the next walk on they are later members like the rest.
            if (_ahead.Count > 0) { _fresh.AddRange(_ahead); _ahead.Clear(); }
        }
    }

    /// <summary>Runs the calls from where the walk stands; false after a fault in one (logged, walk not ended).</summary>
    private bool RunGuarded<TCall>(ref TCall call) where TCall : struct, IHookCall
    {
        try
        {
            Run(ref call);
            return true;
        }
        catch (Exception e)
        {
            call.Fault(e, LastCalled());
            return false;
        }
    }

    // The member called last: the one before the index of its source that holds the kept keys. The settled and the
    // later members do not change during a walk, and an ahead one joins behind the member being called.
    private Behaviour LastCalled()
    {
        if (_mi > 0 && IsCurrent(_main[_mi - 1])) return _main[_mi - 1];
        if (_li > 0 && IsCurrent(_later[_li - 1])) return _later[_li - 1];
        return _ahead[_ai - 1];
    }

    private bool IsCurrent(Behaviour b) => b.HookOrder == _currentOrder && b.Seq == _currentSeq;

    // The walk itself, with no guard: a handler would keep its locals in memory and the call out of line.
    private void Run<TCall>(ref TCall call) where TCall : struct, IHookCall
    {
        // Over the lists' spans: nothing changes the settled and the later members while they are walked (joiners go
        // to the ahead or the fresh list), and a span reads each without the list's checks.
        var main = CollectionsMarshal.AsSpan(_main);
        var later = CollectionsMarshal.AsSpan(_later);
        int n = main.Length, nl = later.Length, mi = _mi, li = _li, ai = _ai, si = _si;
        var settling = _settling;
        // Sized in Prepare to hold every settled and later member.
        var keep = settling ? CollectionsMarshal.AsSpan(_spare) : default;
        // Set while the calls switch their own objects off (the shots of a screen clear returning themselves one after
        // another): the walk then asks for the whole of the objects a few members ahead, which their switches read.
        var switching = false;
        while (true)
        {
            // The settled and the later members, merged by order; the ahead ones go in where they sort.
            Behaviour? b = null;
            var from = 0;
            if (mi < n)
            {
                b = main[mi];
                from = 1;
                // The members lie all over the heap and a walk touches each once: ask for them ahead.
                if (CacheHint.Supported)
                {
                    // The behaviour's first lines (a shot's steps read its fields up to 128 bytes in), and of its
                    // object only what the steps read: the transform field and the transform's place behind it.
                    // Fewer fetches than whole objects measured faster: the walk waits on each fetch it asks for.
                    if (mi + 12 < n) CacheHint.FetchSpan(main[mi + 12], 192);
                    if (mi + 6 < n) main[mi + 6].Owner?.FetchPlace();
                    if (switching && mi + 3 < n) main[mi + 3].Owner?.FetchForSwitch();
                }
            }
            if (li < nl && (b == null || Before(later[li], b))) { b = later[li]; from = 2; }
            if (ai < _ahead.Count && (b == null || Before(_ahead[ai], b))) { b = _ahead[ai]; from = 3; }
            if (b == null) break;
            if (from == 1) mi++;
            else if (from == 2) li++;
            else ai++;
            _currentOrder = b.HookOrder;
            _currentSeq = b.Seq;
            if (!b.Running || b.Gone || (b.HookIdle & _bit) != 0)
            {
                // What the settle drops (an ahead member is not in the lists being settled: it goes to the fresh ones).
                if (settling && from != 3) b.HookBits &= (byte)~_bit;
                continue;
            }
            if (settling && from != 3) keep[si++] = b;
            if (!b.Started) continue;
            // Where the walk resumes should this call fault.
            _mi = mi; _li = li; _ai = ai; _si = si;
            call.Call(b);
            switching = !b.Running;
        }
        _mi = mi; _li = li; _si = si;
    }

    // The settle's end: members a walk cut short did not reach are kept or dropped by the same rule, then the kept
    // ones become the settled list.
    private void EndSettle()
    {
        _settling = false;
        var keep = CollectionsMarshal.AsSpan(_spare);
        int si = _si;
        for (int mi = _mi, li = _li; mi < _main.Count || li < _later.Count;)
        {
            var next = mi < _main.Count && (li >= _later.Count || !Before(_later[li], _main[mi])) ? _main[mi++] : _later[li++];
            if (next.Running && !next.Gone && (next.HookIdle & _bit) == 0) keep[si++] = next;
            else next.HookBits &= (byte)~_bit;
        }
        CollectionsMarshal.SetCount(_spare, si);
        (_main, _spare) = (_spare, _main);
        _spare.Clear();
        _later.Clear();
    }

    private void Prepare()
    {
        if (_fresh.Count > 0)
        {
            // Joiners mostly come in creation order (a pool hands out its oldest copies first): a sort of thousands
            // would only confirm it, reading every member a dozen times.
            if (_fresh.Count > 1 && !InOrder(_fresh)) SortFresh();
            MergeInto(_laterSpare, _later, _fresh);
            (_later, _laterSpare) = (_laterSpare, _later);
            _laterSpare.Clear();
            _fresh.Clear();
        }
        // One merge of everything once the later members or the stopped slots are an eighth of the list: the walk
        // itself settles it (see _settling).
        if ((_later.Count + _stale) * 8 < _main.Count + 8) return;
        _spare.Clear();
        CollectionsMarshal.SetCount(_spare, _main.Count + _later.Count);
        _settling = true;
        _stale = 0;
    }

    // The joiners' keys side by side, sorted with the joiners: a sort through the comparer read two cold members for
    // every comparison, thousands of times after a pool refilled the screen.
    private readonly struct JoinKey : IComparable<JoinKey>
    {
        private readonly int _order;
        private readonly long _seq;
        public JoinKey(Behaviour b) { _order = b.HookOrder; _seq = b.Seq; }
        public int CompareTo(JoinKey other) => _order != other._order ? _order.CompareTo(other._order) : _seq.CompareTo(other._seq);
    }

    private JoinKey[] _keys = Array.Empty<JoinKey>();
    private Behaviour[] _keyed = Array.Empty<Behaviour>();

    private void SortFresh()
    {
        var n = _fresh.Count;
        if (_keys.Length < n)
        {
            _keys = new JoinKey[n * 2];
            _keyed = new Behaviour[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            var b = _fresh[i];
            _keys[i] = new JoinKey(b);
            _keyed[i] = b;
        }
        // Creation stamps differ, so the order is total and the same as a sort through Before.
        Array.Sort(_keys, _keyed, 0, n);
        for (var i = 0; i < n; i++) _fresh[i] = _keyed[i];
        Array.Clear(_keyed, 0, n);
    }

    private static bool InOrder(List<Behaviour> list)
    {
        for (var i = 1; i < list.Count; i++)
            if (!Before(list[i - 1], list[i])) return false;
        return true;
    }

    /// <summary>Two sorted runs into <paramref name="into"/>; every behaviour is in at most one of them.</summary>
    private static void MergeInto(List<Behaviour> into, List<Behaviour> a, List<Behaviour> b)
    {
        into.Clear();
        int ia = 0, ib = 0;
        while (ia < a.Count || ib < b.Count)
        {
            // Each member is read once, and after a screen clear thousands lie cold all over the heap.
            if (CacheHint.Supported)
            {
                if (ia + 8 < a.Count) CacheHint.Fetch(a[ia + 8]);
                if (ib + 8 < b.Count) CacheHint.Fetch(b[ib + 8]);
            }
            into.Add(ia < a.Count && (ib >= b.Count || !Before(b[ib], a[ia])) ? a[ia++] : b[ib++]);
        }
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
    /// <summary>The hook itself, unguarded: the walk catches what it throws.</summary>
    void Call(Behaviour b);

    /// <summary>Logs a fault of <paramref name="b"/>'s hook, as a guard around the call would.</summary>
    void Fault(Exception e, Behaviour b);
}
