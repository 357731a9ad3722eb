using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's memory before a walk reaches it. The per-frame walks over thousands
/// of shots touch each object once and spend most of their time waiting for it; fetching a few items ahead overlaps the
/// waits. A hint only: harmless whatever the object is or wherever the collector has moved it since.
/// </summary>
internal static class CacheHint
{
    /// <summary>False on processors without the prefetch instruction: callers skip their look-ahead reads too.</summary>
    public static bool Supported => Sse.IsSupported;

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
