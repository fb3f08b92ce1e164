using System.Diagnostics;
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Called with a new Lua state before any chunk runs; readies the script support.</summary>
    public static void Vorn_Setup(IntPtr L)
    {
        if (L == IntPtr.Zero) Wendmoor.Engine.Debug.LogWarning("Vorn_Setup: no Lua state given");
        s_luaState = L;
    }

    /// <summary>Per-frame hook: delivers every callback queued before this call.</summary>
    public static void Vorn_OnFrame() => s_queue.Drain();

    /// <summary>Releases the runtime: queued callbacks are dropped and read handles closed. A
    /// later <see cref="Vorn_Setup"/> with a new state works again.</summary>
    public static void Vorn_Discard()
    {
        s_queue.Clear();
        s_files.CloseAll();
        s_luaState = IntPtr.Zero;
    }

    /// <summary>Back to the state before the first set-up: the disk and the runtime discarded, no
    /// snapshot key.</summary>
    internal static void ResetProcessState()
    {
        DiskManager_Discard();
        Vorn_Discard();
        SnapshotPublicKey = null;
    }

    /// <summary>Memory of this process in KB.</summary>
    public static long Vorn_GetMemoryKB()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / 1024;
    }

    /// <summary>Memory of the machine in KB.</summary>
    public static long Vorn_GetTotalMemoryKB() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1024;
}
