namespace Engine.Physics;

/// <summary>
/// The places of a list that removes by moving its last entry into the hole, for entries that keep their own place:
/// the moves are made here, in numbers, and the list itself and the moved entries' own copies of their places are
/// written later, all at once. A screen of shots leaving at once then writes no reference into the list (no
/// collector bookkeeping for the store) and nothing into the shots moved only to leave a moment later (in a return
/// in the order the shots came, half of them are); what is still in the list when it is next read is written then,
/// and a screen that left whole leaves nothing to write.
/// Between two settlements a stale place leads to the live one: an entry moves only from the last place, which then
/// lies past the end, and nothing is added before the next settlement, so the way from a place past the end is
/// still the one it records. Each live entry also still stands in the list's array at the place it had at the last
/// settlement: the only entry ever written over is the one that left, and moves only read the array.
/// </summary>
internal struct PlaceLog
{
    int[] _to;    // where the entry that stood at a place past the end went
    int[] _moved; // places that were given a moved entry since the last settlement
    int[] _from;  // for a place that was given a moved entry, where that entry stood at the last settlement; the place itself for all others
    int _movedCount;

    public PlaceLog(int size)
    {
        _to = new int[size];
        _moved = new int[size];
        _from = Identity(size, 0, null);
    }

    static int[] Identity(int size, int from, int[]? old)
    {
        var a = new int[size];
        if (old != null) Array.Copy(old, a, from);
        for (int i = from; i < size; i++) a[i] = i;
        return a;
    }

    /// <summary>Room for a list of <paramref name="size"/> entries (moves between settlements never outnumber them).</summary>
    public void Grow(int size)
    {
        if (_to.Length >= size) return;
        size = Math.Max(size, _to.Length * 2);
        Array.Resize(ref _to, size);
        Array.Resize(ref _moved, size);
        _from = Identity(size, _from.Length, _from);
    }

    /// <summary>The entry at <paramref name="from"/> (the last place) went to <paramref name="to"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Moved(int from, int to)
    {
        _from[to] = _from[from]; // first: a place outside the log throws before anything is written
        _to[from] = to;
        _moved[_movedCount++] = to;
    }

    /// <summary>Where, in the list's array, the entry that stands at <paramref name="place"/> now still lies (the place
    /// it had at the last settlement).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly int Source(int place) => _from[place];

    /// <summary>
    /// The place an entry that keeps <paramref name="kept"/> stands at now, in a list of <paramref name="count"/>
    /// entries; -1 when the way leads nowhere (the caller still checks the entry is there).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly int Find(int kept, int count) => kept < count ? kept : Follow(kept, count);

    readonly int Follow(int x, int count)
    {
        while (x >= count)
        {
            if ((uint)x >= (uint)_to.Length) return -1;
            int next = _to[x];
            if (next >= x) return -1; // moves only go down: anything else is not a way recorded since the settlement
            x = next;
        }
        return x;
    }

    /// <summary>The places given a moved entry since the last settlement (in any order, some maybe past the end now,
    /// some twice); the log starts afresh. <see cref="Source"/> still answers for them until <see cref="Settled"/>.</summary>
    public ReadOnlySpan<int> Take()
    {
        var moved = new ReadOnlySpan<int>(_moved, 0, _movedCount);
        _movedCount = 0;
        return moved;
    }

    /// <summary>The entries of the places <see cref="Take"/> gave have been written where they stand now.</summary>
    public readonly void Settled(ReadOnlySpan<int> moved)
    {
        foreach (int x in moved) _from[x] = x;
    }
}
