using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's memory before a walk reaches it. The per-frame walks over thousands
/// of shots touch each object once and spend most of their time waiting for it; fetching a few items ahead overlaps the
/// waits. A hint only: harmless whatever the object is or wherever the collector has moved it since. Public so that
/// the game's own walks and tables over thousands of shots can ask the same way (none does at present).
/// </summary>
public static class CacheHint
{
    /// <summary>False on processors without the prefetch instruction: callers skip their look-ahead reads too.</summary>
    public static bool Supported => Sse.IsSupported;

    /// <summary>
    /// The <paramref name="bytes"/> from the object's start on. A copy's parts (its transform, lists, components, child
    /// objects and theirs) are made one after another and the collector keeps their order, so for a small copied tree
    /// they lie right behind its object: asking for the whole span at once lets the waits for them overlap instead of
    /// coming one after another as a walk from part to part meets them.
    /// </summary>
    public static unsafe void FetchSpan(object? o, int bytes)
    {
        if (!Sse.IsSupported || o == null) return;
        FetchAt((byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size, bytes);
    }

    // Every cache line of the bytes from p on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void FetchAt(byte* p, int bytes)
    {
        for (var k = 0; k < bytes; k += 64) Sse.Prefetch0(p + k);
    }

    // The same, four lines a turn (the rest one a turn), in the same order: a switch asks for two spans of 32 lines, and
    // a loop of one line a turn spent more on its own steps than on the asking when the lines were near. Only for the
    // switch: in the hook walks, which ask for a few lines per member, the longer loop made the walk itself slower.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void FetchLinesAt(byte* p, int bytes)
    {
        var k = 0;
        for (; k + 256 <= bytes; k += 256)
        {
            var q = p + k;
            Sse.Prefetch0(q);
            Sse.Prefetch0(q + 64);
            Sse.Prefetch0(q + 128);
            Sse.Prefetch0(q + 192);
        }
        for (; k < bytes; k += 64) Sse.Prefetch0(p + k);
    }

    // Where the last span asked for by FetchSpanAndNext began.
    private static nint _lastSpan;

    /// <summary>
    /// <see cref="FetchSpan"/>, and the same span as far again past this object as this object lies past the last one
    /// asked for this way, when that is near: the copies of a pool made together lie one after another, and a screen
    /// clear switches them off in about that order (the pool's walks run in the order the copies were made), so the
    /// next one's memory is on its way while this one is switched. A guess only: a wrong one costs the lines asked for.
    /// </summary>
    public static unsafe void FetchSpanAndNext(object? o, int bytes)
    {
        if (!Sse.IsSupported || o == null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size;
        var stride = (nint)p - _lastSpan;
        _lastSpan = (nint)p;
        FetchLinesAt(p, bytes);
        if (stride == 0 || stride > NextReach || stride < -NextReach) return;
        FetchLinesAt(p + stride, bytes);
    }

    // How far the next copy may lie for the guess (a shot's tree is about 1.9 KB).
    private const int NextReach = 8192;

    /// <summary>The cache line of one element of an array (a table slot that will be read or written soon).</summary>
    public static unsafe void Fetch<T>(T[] array, int index)
    {
        if (!Sse.IsSupported || (uint)index >= (uint)array.Length) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(array), index)));
    }

    /// <summary>The first 320 bytes of the object (a renderer, transform, collider or shot behaviour is 150 to 250).</summary>
    public static unsafe void Fetch(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size;
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
        Sse.Prefetch0(p + 192);
        Sse.Prefetch0(p + 256);
    }

    /// <summary>The first 128 bytes only (a small array, or an object of which a walk reads a few fields).</summary>
    public static unsafe void FetchLine(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o) - IntPtr.Size;
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}
