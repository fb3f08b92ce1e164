/*
 * Mounts a versioned snapshot, the document that lists the packages a disk should hold.
 * DiskManager_SetResTimesnap validates its input and starts a task; MountSnapshotAsync obtains the
 * document from the disk or the CDN, passes it through CheckSnapshot, and builds a MountedSnapshot
 * from the packages already there. That object becomes visible to other calls only when it is
 * assigned to the disk under s_lock. PostForDisk then brings the outcome back through the callback
 * queue, and the other asynchronous disk operations use it in the same way.
 */
using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Downloads;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime;

public static partial class Native
{
    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs snapshots. When set, a snapshot
    /// whose detached signature does not verify is refused; when empty (development) only the
    /// package digests are checked and a warning is logged.</summary>
    public static string? SnapshotPublicKey { get; set; }

    /// <summary>Mounts the snapshot <paramref name="name"/> ("public/TimeSnaper_{platform}") of
    /// <paramref name="version"/>, fetching it from the CDN when the disk has no copy. Later exactly
    /// one of <paramref name="on_success"/> or <paramref name="on_error"/>.</summary>
    public static void DiskManager_SetResTimesnap(IntPtr handle, string name, uint version,
        NativeSuccessCallback on_success, NativeErrorCallback on_error, NativeProgressCallback? on_progress)
    {
        PackageDisk? disk;
        lock (s_lock) disk = CurrentDisk("DiskManager_SetResTimesnap");
        var generation = s_queue.Generation;
        if (disk == null)
        {
            s_queue.Post(generation, () => on_error(handle, "the disk is not set up"));
            return;
        }
        if (!DiskPath.IsSafeRelative(name))
        {
            s_queue.Post(generation, () => on_error(handle, $"snapshot name \"{name}\" is not a plain relative name"));
            return;
        }
        // Read once here, so changing the property later does not affect a mount already under
        // way.
        var publicKey = SnapshotPublicKey;
        _ = Task.Run(async () =>
        {
            string? error;
            ulong size = 0;
            try
            {
                (error, size) = await MountSnapshotAsync(disk, name.Replace('\\', '/'), version, publicKey).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = $"snapshot {name} {version}: {e.Message}";
            }
            // Progress is reported just once, directly before success, and counts the bytes of the
            // snapshot document, not of its packages.
            PostForDisk(disk, generation, () =>
            {
                if (error == null)
                {
                    on_progress?.Invoke(handle, size, size);
                    on_success(handle);
                }
                else
                {
                    on_error(handle, error);
                }
            });
        });
    }

