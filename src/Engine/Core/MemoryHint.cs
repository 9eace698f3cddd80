using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Core;

/// <summary>
/// Asks the processor to start loading an object's first bytes into its caches. The loops over thousands of
/// objects a frame (hooks, write-back, contacts) wait mostly for memory, one object after another; naming an
/// object a few iterations ahead overlaps those waits. Only a hint: it reads nothing, cannot fault, and an
/// object the collector moves meanwhile merely costs the wait the hint was to save.
/// </summary>
internal static class MemoryHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }
}
