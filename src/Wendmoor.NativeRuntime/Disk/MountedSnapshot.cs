using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>A snapshot mounted on the disk: each of its entries resolves through the package the
/// snapshot names for it, once that package is present (downloaded and checked, or shipped in the
/// read-only package).</summary>
internal sealed class MountedSnapshot : IEntrySource
{
    private readonly Dictionary<string, SnapshotPackage> _byEntry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SnapshotPackage> _byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageSource> _present = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public MountedSnapshot(string name, SnapshotDocument document)
    {
        Name = name;
        Document = document;
        foreach (var p in document.Packages)
        {
            _byFile[p.File] = p;
            foreach (var e in p.Entries) _byEntry[e] = p;
        }
    }

    public string Name { get; }
    public SnapshotDocument Document { get; }

    public SnapshotPackage? PackageOfEntry(string entry) => _byEntry.GetValueOrDefault(entry);
    public SnapshotPackage? PackageOfFile(string file) => _byFile.GetValueOrDefault(file);

    public bool IsPresent(SnapshotPackage p)
    {
        lock (_lock) return _present.ContainsKey(p.File);
    }

    public void SetPresent(SnapshotPackage p, PackageSource source)
    {
        lock (_lock) _present[p.File] = source;
    }

    /// <summary>Packages not yet present, required or optional.</summary>
    public List<SnapshotPackage> Missing(bool required)
    {
        var list = new List<SnapshotPackage>();
        lock (_lock)
        {
            foreach (var p in Document.Packages)
                if (p.Required == required && !_present.ContainsKey(p.File)) list.Add(p);
        }
        return list;
    }

    public bool Lists(string entry) => _byEntry.ContainsKey(entry);

    public DiskEntry? Find(string name)
    {
        if (!_byEntry.TryGetValue(name, out var p)) return null;
        lock (_lock) return _present.TryGetValue(p.File, out var source) ? source.Find(name) : null;
    }
}
