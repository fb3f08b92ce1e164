using Wendmoor.NativeRuntime.Archives;
using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Files;
using Wendmoor.NativeRuntime.Runtime;

namespace Wendmoor.NativeRuntime;

/// <summary>The app's native runtime library: runtime hooks, raw file reads and the package disk,
/// under the operation names and argument orders the client calls (<c>Vorn_*</c>,
/// <c>DiskManager_*</c>). Callbacks of every operation are queued and delivered only inside
/// <see cref="Vorn_OnFrame"/>, on the caller's main thread. This file holds the shared state; the
/// operations are grouped in the other parts of the class.</summary>
public static partial class Native
{
    /// <summary>Largest zip member <see cref="DiskManager_GetPkgFile"/> hands out.</summary>
    public const long MaxMemberSize = 256L * 1024 * 1024;

    /// <summary>Largest entry read whole into memory (encrypted archives, decrypted opens).</summary>
    public const long MaxWholeEntrySize = 1024L * 1024 * 1024;

    private static readonly object s_lock = new();
    private static readonly MainThreadQueue s_queue = new();
    private static readonly FileHandleTable s_files = new();
    private static readonly ZipReaderCache s_zips = new();
    private static readonly PkgBufferTable s_buffers = new();
    private static PackageDisk? s_disk;
    private static bool s_useLocalConfig;
    private static IntPtr s_luaState;

    /// <summary>The Lua state handed to <see cref="Vorn_Setup"/>; zero when none.</summary>
    public static IntPtr LuaState => s_luaState;

    /// <summary>Callbacks waiting for the next <see cref="Vorn_OnFrame"/>.</summary>
    public static int PendingCallbacks => s_queue.Count;

    /// <summary>Read handles open through <see cref="Vorn_OpenRead"/>.</summary>
    public static int OpenFileCount => s_files.Count;

    /// <summary>Buffers handed out by <see cref="DiskManager_GetPkgFile"/> and not yet cleared.</summary>
    public static int PkgBufferCount
    {
        get { lock (s_lock) return s_buffers.Count; }
    }

    /// <summary>Zip readers in the reader cache.</summary>
    public static int CachedZipReaderCount
    {
        get { lock (s_lock) return s_zips.Count; }
    }

    /// <summary>The disk folder of the current set-up, or null before <see cref="DiskManager_Setup"/>.</summary>
    public static string? DiskFolder
    {
        get { lock (s_lock) return s_disk?.DiskFolder; }
    }

    internal static void Post(Action callback) => s_queue.Post(callback);
}
