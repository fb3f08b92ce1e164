using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>One set-up of the package disk: the CDN bases, the local disk folder and the optional
/// decryption key, and the places entries are looked up in. Entries come, in order, from the
/// packages of the mounted snapshot, from the read-only package, and from loose files in the disk
/// folder (a desktop folder built by the content builder). With loose-file tables on, table
/// archives ("public/config/...") are taken from loose files first.</summary>
internal sealed class PackageDisk
{
    public const string ConfigPrefix = "public/config/";

    private readonly List<IEntrySource> _sources = new();

    public PackageDisk(string[] baseUrls, string diskFolder, byte[]? key)
    {
        BaseUrls = baseUrls;
        DiskFolder = Path.GetFullPath(diskFolder);
        Key = key;
        Loose = new LooseFileSource(DiskFolder);
    }

    public string[] BaseUrls { get; }
    public string DiskFolder { get; }
    public byte[]? Key { get; }
    public bool UseLocalConfig { get; set; }
    public LooseFileSource Loose { get; }

    /// <summary>Adds a source searched before the loose files, most recent first.</summary>
    public void AddSource(IEntrySource source) => _sources.Insert(0, source);

    public void RemoveSource(IEntrySource source) => _sources.Remove(source);

    public DiskEntry? Locate(string name)
    {
        if (!DiskPath.IsSafeRelative(name)) return null;
        name = name.Replace('\\', '/');
        if (UseLocalConfig && name.StartsWith(ConfigPrefix, StringComparison.Ordinal))
        {
            var loose = Loose.Find(name);
            if (loose != null) return loose;
        }
        foreach (var source in _sources)
        {
            var entry = source.Find(name);
            if (entry != null) return entry;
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
