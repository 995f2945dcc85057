using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform;

/// <summary>
/// Hints to the processor about memory a walk is about to reach. The engine's per-frame walks go over
/// objects scattered across the heap (a test process holds a dozen worlds, a phone's caches are small), and
/// reaching each one cold was a good part of a walk: asking for the next ones while this one is handled
/// lets their loads overlap. Where the processor has no such hint, nothing happens.
/// </summary>
internal static class CacheHints
{
    /// <summary>Starts loading the start of the object into the caches; never waits and never fails.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        // a prefetch of any address is harmless, so an object the collector moves meanwhile costs nothing
        if (Sse.IsSupported && o is not null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>
    /// Starts loading the whole of <paramref name="span"/> into the caches, a cache line at a time, for a walk
    /// that will reach it in an order the processor cannot foresee. The span stays fixed only while this runs,
    /// which is all a prefetch needs.
    /// </summary>
    public static unsafe void Prefetch<T>(ReadOnlySpan<T> span) where T : unmanaged
    {
        if (!Sse.IsSupported) return;
        fixed (T* start = span)
        {
            byte* at = (byte*)start, end = at + (long)span.Length * sizeof(T);
            for (; at < end; at += 64) Sse.Prefetch0(at);
        }
    }
}
