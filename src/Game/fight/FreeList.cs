using Engine;

namespace Game.Fight;

/// <summary>
/// The free copies of one pool name, oldest first, with constant-time take, return and membership. A queue keeps
/// the order; a ticket per member tells its live place in the queue, so a copy taken out by <see cref="Remove"/>
/// leaves a stale place that the next take skips, and a copy returned twice is listed once.
/// </summary>
internal sealed class FreeList
{
    private readonly Queue<(GameObject Obj, long Ticket)> order = new();
    private readonly Dictionary<GameObject, long> tickets = new(ReferenceEqualityComparer.Instance);
    private long nextTicket;

    public int Count => tickets.Count;

    /// <summary>Lists the copy at the back; false when it is already listed.</summary>
    public bool Add(GameObject obj)
    {
        if (!tickets.TryAdd(obj, ++nextTicket)) return false;
        order.Enqueue((obj, nextTicket));
        return true;
    }

    /// <summary>Takes the copy out wherever it stands; false when it was not listed.</summary>
    public bool Remove(GameObject obj) => tickets.Remove(obj);

    /// <summary>The oldest listed copy, taken out; false when none is left.</summary>
    public bool TryTake(out GameObject obj)
    {
        while (order.TryDequeue(out var entry))
        {
            if (!tickets.TryGetValue(entry.Obj, out var ticket) || ticket != entry.Ticket) continue;
            tickets.Remove(entry.Obj);
            obj = entry.Obj;
            return true;
        }
        obj = null!;
        return false;
    }
}
