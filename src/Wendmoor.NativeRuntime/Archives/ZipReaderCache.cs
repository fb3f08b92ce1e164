using System.IO.Compression;
using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Files;

namespace Wendmoor.NativeRuntime.Archives;

/// <summary>Open zip readers of disk entries, kept between member reads so that a script archive
/// is not re-parsed for every module.</summary>
internal sealed class ZipReaderCache
{
    private readonly Dictionary<string, (DiskEntry Entry, ZipArchive Zip)> _open = new(StringComparer.Ordinal);

    public int Count => _open.Count;

    /// <summary>A reader on <paramref name="entry"/>; from the cache when it holds one for the
    /// same bytes. A reader opened with <paramref name="keep"/> false is the caller's to dispose.</summary>
    public ZipArchive Open(PackageDisk disk, DiskEntry entry, bool keep, long maxArchiveSize)
    {
        if (_open.TryGetValue(entry.Name, out var cached))
        {
            if (cached.Entry == entry) return cached.Zip;
            cached.Zip.Dispose();
            _open.Remove(entry.Name);
        }
        var zip = OpenArchive(disk, entry, maxArchiveSize);
        if (keep) _open[entry.Name] = (entry, zip);
        return zip;
    }

    public bool IsCached(ZipArchive zip)
    {
        foreach (var v in _open.Values)
            if (ReferenceEquals(v.Zip, zip)) return true;
        return false;
    }

    public void Clear()
    {
        foreach (var v in _open.Values) v.Zip.Dispose();
        _open.Clear();
    }

    private static ZipArchive OpenArchive(PackageDisk disk, DiskEntry entry, long maxArchiveSize)
    {
        Stream stream;
        if (entry.Encrypted)
        {
            var bytes = disk.ReadAll(entry, maxArchiveSize) ?? throw new InvalidDataException("archive cannot be read");
            stream = new MemoryStream(bytes, writable: false);
        }
        else
        {
            var file = new FileStream(entry.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            try
            {
                stream = entry.Offset == 0 && entry.Size == file.Length ? file : new RangeStream(file, entry.Offset, entry.Size, ownsInner: true);
            }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
