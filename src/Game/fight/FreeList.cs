using System.Runtime.CompilerServices;
using Engine;

namespace Game.Fight;

/// <summary>
/// The free copies of one pool name, oldest first, with constant-time take, return and membership. A ring of
/// entries keeps the order; a ticket per member tells its live place in the ring, so a copy taken out by
/// <see cref="Remove"/> leaves a stale place that the next take skips, and a copy returned twice is listed once.
/// </summary>
/// <remarks>
/// The tickets live in a table of our own, keyed by the object itself (open addressing, at most three quarters full,
/// key and ticket side by side): a screen clear returns thousands of copies in a row, and a general dictionary spent
/// a tenth of that return on its comparer and its two arrays.
/// </remarks>
internal sealed class FreeList
{
    private struct Entry
    {
        public GameObject? Obj;
        public long Ticket;
    }

    // The ring, oldest at head.
    private Entry[] ring = new Entry[16];
    private int head, ringCount;

    // Members and their tickets; a free slot has no object.
    private Entry[] table = new Entry[32];
    private int members;
    private long nextTicket;

    public int Count => members;

    /// <summary>Lists the copy at the back; false when it is already listed.</summary>
    public bool Add(GameObject obj)
    {
        var slot = Find(obj);
        if (table[slot].Obj != null) return false;
        if ((members + 1) * 4 > table.Length * 3)
        {
            GrowTable();
            slot = Find(obj);
        }
        table[slot].Obj = obj;
        table[slot].Ticket = ++nextTicket;
        members++;
        Enqueue(obj, nextTicket);
        return true;
    }

    /// <summary>
    /// Asks for the table slot the copy will be looked up in, ahead of <see cref="Add"/>: a return switches the copy
    /// off first, and meanwhile the slot comes from memory (the switch has pushed the table out of the caches).
    /// </summary>
    public void Expect(GameObject obj) => CacheHint.Fetch(table, Home(obj, table.Length - 1));

    /// <summary>Takes the copy out wherever it stands; false when it was not listed.</summary>
    public bool Remove(GameObject obj)
    {
        var slot = Find(obj);
        if (table[slot].Obj == null) return false;
        RemoveAt(slot);
        return true;
    }

    /// <summary>The oldest listed copy, taken out; false when none is left.</summary>
    public bool TryTake(out GameObject obj)
    {
        while (ringCount > 0)
        {
            var o = ring[head].Obj!;
            var ticket = ring[head].Ticket;
            ring[head] = default;
            head = (head + 1) & (ring.Length - 1);
            ringCount--;
            var slot = Find(o);
            if (table[slot].Obj == null || table[slot].Ticket != ticket) continue;
            RemoveAt(slot);
            obj = o;
            return true;
        }
        obj = null!;
        return false;
    }

    // ---- the ring ----

    private void Enqueue(GameObject obj, long ticket)
    {
        if (ringCount == ring.Length)
        {
            var grown = new Entry[ring.Length * 2];
            for (var k = 0; k < ringCount; k++) grown[k] = ring[(head + k) & (ring.Length - 1)];
            ring = grown;
            head = 0;
        }
        ref var at = ref ring[(head + ringCount) & (ring.Length - 1)];
        at.Obj = obj;
        at.Ticket = ticket;
        ringCount++;
    }

    // ---- the table ----

    // Where the object is, or the free slot where it would go.
    private int Find(GameObject obj)
    {
        var mask = table.Length - 1;
        var slot = Home(obj, mask);
        while (true)
        {
            var k = table[slot].Obj;
            if (k == null || ReferenceEquals(k, obj)) return slot;
            slot = (slot + 1) & mask;
        }
    }

    // Identity hashes come from a simple generator whose low bits repeat soon: the slot is the top bits of a
    // multiplication, which every bit of the hash reaches (with the low bits a big table filled in long runs).
    private static int Home(GameObject obj, int mask) =>
        (int)(((ulong)(uint)RuntimeHelpers.GetHashCode(obj) * 0x9E3779B97F4A7C15ul) >> 40) & mask;

    // Empties a slot and moves later members of its run back, so every member stays reachable from its home slot.
    private void RemoveAt(int slot)
    {
        var mask = table.Length - 1;
        var hole = slot;
        var next = (hole + 1) & mask;
        while (table[next].Obj is { } k)
        {
            var home = Home(k, mask);
            // Moves back when its home is not within (hole, next], cyclically.
            if (((next - home) & mask) >= ((next - hole) & mask))
            {
                table[hole] = table[next];
                hole = next;
            }
            next = (next + 1) & mask;
        }
        table[hole] = default;
        members--;
    }

    private void GrowTable()
    {
        var old = table;
        table = new Entry[old.Length * 2];
        for (var s = 0; s < old.Length; s++)
            if (old[s].Obj is { } k) table[Find(k)] = old[s];
    }
}