    /// <summary>
    /// File and network work runs without s_lock; only the final swap takes it. A null Error means
    /// success. Expected refusals are returned as text, and exceptions are turned into on_error
    /// text by the caller.
    /// </summary>
    private static async Task<(string? Error, ulong Size)> MountSnapshotAsync(PackageDisk disk, string name, uint version, string? publicKey)
    {
        var file = SnapshotDocument.FileName(name, version);
        var local = DiskPath.Resolve(disk.DiskFolder, file) ?? throw new PackageException("snapshot path leaves the disk folder");
        var localSig = local + ".sig";
        byte[]? bytes = null;
        string? signature = null;
        SnapshotDocument? document = null;
        if (File.Exists(local))
        {
            bytes = await File.ReadAllBytesAsync(local).ConfigureAwait(false);
            signature = File.Exists(localSig) ? await File.ReadAllTextAsync(localSig).ConfigureAwait(false) : null;
            // The cached copy passes the same test as a fetched one. With a key set, a missing or
            // stale .sig file fails it and leads to a new fetch, not to an error.
            document = CheckSnapshot(bytes, signature, publicKey, version, out var cachedError);
            if (document == null)
            {
                Wendmoor.Engine.Debug.LogWarning($"cached snapshot {file} is unusable ({cachedError}); fetching it again");
                bytes = null;
            }
        }
        if (document == null)
        {
            var (fetched, error) = await HttpFetcher.GetBytesAsync(disk.BaseUrls, file, SnapshotDocument.MaxDocumentBytes, disk.Lifetime.Token).ConfigureAwait(false);
            if (fetched == null) return ($"snapshot {file} cannot be fetched: {error}", 0);
            if (!string.IsNullOrEmpty(publicKey))
            {
                var (sig, sigError) = await HttpFetcher.GetBytesAsync(disk.BaseUrls, SnapshotDocument.SignatureName(file), 4096, disk.Lifetime.Token).ConfigureAwait(false);
                if (sig == null) return ($"snapshot {file} has no signature: {sigError}", 0);
                signature = System.Text.Encoding.ASCII.GetString(sig);
            }
            // Checked before anything is written, so a refused document never replaces the local
            // copy.
            document = CheckSnapshot(fetched, signature, publicKey, version, out var checkError);
            if (document == null) return ($"snapshot {file} is refused: {checkError}", 0);
            bytes = fetched;
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // Writing to a temporary name and then moving it keeps a half-written document from
            // appearing under the real name. If the process stops before the signature is written,
            // a configured key rejects the pair next time and it is fetched again.
            await File.WriteAllBytesAsync(local + ".tmp", fetched).ConfigureAwait(false);
            File.Move(local + ".tmp", local, overwrite: true);
            if (signature != null) await File.WriteAllTextAsync(localSig, signature).ConfigureAwait(false);
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in document.Packages) listed.Add(p.File);
        // Packages that the new document does not list are removed, with names compared
        // case-sensitively.
        var (pruned, prunedBytes) = disk.Verified.Prune(listed);
        if (pruned > 0) Wendmoor.Engine.Debug.Log($"disk: removed {pruned} packages of earlier versions ({prunedBytes} bytes)");
        var mounted = new MountedSnapshot(name, document);
        foreach (var p in document.Packages)
        {
            // A package counts as present only if name, size and digest match what was verified,
            // such as the record FetchAndMount makes. Others stay missing, to be counted by
            // MissingBytes and fetched later.
            if (!disk.Verified.Check(p.File, p.Size, p.Sha256)) continue;
            try
            {
                mounted.SetPresent(p, new PackageSource(DiskPath.Resolve(disk.DiskFolder, p.File)!, 0, p.Size));
            }
            catch (Exception e) when (e is PackageException or IOException)
            {
                // One malformed package does not fail the mount; it simply stays missing.
                Wendmoor.Engine.Debug.LogError($"package {p.File} on the disk is malformed: {e.Message}");
            }
        }
        lock (s_lock)
        {
            // The disk may have been discarded while files were read or fetched, and a snapshot
            // must not be attached to a disk no longer in use.
            if (!ReferenceEquals(disk, s_disk)) return ("the disk was discarded", 0);
            // Runs after the disk's own packages are set, so shipped ones fill only the remaining
            // gaps, and before the snapshot becomes visible.
            MatchShipped(disk, mounted);
            disk.Snapshot = mounted;
            // The same entry name can mean different bytes in the new version, so cached readers
            // and decrypted copies must not outlive the swap.
            s_zips.Clear();
            ClearDecryptedLocked();
        }
        if (string.IsNullOrEmpty(publicKey))
            Wendmoor.Engine.Debug.LogWarning($"snapshot {file}: no signing key is configured, only package digests are checked");
        return (null, (ulong)bytes!.Length);
    }

    /// <summary>
    /// The signature covers the raw bytes and is checked before parsing, so with a key set an
    /// unverified document is never parsed. The version inside must equal the requested one: asking
    /// for 12 and getting 11 gives "it is version 11, not 12". On null, error holds the reason.
    /// </summary>
    private static SnapshotDocument? CheckSnapshot(byte[] bytes, string? signature, string? publicKey, uint version, out string error)
    {
        error = "";
        if (!string.IsNullOrEmpty(publicKey) && (signature == null || !SnapshotSignature.Verify(bytes, signature, publicKey)))
        {
            error = "its signature does not verify";
            return null;
        }
        try
        {
            var doc = SnapshotDocument.Parse(bytes);
            if (doc.Version != version)
            {
                error = $"it is version {doc.Version}, not {version}";
                return null;
            }
            return doc;
        }
        catch (PackageException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Queues a callback that runs only while <paramref name="disk"/> is still the
    /// current set-up and the runtime was not discarded.</summary>
    private static void PostForDisk(PackageDisk disk, int generation, Action callback)
    {
        // The generation covers a runtime discard, and the disk comparison covers a second set-up,
        // which leaves the queue alone. The comparison is made at delivery, not when posting. It
        // does not take s_lock, hence the volatile read.
        s_queue.Post(generation, () =>
        {
            if (ReferenceEquals(Volatile.Read(ref s_disk), disk)) callback();
        });
    }
}
