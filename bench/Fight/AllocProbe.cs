using System.Diagnostics.Tracing;
namespace Bench.Fight;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type name, so a run of the fight
/// loop with <c>ALLOC_PROBE=1</c> says what its per-frame allocation is made of.
/// </summary>
internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3" && e.EventName != "GCAllocationTick_V2") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
