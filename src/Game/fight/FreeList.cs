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
/// object cost each of them a lookup in memory of its own. An object already listed by another free list (a copy
/// renamed while free) keeps that record, and this list notes it in a dictionary of its own instead.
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
        if (held == this) return false;
        var ticket = ++nextTicket;
        if (held == null && (elsewhere == null || !elsewhere.ContainsKey(obj)))
        {
            obj.PoolList = this;
            obj.PoolTicket = ticket;
        }
        else
        {
            elsewhere ??= new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
            if (!elsewhere.TryAdd(obj, ticket)) { nextTicket--; return false; }
        }
        members++;
        Enqueue(obj, ticket);
        return true;
    }

    /// <summary>Takes the copy out wherever it stands; false when it was not listed.</summary>
    public bool Remove(GameObject obj)
    {
        if (obj.PoolList == this) obj.PoolList = null;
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
            if (o.PoolList == this)
            {
                if (o.PoolTicket != ticket) continue;
                o.PoolList = null;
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
            if (o.PoolList == this) o.PoolList = null;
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
