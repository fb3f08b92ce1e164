using System.Security.Cryptography;
using Wendmoor.NativeRuntime.Packages;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>The read-only package shipped with the app: a package whose entries are whole
/// packages (named by their snapshot file name), read in place. It is named by
/// "@path{install};{member}": {install} is the installed app file (a zip holding {member} stored,
/// not compressed) or the app's folder (holding {member} as a file).</summary>
internal sealed class ReadOnlyPackage : IEntrySource
{
    private readonly Dictionary<string, (PackageSource Source, string Sha256, long Size)> _packages = new(StringComparer.Ordinal);
    private readonly List<PackageSource> _all = new();
    private readonly Dictionary<string, bool> _checked = new(StringComparer.Ordinal);

    private ReadOnlyPackage(string filePath, long offset, long size)
    {
        FilePath = filePath;
        foreach (var inner in PackageReader.ReadIndex(filePath, offset, size))
        {
            var source = new PackageSource(filePath, offset + inner.Offset, inner.Size);
            _packages[inner.Name] = (source, Convert.ToHexStringLower(inner.Sha256), inner.Size);
            _all.Add(source);
        }
    }

    public string FilePath { get; }
    public int PackageCount => _packages.Count;

    /// <summary>Opens the package named by <paramref name="spec"/>; throws
    /// <see cref="PackageException"/> or an I/O exception when it cannot.</summary>
    public static ReadOnlyPackage Open(string spec)
    {
        const string prefix = "@path";
        if (string.IsNullOrEmpty(spec) || !spec.StartsWith(prefix, StringComparison.Ordinal))
            throw new PackageException("read-only package must be given as \"@path{install};{member}\"");
        var semi = spec.LastIndexOf(';');
        if (semi < prefix.Length) throw new PackageException("read-only package location has no member");
        var install = spec[prefix.Length..semi];
        var member = spec[(semi + 1)..];
        if (!DiskPath.IsSafeRelative(member)) throw new PackageException($"read-only package member \"{member}\" is not a plain relative name");
        if (Directory.Exists(install))
        {
            var file = DiskPath.Resolve(install, member) ?? throw new PackageException("read-only package member is not a plain relative name");
            if (!File.Exists(file)) throw new PackageException($"{file} does not exist");
            return new ReadOnlyPackage(Path.GetFullPath(file), 0, new FileInfo(file).Length);
        }
        if (!File.Exists(install)) throw new PackageException($"{install} does not exist");
        var (offset, size) = ZipMemberLocator.Locate(install, member);
        return new ReadOnlyPackage(Path.GetFullPath(install), offset, size);
    }

    /// <summary>The shipped copy of a snapshot package, when it has the same size and digest. The
    /// digest is checked against the shipped bytes themselves (once per package), not only
    /// against the digest the read-only package claims.</summary>
    public PackageSource? Match(string file, long size, string sha256)
    {
        if (!_packages.TryGetValue(file, out var p) || p.Size != size || p.Sha256 != sha256) return null;
        lock (_checked)
        {
            if (!_checked.TryGetValue(file, out var good))
            {
                good = HashRange(p.Source.FilePath, p.Source.BaseOffset, p.Size) == sha256;
                if (!good) Wendmoor.Engine.Debug.LogError($"read-only package: {file} does not match its digest and is not used");
                _checked[file] = good;
            }
            return good ? p.Source : null;
        }
    }

    /// <summary>Without a snapshot every shipped package is searched, in name order.</summary>
    public DiskEntry? Find(string name)
    {
        foreach (var s in _all)
        {
            var e = s.Find(name);
            if (e != null) return e;
        }
        return null;
    }

    /// <summary>The SHA-256 (hex) of a byte range of a file.</summary>
    public static string HashRange(string file, long offset, long size)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        using var range = new Files.RangeStream(fs, offset, size, ownsInner: false);
        return Convert.ToHexStringLower(SHA256.HashData(range));
    }
}
