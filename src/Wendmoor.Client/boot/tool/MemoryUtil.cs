using Wendmoor.Engine;
using Wendmoor.NativeRuntime;

namespace GameLib;

/// <summary>Memory figures for scripts.</summary>
public static class MemoryUtil
{
    /// <summary>The process's memory in use, in KB, as the native runtime reports it.</summary>
    public static long GetSystemCurrentMemUsageKB() => Native.Vorn_GetMemoryKB();

    /// <summary>The memory available to the process, in KB, as the native runtime reports it.</summary>
    public static long GetSystemTotalMemSizeKB() => Native.Vorn_GetTotalMemoryKB();

    /// <summary>The engine's total allocated bytes.</summary>
    public static long GetEngineMem() => Profiler.GetTotalAllocatedMemoryLong();

    /// <summary>The process's private memory in bytes.</summary>
    public static long GetProcessMemory()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.PrivateMemorySize64;
    }
}
