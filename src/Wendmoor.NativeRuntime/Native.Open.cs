/*
 * Opens entries by name in the background, giving the caller either a file range or the whole
 * contents. Both public methods pass a found action to OpenEntry, which validates the name,
 * locates the entry on a pool thread, fetches its package through EnsurePackage if needed and then
 * runs that action. Results go through s_queue, so callbacks run when Vorn_OnFrame drains it and
 * not inside the call. Once the disk or the runtime is discarded, pending callbacks are dropped,
 * so neither success nor error arrives.
 */
using System.Runtime.InteropServices;
using Wendmoor.NativeRuntime.Disk;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Finds the entry <paramref name="name"/> and later calls exactly one of
    /// <paramref name="on_open"/>(handle, package file, offset, size) or <paramref name="on_error"/>.
    /// An entry whose package is not on the disk yet is fetched first (reporting through
    /// <paramref name="on_progress"/> when given). The range of an encrypted entry holds its sealed
    /// bytes; <see cref="DiskManager_ReadFile"/> decrypts them.</summary>
    public static void DiskManager_AsyncOpenFile(IntPtr handle, string name, NativeOpenRangeCallback on_open, NativeErrorCallback on_error,
        NativeProgressCallback? on_progress = null, int decrypt = 0)
    {
        // Nothing is read here. For an entry at offset 4096 with size 100, the caller reads
        // positions 4096 to 4195 of the package file, which are file offsets 0 to 99 for
        // DiskManager_ReadFile.
        OpenEntry("DiskManager_AsyncOpenFile", handle, name, on_progress, on_error, (disk, entry, generation) =>
            PostForDisk(disk, generation, () => on_open(handle, entry.FilePath, (ulong)entry.Offset, (ulong)entry.Size)));
    }

    /// <summary>Reads the whole entry <paramref name="name"/> (decrypted when
    /// <paramref name="decrypt"/> is non-zero) and later calls exactly one of
    /// <paramref name="on_open"/>(handle, bytes, size), the bytes valid only during that call, or
    /// <paramref name="on_error"/>.</summary>
    public static unsafe void DiskManager_AsyncOpenFileStream(IntPtr handle, string name, NativeOpenBytesCallback on_open, NativeErrorCallback on_error,
        NativeProgressCallback? on_progress = null, int decrypt = 1)
    {
        OpenEntry("DiskManager_AsyncOpenFileStream", handle, name, on_progress, on_error, (disk, entry, generation) =>
        {
            // Clearing the flag on a copy makes ReadAll return the stored, still sealed bytes and
            // leaves the located entry unchanged.
            var read = decrypt != 0 || !entry.Encrypted ? entry : entry with { Encrypted = false };
            // This runs on the pool thread without s_lock, so a large read holds up neither the
            // frame nor other calls.
            var bytes = disk.ReadAll(read, MaxWholeEntrySize);
            if (bytes == null)
            {
                PostForDisk(disk, generation, () => on_error(handle, $"{name} cannot be read"));
                return;
            }
            PostForDisk(disk, generation, () =>
            {
                // Allocating inside the queued callback means a dropped callback leaves no native
                // memory behind. An empty entry still gets one byte allocated and is reported with
                // size 0.
                var ptr = NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
                try
                {
                    bytes.CopyTo(new Span<byte>(ptr, bytes.Length));
                    on_open(handle, (IntPtr)ptr, (ulong)bytes.Length);
                }
                finally
                {
                    NativeMemory.Free(ptr);
                }
            });
        });
    }

    /// <summary>
    /// The found action runs inside the task's try block, so an exception from it turns into
    /// on_error. It should therefore queue its success as its last step, or a later throw would add
    /// an error to it.
    /// </summary>
    private static void OpenEntry(string operation, IntPtr handle, string name, NativeProgressCallback? on_progress, NativeErrorCallback on_error,
        Action<PackageDisk, DiskEntry, int> found)
    {
        // Taken before any work starts, so that a runtime discard while the task runs makes its
        // callbacks stale.
        var generation = s_queue.Generation;
        PackageDisk? disk;
        lock (s_lock) disk = CurrentDisk(operation);
        if (disk == null)
        {
            s_queue.Post(generation, () => on_error(handle, "the disk is not set up"));
            return;
        }
        if (!DiskPath.IsSafeRelative(name))
        {
            s_queue.Post(generation, () => on_error(handle, $"\"{name}\" is not a plain relative entry name"));
            return;
        }
        // Entries are looked up with forward slashes, so "a\b" is searched as "a/b".
        name = name.Replace('\\', '/');
        _ = Task.Run(async () =>
        {
            try
            {
                DiskEntry? entry;
                Snapshots.SnapshotPackage? package = null;
                MountedSnapshot? snapshot;
                // Entry and snapshot are read under one lock so that they describe the same state
                // of the disk.
                lock (s_lock)
                {
                    entry = disk.Locate(name);
                    snapshot = disk.Snapshot;
                    if (entry == null) package = snapshot?.PackageOfEntry(name);
                }
                if (entry == null && package != null && snapshot != null)
                {
                    long done = 0;
                    Action<long>? progress = on_progress == null ? null : delta =>
                    {
                        // The fetch reports increments, while the callback wants a running total:
                        // 400 and then 600 of a 1000 byte package become 400 and 1000. The clamp
                        // keeps a negative total from wrapping to a huge unsigned number.
                        var now = Interlocked.Add(ref done, delta);
                        PostForDisk(disk, generation, () => on_progress(handle, (ulong)Math.Max(now, 0), (ulong)package.Size));
                    };
                    var error = await EnsurePackage(disk, snapshot, package, progress, disk.Lifetime.Token).ConfigureAwait(false);
                    if (error != null)
                    {
                        PostForDisk(disk, generation, () => on_error(handle, $"{name}: {error}"));
                        return;
                    }
                    // The fetch only mounts the package, so the entry has to be located again. If
                    // the snapshot was replaced meanwhile it may still be absent, which the next
                    // check reports.
                    lock (s_lock) entry = disk.Locate(name);
                }
                if (entry == null)
                {
                    PostForDisk(disk, generation, () => on_error(handle, $"{name} is not on the disk"));
                    return;
                }
                found(disk, entry, generation);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                PostForDisk(disk, generation, () => on_error(handle, $"{name}: {e.Message}"));
            }
        });
    }
}
