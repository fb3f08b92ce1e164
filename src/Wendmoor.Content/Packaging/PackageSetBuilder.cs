using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Wendmoor.Content.Build;
using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.Content.Packaging;

/// <summary>Puts every disk entry into the package of its group, lists the packages in the
/// resource snapshot of the build's version, and writes the read-only package from the shipped
/// groups. Package files are named "pkg/{group}.{first 16 hex digits of their SHA-256}.wpk", so
/// a changed package gets a new name and never overwrites the copy a client already holds.</summary>
public static class PackageSetBuilder
{
    public const string SnapshotPrefix = "public/TimeSnaper_";
    public const string VersionFile = "TimeSnaperVersion.txt";
    public const string ReadOnlyMember = "assets/CommonDisk_Android.qpk";

    public static PackageSet Build(ContentContext context)
    {
        var options = context.Options;
        var key = string.IsNullOrEmpty(options.EncryptionKey) ? null : EntryCipher.DeriveKey(options.EncryptionKey);
        var groups = new SortedDictionary<string, (ContentContext.Group Group, List<PackageWriter.Input> Inputs)>(StringComparer.Ordinal);
        foreach (var (name, entry) in context.Entries)
        {
            if (!groups.TryGetValue(entry.Group.Name, out var g))
                groups[entry.Group.Name] = g = (entry.Group, new List<PackageWriter.Input>());
            else if (g.Group != entry.Group)
                throw new ContentBuildException($"group {entry.Group.Name} is given with different required or shipped flags");
            g.Inputs.Add(new PackageWriter.Input(name, entry.Bytes, key != null));
        }

        var cdn = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var listed = new List<SnapshotPackage>();
        var packages = new List<(string, string, bool, bool, long)>();
        var shipped = new List<PackageWriter.Input>();
        foreach (var (groupName, (group, inputs)) in groups)
        {
            var bytes = PackageWriter.Write(inputs, key);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var file = $"pkg/{groupName}.{sha[..16]}.wpk";
            cdn[file] = bytes;
            var entries = new List<string>(inputs.Count);
            foreach (var i in inputs) entries.Add(i.Name);
            entries.Sort(StringComparer.Ordinal);
            listed.Add(new SnapshotPackage(file, bytes.Length, sha, group.Required, entries));
            packages.Add((file, groupName, group.Required, group.Shipped, bytes.Length));
            if (group.Shipped) shipped.Add(new PackageWriter.Input(file, bytes, false));
        }

        var version = options.Version ?? DeriveVersion(listed);
        var snapshotName = SnapshotPrefix + context.Platform;
        var document = new SnapshotDocument { Platform = context.Platform, Version = version, Packages = listed };
        var snapshotBytes = document.ToBytes();
        var snapshotFile = SnapshotDocument.FileName(snapshotName, version);
        cdn[snapshotFile] = snapshotBytes;
        if (!string.IsNullOrEmpty(options.SigningKeyPem))
        {
            using var signer = ECDsa.Create();
            try
            {
                signer.ImportFromPem(options.SigningKeyPem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new ContentBuildException("the snapshot signing key is not a PEM EC private key: " + e.Message, e);
            }
            cdn[SnapshotDocument.SignatureName(snapshotFile)] = Encoding.ASCII.GetBytes(SnapshotSignature.Sign(snapshotBytes, signer));
        }
        cdn[VersionFile] = Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture));

        return new PackageSet
        {
            Version = version,
            SnapshotName = snapshotName,
            CdnFiles = cdn,
            ReadOnlyPackage = PackageWriter.Write(shipped, null),
            Packages = packages,
        };
    }

    /// <summary>The resource version of a package set: the first four bytes of a SHA-256 over the
    /// package digests, never 0 (0 tells the client to read the version file instead).</summary>
    public static uint DeriveVersion(IReadOnlyList<SnapshotPackage> packages)
    {
        var text = new StringBuilder();
        foreach (var p in packages) text.Append(p.File).Append(' ').Append(p.Sha256).Append('\n');
        var v = BinaryPrimitives.ReadUInt32LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        return v == 0 ? 1 : v;
    }
}
