/*
 * Gives scripts figures on the processor, memory, open package streams and the script object
 * table. Four machine readings are taken from SystemInfo on first request and then kept in static
 * fields, while the other figures are asked for afresh. The processor kind joins the reported name
 * with the bitness of the running process. With no script environment running, the object figures
 * are 0.
 */
using Wendmoor.Engine;

namespace GameLib;

// Device, memory and binding-layer figures for scripts.
public static partial class Tool
{
    /// <summary>
    /// 0 means not read yet, so code that reads a field before its getter has run sees 0.
    /// ResetProcessState leaves these fields as they are.
    /// </summary>
    [Wendmoor.NoReset("readings of the machine, the same every time")]
    public static int _SystemMemorySize, _GraphicsMemorySize, _ProcessorCount, _ProcessorFrequency;

    public static bool Is64BitProcess() => Environment.Is64BitProcess;

    public static string GetProcessorType() => SystemInfo.processorType;

    /// <summary>1 = ARM 64-bit, 2 = ARM 32-bit, 3 = other 64-bit, 4 = other 32-bit.</summary>
    public static int GetProcessorTypeInt() => ProcessorKind(GetProcessorType(), Is64BitProcess());

    /// <summary>
    /// The bitness is the process's, not the chip's: a 32-bit process on a processor named "ARMv8"
    /// gives 2.
    /// </summary>
    internal static int ProcessorKind(string? processorName, bool is64Bit)
    {
        // A null name counts as not ARM and so ends as 3 or 4.
        bool arm = processorName != null && processorName.Contains("ARM", StringComparison.OrdinalIgnoreCase);
        if (arm) return is64Bit ? 1 : 2;
        return is64Bit ? 3 : 4;
    }

    public static int GetSystemMemorySize()
    {
        // A reading of 0 is never kept as final; the next call asks again.
        if (_SystemMemorySize == 0) _SystemMemorySize = SystemInfo.systemMemorySize;
        return _SystemMemorySize;
    }

    public static int GetGraphicsMemorySize()
    {
        if (_GraphicsMemorySize == 0) _GraphicsMemorySize = SystemInfo.graphicsMemorySize;
        return _GraphicsMemorySize;
    }

    public static int GetProcessorCount()
    {
        if (_ProcessorCount == 0) _ProcessorCount = SystemInfo.processorCount;
        return _ProcessorCount;
    }

    public static int GetProcessorFrequency()
    {
        if (_ProcessorFrequency == 0) _ProcessorFrequency = SystemInfo.processorFrequency;
        return _ProcessorFrequency;
    }

    /// <summary>
    /// Not cached, since the profiler's totals change while the process runs.
    /// </summary>
    public static long GetTotalAllocatedMemoryLong() => Profiler.GetTotalAllocatedMemoryLong();

    public static long GetTotalReservedMemoryLong() => Profiler.GetTotalReservedMemoryLong();

    public static long GetTotalUnusedReservedMemoryLong() => Profiler.GetTotalUnusedReservedMemoryLong();

    /// <summary>True when both ASTC 4×4 and ASTC 6×6 textures are supported.</summary>
    public static bool ISSupportASTC() =>
        SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_4x4) && SystemInfo.SupportsTextureFormat(TextureFormat.ASTC_6x6);

    /// <summary>Open package-file streams.</summary>
    public static int GetDiskFileStreamCount() => DiskFileStream.DiskFileHandleCount;

    /// <summary>Objects the running script environment holds references to.</summary>
    public static int GetScriptObjectCnt() => GameMain.CurrentEnv?.Data.Objects.Count ?? 0;

    /// <summary>Size of the running script environment's object slot table.</summary>
    public static int GetScriptObjectSlotLen() => GameMain.CurrentEnv?.Data.Objects.Capacity ?? 0;
}
