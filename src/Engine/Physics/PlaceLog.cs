namespace Engine.Physics;

/// <summary>
/// The places of a list that removes by moving its last entry into the hole, for entries that keep their own place:
/// the moved entry's copy is written later, all at once, instead of at the removal. A screen of shots leaving at once
/// then does not write into every shot that is moved only to leave a moment later (in a return in the order the
/// shots came, half of them are); what is still in the list when places are next needed is written then.
/// Between two settlements a stale place leads to the live one: an entry moves only from the last place, which then
/// lies past the end, and nothing is added before the next settlement, so the way from a place past the end is
/// still the one it records.
/// </summary>
internal struct PlaceLog
{
    int[] _to;    // where the entry that stood at a place past the end went
    int[] _moved; // places that were given a moved entry since the last settlement
    int _movedCount;

    public PlaceLog(int size)
    {
        _to = new int[size];
        _moved = new int[size];
    }

    /// <summary>Moved entries whose own copy of their place is still to be written.</summary>
    public readonly bool Pending => _movedCount > 0;

    /// <summary>Room for a list of <paramref name="size"/> entries (moves between settlements never outnumber them).</summary>
    public void Grow(int size)
    {
        if (_to.Length >= size) return;
        size = Math.Max(size, _to.Length * 2);
        Array.Resize(ref _to, size);
        Array.Resize(ref _moved, size);
    }

    /// <summary>The entry at <paramref name="from"/> (the last place) went to <paramref name="to"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Moved(int from, int to)
    {
        _to[from] = to;
        _moved[_movedCount++] = to;
    }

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
    /// some twice); the log starts afresh.</summary>
    public ReadOnlySpan<int> Take()
    {
        var moved = new ReadOnlySpan<int>(_moved, 0, _movedCount);
        _movedCount = 0;
        return moved;
    }
}
