using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Megaphone.Engine.Core;

/// <summary>
/// Asks the processor to start loading an object's first cache lines. The per-frame walks over
/// thousands of figures wait on memory far more than they compute (their objects lie scattered
/// over the heap), so a walk prefetches the objects a few entries ahead of the one it works on.
/// </summary>
/// <remarks>
/// A prefetch never faults and changes no state: if the collector moves the object in between,
/// the hint is merely wasted. Does nothing where the instruction is missing.
/// </remarks>
internal static class Prefetch
{
    /// <summary>Prefetches the first <paramref name="lines"/> (1 to 4) 64-byte lines of <paramref name="o"/>; nothing for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines = 2)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        if (lines > 1) Sse.Prefetch0(p + 64);
        if (lines > 2) Sse.Prefetch0(p + 128);
        if (lines > 3) Sse.Prefetch0(p + 192);
    }
}
