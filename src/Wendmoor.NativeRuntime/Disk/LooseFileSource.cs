namespace Wendmoor.NativeRuntime.Disk;

/// <summary>Entries stored as plain files under a folder, named by their relative path.</summary>
internal sealed class LooseFileSource : IEntrySource
{
    private readonly string _root;

    public LooseFileSource(string root) => _root = root;

    public DiskEntry? Find(string name)
    {
        var path = DiskPath.Resolve(_root, name);
        if (path == null) return null;
        var info = new FileInfo(path);
        return info.Exists ? new DiskEntry(name, path, 0, info.Length, false) : null;
    }
}
