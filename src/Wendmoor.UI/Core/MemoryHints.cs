using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Wendmoor.UI;

/// <summary>Asks the processor to start loading an object's first cache lines, so walking a large
/// tree overlaps the memory waits of the next few objects with the work on the current one.</summary>
internal static class MemoryHints
{
    public static unsafe void Fetch(object o)
    {
        if (!Sse.IsSupported) return;
        // The reference's bits are the object's address at this moment; should the collector move
        // the object before the lines arrive, the fetch is wasted, never wrong (a prefetch cannot fault).
        byte* p = (byte*)Unsafe.As<object, IntPtr>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
    }
}
