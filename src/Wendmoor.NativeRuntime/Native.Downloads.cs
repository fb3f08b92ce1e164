using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Downloads;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Parallel transfers of the required download.</summary>
    public const int RequiredMaxWork = 4;

    private static DownloadRun? s_extRun;

    /// <summary>Bytes of the required packages of the mounted snapshot that are not on the disk
    /// yet (0 = none, or no snapshot).</summary>
    public static ulong DiskManager_InitDependsFileInfo() => MissingBytes(required: true);

    /// <summary>Fetches the missing required packages; progress, then success or error.</summary>
    public static void DiskManager_LoadDepends(IntPtr handle, NativeSuccessCallback on_success, NativeErrorCallback on_error, NativeProgressCallback? on_progress)
    {
        StartRun(handle, required: true, RequiredMaxWork, on_success, on_error, on_progress);
    }

    /// <summary>Bytes of the optional packages not on the disk yet.</summary>
    public static ulong DiskManager_InitAllExtFileInfo() => MissingBytes(required: false);

    /// <summary>Bytes fetched so far by the optional download.</summary>
    public static ulong DiskManager_GetAllExtFileCurSize()
    {
        lock (s_lock) return s_extRun == null ? 0 : (ulong)s_extRun.Counter.Reported;
    }

    /// <summary>Fetches the optional packages with at most <paramref name="maxWork"/> transfers at
    /// once. A new start replaces a running one, which then reports nothing more.</summary>
    public static void DiskManager_LoadAllExt(IntPtr handle, uint maxWork, NativeSuccessCallback on_success, NativeErrorCallback on_error, NativeProgressCallback? on_progress)
    {
        StartRun(handle, required: false, (int)Math.Min(maxWork, 16u), on_success, on_error, on_progress);
    }

    /// <summary>Stops the optional download; none of its callbacks is called afterwards.</summary>
    public static void DiskManager_StopLoadAllExt(IntPtr handle)
    {
        lock (s_lock)
        {
            s_extRun?.Stop();
        }
    }

    /// <summary>Fetch the package holding <paramref name="path"/> (an entry or a package file) first.</summary>
    public static void DiskManager_AddFirstDownloadPath(string path)
    {
        lock (s_lock)
        {
            if (!string.IsNullOrEmpty(path)) CurrentDisk("DiskManager_AddFirstDownloadPath")?.FirstDownload.Add(path.Replace('\\', '/'));
        }
    }

    public static void DiskManager_ClearFirstDownloadInfo()
    {
        lock (s_lock) s_disk?.FirstDownload.Clear();
    }

    /// <summary>The optional run in progress, for tests.</summary>
    internal static DownloadRun? ExtRun
    {
        get { lock (s_lock) return s_extRun; }
    }

    private static ulong MissingBytes(bool required)
    {
        lock (s_lock)
        {
            var snapshot = s_disk?.Snapshot;
            if (snapshot == null) return 0;
            ulong sum = 0;
            foreach (var p in snapshot.Missing(required)) sum += (ulong)p.Size;
            return sum;
        }
    }

    private static void StartRun(IntPtr handle, bool required, int maxWork, NativeSuccessCallback on_success, NativeErrorCallback on_error, NativeProgressCallback? on_progress)
    {
        var generation = s_queue.Generation;
        var op = required ? "DiskManager_LoadDepends" : "DiskManager_LoadAllExt";
        PackageDisk? disk;
        MountedSnapshot? snapshot;
        DownloadRun run;
        lock (s_lock)
        {
            disk = CurrentDisk(op);
            snapshot = disk?.Snapshot;
            if (disk == null || snapshot == null)
            {
                var why = disk == null ? "the disk is not set up" : "no snapshot is mounted";
                s_queue.Post(generation, () => on_error(handle, why));
                return;
            }
            var packages = Ordered(snapshot.Missing(required), disk.FirstDownload);
            var d = disk;
            var s = snapshot;
            run = new DownloadRun(packages, maxWork, disk.Lifetime.Token,
                (p, progress, ct) => EnsurePackage(d, s, p, progress, ct),
                a => PostForDisk(d, generation, a));
            if (!required)
            {
                s_extRun?.Stop();
                s_extRun = run;
            }
        }
        run.Start(on_progress == null ? null : (cur, total) => on_progress(handle, cur, total),
            () => on_success(handle), msg => on_error(handle, msg));
    }

    /// <summary>Packages named (by file or by one of their entries) in the first-download list come
    /// first, in the list's order; the rest keep the snapshot's order.</summary>
    private static List<SnapshotPackage> Ordered(List<SnapshotPackage> packages, List<string> first)
    {
        if (first.Count == 0) return packages;
        var rank = new Dictionary<SnapshotPackage, int>();
        for (var i = 0; i < packages.Count; i++)
        {
            var p = packages[i];
            var r = first.Count + i;
            for (var f = 0; f < first.Count && r >= first.Count; f++)
                if (p.File == first[f] || p.Entries.Contains(first[f])) r = f;
            rank[p] = r;
        }
        var list = new List<SnapshotPackage>(packages);
        list.Sort((a, b) => rank[a].CompareTo(rank[b]));
        return list;
    }

    /// <summary>Makes <paramref name="package"/> present: fetched, checked and mounted. A fetch
    /// already under way is joined rather than started twice; when the joined fetch is cancelled
    /// because its own download was stopped, this caller fetches the package itself. Null on
    /// success, else why not.</summary>
    private static async Task<string?> EnsurePackage(PackageDisk disk, MountedSnapshot snapshot, SnapshotPackage package,
        Action<long>? progress, CancellationToken ct)
    {
        while (true)
        {
            Task<string?> task;
            bool joined;
            lock (s_lock)
            {
                if (snapshot.IsPresent(package))
                {
                    progress?.Invoke(package.Size);
                    return null;
                }
                joined = disk.Inflight.TryGetValue(package.File, out var running);
                if (joined)
                {
                    task = running!;
                }
                else
                {
                    task = Task.Run(() => FetchAndMount(disk, snapshot, package, progress ?? (_ => { }), ct), CancellationToken.None);
                    disk.Inflight[package.File] = task;
                }
            }
            if (!joined) return await task.ConfigureAwait(false);
            try
            {
                var error = await task.WaitAsync(ct).ConfigureAwait(false);
                if (error == null) progress?.Invoke(package.Size);
                return error;
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                // The transfer belonged to a download that was stopped: take it over.
            }
        }
    }

    private static async Task<string?> FetchAndMount(PackageDisk disk, MountedSnapshot snapshot, SnapshotPackage package, Action<long> progress, CancellationToken ct)
    {
        try
        {
            var target = DiskPath.Resolve(disk.DiskFolder, package.File);
            if (target == null) return $"package {package.File} would leave the disk folder";
            var error = await HttpFetcher.FetchPackageAsync(disk.BaseUrls, package, target, progress, ct).ConfigureAwait(false);
            if (error != null) return error;
            disk.Verified.Record(package.File, package.Size, new FileInfo(target).LastWriteTimeUtc.Ticks, package.Sha256);
            PackageSource source;
            try
            {
                source = new PackageSource(target, 0, package.Size);
            }
            catch (PackageException e)
            {
                return $"package {package.File} is malformed: {e.Message}";
            }
            snapshot.SetPresent(package, source);
            return null;
        }
        finally
        {
            lock (s_lock) disk.Inflight.Remove(package.File);
        }
    }
}
