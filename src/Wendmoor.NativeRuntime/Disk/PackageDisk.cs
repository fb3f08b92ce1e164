using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>One set-up of the package disk: the CDN bases, the local disk folder and the optional
/// decryption key, and the places entries are looked up in. An entry the mounted snapshot lists
/// comes from the package the snapshot names for it (once present); without a snapshot the
/// read-only package's packages are searched; loose files in the disk folder (a desktop folder
/// built by the content builder) come last. With loose-file tables on, table
/// archives ("public/config/...") are taken from loose files first.</summary>
internal sealed class PackageDisk
{
    public const string ConfigPrefix = "public/config/";

    public PackageDisk(string[] baseUrls, string diskFolder, byte[]? key)
    {
        BaseUrls = baseUrls;
        DiskFolder = Path.GetFullPath(diskFolder);
        Key = key;
        Loose = new LooseFileSource(DiskFolder);
        Verified = new VerifiedFiles(DiskFolder);
    }

    public string[] BaseUrls { get; }
    public string DiskFolder { get; }
    public byte[]? Key { get; }
    public bool UseLocalConfig { get; set; }
    public LooseFileSource Loose { get; }
    public VerifiedFiles Verified { get; }
    public ReadOnlyPackage? ReadOnly { get; set; }
    public MountedSnapshot? Snapshot { get; set; }

    /// <summary>Cancelled when the disk is discarded; every transfer of this set-up watches it.</summary>
    public CancellationTokenSource Lifetime { get; } = new();

    /// <summary>Package fetches in flight, by file, so a package is fetched once however many
    /// callers want it.</summary>
    public Dictionary<string, Task<string?>> Inflight { get; } = new(StringComparer.Ordinal);

    /// <summary>Files fetched first (entry names or package files).</summary>
    public List<string> FirstDownload { get; } = new();

    public DiskEntry? Locate(string name)
    {
        if (!DiskPath.IsSafeRelative(name)) return null;
        name = name.Replace('\\', '/');
        if (UseLocalConfig && name.StartsWith(ConfigPrefix, StringComparison.Ordinal))
        {
            var loose = Loose.Find(name);
            if (loose != null) return loose;
        }
        var snapshot = Snapshot;
        if (snapshot != null)
        {
            if (snapshot.Lists(name)) return snapshot.Find(name);
        }
        else if (ReadOnly?.Find(name) is { } shipped)
        {
            return shipped;
        }
        return Loose.Find(name);
    }

    /// <summary>The whole entry as plain bytes: decrypted with the set-up key when it is sealed.
    /// Returns null and logs when it cannot be read.</summary>
    public byte[]? ReadAll(DiskEntry entry, long maxSize)
    {
        if (entry.Size > maxSize)
        {
            Debug.LogError($"disk entry {entry.Name} is {entry.Size} bytes, more than the limit of {maxSize}");
            return null;
        }
        var bytes = new byte[entry.Size];
        try
        {
            using var handle = File.OpenHandle(entry.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var done = 0;
            while (done < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(done), entry.Offset + done);
                if (n <= 0) break;
                done += n;
            }
            if (done != bytes.Length)
            {
                Debug.LogError($"disk entry {entry.Name} is truncated: {done} of {entry.Size} bytes");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot read disk entry {entry.Name}: {e.Message}");
            return null;
        }
        if (!entry.Encrypted) return bytes;
        if (Key == null)
        {
            Debug.LogError($"disk entry {entry.Name} is encrypted and no decryption key is set");
            return null;
        }
        var plain = EntryCipher.Open(Key, bytes);
        if (plain == null) Debug.LogError($"disk entry {entry.Name} does not decrypt (wrong key or damaged bytes)");
        return plain;
    }
}
