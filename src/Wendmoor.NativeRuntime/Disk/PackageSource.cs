using Wendmoor.NativeRuntime.Packages;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>The entries of one package that starts at <see cref="BaseOffset"/> of
/// <see cref="FilePath"/> (a downloaded package file, or a package inside the read-only package).</summary>
internal sealed class PackageSource : IEntrySource
{
    private readonly Dictionary<string, DiskEntry> _entries = new(StringComparer.Ordinal);

    public PackageSource(string filePath, long baseOffset, long length)
    {
        FilePath = Path.GetFullPath(filePath);
        BaseOffset = baseOffset;
        Length = length;
        foreach (var e in PackageReader.ReadIndex(FilePath, baseOffset, length))
            _entries[e.Name] = new DiskEntry(e.Name, FilePath, baseOffset + e.Offset, e.Size, e.Encrypted);
    }

    public string FilePath { get; }
    public long BaseOffset { get; }
    public long Length { get; }
    public IEnumerable<string> Names => _entries.Keys;

    public DiskEntry? Find(string name) => _entries.GetValueOrDefault(name);
}
