/*
 * Attaches a read-only package set to the current disk and uses its packages to fill gaps in the
 * mounted snapshot. MountSnapshotAsync calls MatchShipped too, so the snapshot and the read-only
 * set may be mounted in either order.
 */
using Wendmoor.NativeRuntime.Disk;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Mounts the read-only package named "@path{install};{member}"; false when it cannot
    /// be opened.</summary>
    public static bool DiskManager_SetReadOnlyDisk(string read_only)
    {
        PackageDisk? disk;
        lock (s_lock) disk = CurrentDisk("DiskManager_SetReadOnlyDisk");
        if (disk == null) return false;
        ReadOnlyPackage package;
        try
        {
            package = ReadOnlyPackage.Open(read_only);
        }
        catch (Exception e) when (e is Packages.PackageException or IOException or UnauthorizedAccessException)
        {
            Wendmoor.Engine.Debug.LogWarning($"DiskManager_SetReadOnlyDisk {read_only}: {e.Message}");
            return false;
        }
        lock (s_lock)
        {
            // The package was opened outside the lock, so the disk may have been discarded or
            // replaced since.
            if (!ReferenceEquals(disk, s_disk)) return false;
            disk.ReadOnly = package;
            if (disk.Snapshot != null) MatchShipped(disk, disk.Snapshot);
            // Names may now resolve to other sources, so readers and decrypted copies from before
            // are dropped.
            s_zips.Clear();
            ClearDecryptedLocked();
        }
        Wendmoor.Engine.Debug.Log($"DiskManager_SetReadOnlyDisk {read_only}: {package.PackageCount} packages");
        return true;
    }

    /// <summary>
    /// Callers hold s_lock. Packages already present keep their source.
    /// </summary>
    private static void MatchShipped(PackageDisk disk, MountedSnapshot snapshot)
    {
        if (disk.ReadOnly == null) return;
        foreach (var p in snapshot.Document.Packages)
            if (!snapshot.IsPresent(p) && disk.ReadOnly.Match(p.File, p.Size, p.Sha256) is { } source)
                snapshot.SetPresent(p, source);
    }
}
