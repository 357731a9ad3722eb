namespace TestSupport;

/// <summary>
/// Counts what a block allocates on this thread. A real per-frame allocation shows in every round; a one-time cost
/// of the runtime (a string literal or type loaded the first time a branch runs, seen now and then in a busy parallel
/// run) shows in one round only. So steady-frame tests judge the quietest of a few rounds.
/// </summary>
public static class AllocationMeter
{
    public static long Quietest(Action round, int rounds = 3)
    {
        var best = long.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
