namespace Wendmoor.Engine;

/// <summary>Memory figures of the process in bytes: what the managed heap holds (allocated), what
/// the process has taken from the system (reserved), and the part of that not in use.</summary>
public static class Profiler
{
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(false);

    public static long GetTotalReservedMemoryLong()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return Math.Max(p.WorkingSet64, GetTotalAllocatedMemoryLong());
    }

    public static long GetTotalUnusedReservedMemoryLong() =>
        Math.Max(0, GetTotalReservedMemoryLong() - GetTotalAllocatedMemoryLong());

    public static long GetMonoUsedSizeLong() => GetTotalAllocatedMemoryLong();

    public static long GetMonoHeapSizeLong() => GC.GetGCMemoryInfo().HeapSizeBytes;
}
