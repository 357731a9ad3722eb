using Engine;

namespace Game.Fight;

/// <summary>
/// The free copies of one pool name, oldest first, with constant-time take, return and membership. A ring of
/// entries keeps the order; a ticket per member tells its live place in the ring, so a copy taken out by
/// <see cref="Remove"/> leaves a stale place that the next take skips, and a copy returned twice is listed once.
/// </summary>
/// <remarks>
/// A member's ticket is kept on the object itself (<see cref="GameObject.PoolList"/>, <see cref="GameObject.PoolTicket"/>),
/// which a return and a take hold anyway: a screen clear returns thousands of copies in a row, and a table keyed by the
/// object cost each of them a lookup in memory of its own. A take leaves the list on the record with ticket 0 (held
/// by it, not listed), so the copy's next return to that list writes no reference. An object already listed by another
/// free list (a copy renamed while free) keeps that record, and this list notes it in a dictionary of its own instead.
/// </remarks>
internal sealed class FreeList
{
    private struct Entry
    {
        public GameObject? Obj;
        public int Ticket;
    }

    // The ring, oldest at head.
    private Entry[] ring = new Entry[16];
    private int head, ringCount;

    private int members;
    // Compared for equality only: wrapping around would need more entries in the ring than memory holds.
    private int nextTicket;
    // Members whose object holds another list's record.
    private Dictionary<GameObject, int>? elsewhere;

    public int Count => members;

    /// <summary>Lists the copy at the back; false when it is already listed.</summary>
    public bool Add(GameObject obj)
    {
        var held = obj.PoolList;
        int ticket;
        if (held == this)
        {
            if (obj.PoolTicket != 0) return false;
            // Back to the list that holds its record: only the ticket is written, no reference (a return to the same
            // list stores none, so the collector's bookkeeping of stores into older objects is not asked each time).
            obj.PoolTicket = ticket = NextTicket();
        }
        else if (obj.PoolTicket == 0 && (elsewhere == null || !elsewhere.ContainsKey(obj)))
        {
            // No list holds it by its record (none yet, or the last one let it go): the record becomes this list's.
            obj.PoolList = this;
            obj.PoolTicket = ticket = NextTicket();
        }
        else
        {
            elsewhere ??= new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
            if (elsewhere.ContainsKey(obj)) return false;
            elsewhere.Add(obj, ticket = NextTicket());
        }
        members++;
        Enqueue(obj, ticket);
        return true;
    }

    // Never 0, which marks a record whose list does not hold the object now.
    private int NextTicket()
    {
        if (++nextTicket == 0) nextTicket = 1;
        return nextTicket;
    }

    /// <summary>Takes the copy out wherever it stands; false when it was not listed.</summary>
    public bool Remove(GameObject obj)
    {
        if (obj.PoolList == this && obj.PoolTicket != 0) obj.PoolTicket = 0;
        else if (elsewhere == null || !elsewhere.Remove(obj)) return false;
        members--;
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
            if (o.PoolList == this && o.PoolTicket != 0)
            {
                if (o.PoolTicket != ticket) continue;
                o.PoolTicket = 0;
            }
            else if (elsewhere == null || !elsewhere.TryGetValue(o, out var noted) || noted != ticket || !elsewhere.Remove(o)) continue;
            members--;
            obj = o;
            return true;
        }
        obj = null!;
        return false;
    }

    /// <summary>Lets go of every member (the pool forgets this list): their objects can be listed anew.</summary>
    public void Forget()
    {
        for (var k = 0; k < ringCount; k++)
        {
            var o = ring[(head + k) & (ring.Length - 1)].Obj!;
            if (o.PoolList == this) { o.PoolList = null; o.PoolTicket = 0; }
        }
        ring = new Entry[16];
        head = ringCount = members = 0;
        elsewhere = null;
    }

    private void Enqueue(GameObject obj, int ticket)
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
}
