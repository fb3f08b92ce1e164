using Wendmoor.Engine;
using Wendmoor.NativeRuntime.Disk;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Sets the package disk up: <paramref name="url"/> is "|" followed by the CDN bases
    /// separated by "|", <paramref name="disk"/> the local disk folder, <paramref name="decryptKey"/>
    /// the package key or null. A second set-up without a discard replaces the first.</summary>
    public static void DiskManager_Setup(string url, string disk, string? decryptKey)
    {
        if (string.IsNullOrEmpty(disk))
        {
            Wendmoor.Engine.Debug.LogError("DiskManager_Setup: no disk folder given");
            return;
        }
        var bases = UrlList.Parse(url);
        if (bases.Length == 0 && !string.IsNullOrEmpty(url?.Trim('|')))
            Wendmoor.Engine.Debug.LogWarning($"DiskManager_Setup: no usable CDN base in \"{url}\"");
        try
        {
            Directory.CreateDirectory(disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Wendmoor.Engine.Debug.LogError($"DiskManager_Setup: cannot create the disk folder {disk}: {e.Message}");
            return;
        }
        var key = string.IsNullOrEmpty(decryptKey) ? null : EntryCipher.DeriveKey(decryptKey);
        lock (s_lock)
        {
            if (s_disk != null) DiscardDiskLocked();
            s_disk = new PackageDisk(bases, disk, key) { UseLocalConfig = s_useLocalConfig };
        }
        Wendmoor.Engine.Debug.Log($"DiskManager_Setup {string.Join("|", bases)} {disk} key:{(key == null ? "none" : "set")}");
    }

    /// <summary>Table archives are read from loose files of the disk folder before packages.</summary>
    public static void DiskManager_UseLocalConfig()
    {
        lock (s_lock)
        {
            s_useLocalConfig = true;
            if (s_disk != null) s_disk.UseLocalConfig = true;
        }
    }

    /// <summary>Releases the disk: readers, buffers, mounts and transfers. <see cref="DiskManager_Setup"/>
    /// may follow.</summary>
    public static void DiskManager_Discard()
    {
        lock (s_lock)
        {
            DiscardDiskLocked();
            s_useLocalConfig = false;
        }
    }

    private static void DiscardDiskLocked()
    {
        if (s_disk != null)
        {
            s_disk.Lifetime.Cancel();
            s_extRun?.Stop();
            s_extRun = null;
        }
        s_zips.Clear();
        s_buffers.Clear();
        ClearDecryptedLocked();
        s_disk = null;
    }

    private static PackageDisk? CurrentDisk(string operation)
    {
        var disk = s_disk;
        if (disk == null) Wendmoor.Engine.Debug.LogError($"{operation}: the disk is not set up");
        return disk;
    }
}
