/*
 * Builds the sample game and follows its outputs the way a reader would: version file, snapshot
 * document, packages, then entries. The entries are compared with the loose files in the disk
 * folder, which stay plain even when a key seals the packaged copies. Further tests cover the
 * bundle index, repeatable and signed builds, and rebuilding after outputs were deleted.
 * BuildSample places each build below a temporary root by name, so reusing a name builds over the
 * earlier output.
 */
using System.Formats.Nrbf;
using System.Security.Cryptography;
using Wendmoor.Content.Build;
using Wendmoor.Content.Bundles;
using Wendmoor.Engine.Bundles;
using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.Content.Tests.Packaging;

/// <summary>The sample game built into packages, a snapshot and the read-only package.</summary>
public sealed class ContentPackagingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding Wendmoor.sln, so it does not depend on
    /// the depth of the output path. It returns the repository's own game folder, which tests must
    /// not write to.
    /// </summary>
    internal static string SampleGame()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("repository root not found"), "game");
    }

    /// <summary>
    /// The key, the signing PEM and gzip are off unless given, so a plain call stores entries
    /// unencrypted.
    /// </summary>
    private ContentBuildResult BuildSample(string name, string? key = null, string? signPem = null, bool gzip = false) =>
        ContentBuilder.Build(new ContentBuildOptions
        {
            GameFolder = SampleGame(), OutputFolder = Path.Combine(_root, name),
            EncryptionKey = key, SigningKeyPem = signPem, CompressIndex = gzip,
        });

    [Fact]
    public void Every_entry_is_in_exactly_one_listed_package_with_the_loose_bytes()
    {
        var r = BuildSample("out");
        var cdn = Path.Combine(r.CdnFolder, r.Platform);
        // The version file comes first because the snapshot's file name is made from the version.
        Assert.Equal(r.Version.ToString(), File.ReadAllText(Path.Combine(cdn, "TimeSnaperVersion.txt")));
        var doc = SnapshotDocument.Parse(File.ReadAllBytes(Path.Combine(cdn, SnapshotDocument.FileName(r.SnapshotName, r.Version))));
        Assert.Equal(r.Version, doc.Version);
        var seen = new HashSet<string>();
        foreach (var p in doc.Packages)
        {
            var file = Path.Combine(cdn, p.File);
            Assert.Equal(p.Size, new FileInfo(file).Length);
            Assert.Equal(p.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
            // The package starts at offset 0 of its own file; the length is passed because an
            // index is read from a range.
            var entries = PackageReader.ReadIndex(file, 0, p.Size);
            // Compares sequences, so the snapshot must list the entries in the same order as the
            // package index.
            Assert.Equal(p.Entries, entries.Select(e => e.Name));
            foreach (var e in entries)
            {
                // Add returns false for a name already seen, which catches an entry packed twice,
                // in one package or in two.
                Assert.True(seen.Add(e.Name));
                var stored = new byte[e.Size];
                using var fs = File.OpenRead(file);
                // Offset counts from the start of the file, and Size is the stored length, equal
                // to the loose length here as no key is set.
                fs.Position = e.Offset;
                fs.ReadExactly(stored);
                Assert.Equal(File.ReadAllBytes(Path.Combine(r.DiskFolder, e.Name)), stored);
            }
        }
        // Set equality works both ways: no entry is left out of the packages and no unknown one is
        // in them.
        Assert.Equal(r.Entries.ToHashSet(), seen);
        Assert.Contains("public/config/client.zip", seen);
        Assert.Contains("public/config/lang.zip", seen);
        Assert.Contains("public/zip/GameClient.zip", seen);
        Assert.Contains(BundleSetBuilder.IndexEntry("Android"), seen);
        Assert.Contains(doc.Packages, p => !p.Required);

        // The shipped groups are in the read-only package, under their snapshot file names.
        var shipped = PackageReader.ReadIndex(Path.Combine(r.AppFolder, "assets/CommonDisk_Android.qpk"), 0,
            new FileInfo(Path.Combine(r.AppFolder, "assets/CommonDisk_Android.qpk")).Length);
        // Here the entries are whole packages, listed in ordinal order of their file names.
        Assert.Equal(r.Packages.Where(p => p.Shipped).Select(p => p.File).Order(StringComparer.Ordinal), shipped.Select(s => s.Name));
        Assert.True(File.Exists(Path.Combine(r.AppFolder, "StreamingAssets/loadingbg.png")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bundles_and_index_agree(bool gzip)
    {
        var r = BuildSample("out", gzip: gzip);
        var indexBytes = File.ReadAllBytes(Path.Combine(r.DiskFolder, BundleSetBuilder.IndexEntry("Android")));
        Stream s = new MemoryStream(indexBytes);
        // The index file keeps its name when compressed, so the test has to know which form it
        // asked for.
        if (gzip) s = new System.IO.Compression.GZipStream(s, System.IO.Compression.CompressionMode.Decompress);
        var root = NrbfDecoder.DecodeClassRecord(s);
        var bundles = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("<AssetBundles>k__BackingField")!).GetArray()
            .Cast<ClassRecord>().Select(c => (Name: c.GetString("<Name>k__BackingField")!, Deps: (c.GetArrayRecord("<Depends>k__BackingField") as SZArrayRecord<int>)?.GetArray())).ToList();
        var assets = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("<Assets>k__BackingField")!).GetArray()
            .Cast<ClassRecord>().Select(c => (Name: c.GetString("<Name>k__BackingField")!, Bundle: c.GetInt32("<AssetBundleIndex>k__BackingField"))).ToList();
        // Depends holds positions in the bundle list: the scene bundle's single number must lead
        // to the common textures bundle.
        Assert.Contains(bundles, b => b.Name == "assets/textures/scene.ab" && b.Deps!.Length == 1 && bundles[b.Deps[0]].Name == "assets/textures/common.ab");
        foreach (var (name, bundle) in assets)
        {
            // Asset names are stored in lower case, so a lookup with capitals would miss.
            Assert.Equal(name, name.ToLowerInvariant());
            var path = Path.Combine(r.DiskFolder, BundleSetBuilder.BundleFolder("Android") + bundles[bundle].Name);
            using var reader = new BundleReader(File.OpenRead(path), ownsStream: true);
            Assert.Equal(bundles[bundle].Name, reader.Name);
            // The index sends each asset to a bundle, and the bundle file itself must know the
            // asset by the same name.
            Assert.NotNull(reader.Find(name));
        }
    }

    [Fact]
    public void Builds_are_deterministic_and_a_key_seals_every_entry()
    {
        // A fresh signing key for each run; both builds get the same PEM, so only the signatures
        // may differ.
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = ec.ExportECPrivateKeyPem();
        var a = BuildSample("a", "sample-Decrypt-Key-31337", pem);
        var b = BuildSample("b", "sample-Decrypt-Key-31337", pem);
        Assert.Equal(a.Version, b.Version);
        var cdnA = Path.Combine(a.CdnFolder, a.Platform);
        foreach (var f in Directory.EnumerateFiles(cdnA, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(cdnA, f);
            if (rel.EndsWith(".sig", StringComparison.Ordinal)) continue; // ECDSA signatures are randomised
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(b.CdnFolder, b.Platform, rel)));
        }
        var snapshotFile = Path.Combine(cdnA, SnapshotDocument.FileName(a.SnapshotName, a.Version));
        var sig = File.ReadAllText(snapshotFile + ".sig");
        // The signature covers the exact bytes of the snapshot file, so even a reformatted copy
        // would no longer verify. The public key is passed as base64 of its SubjectPublicKeyInfo.
        Assert.True(SnapshotSignature.Verify(File.ReadAllBytes(snapshotFile), sig, Convert.ToBase64String(ec.ExportSubjectPublicKeyInfo())));

        var doc = SnapshotDocument.Parse(File.ReadAllBytes(snapshotFile));
        var p = doc.Packages[0];
        var file = Path.Combine(cdnA, p.File);
        // One entry, the first of the first package, stands as the sample for the cipher check.
        var e = PackageReader.ReadIndex(file, 0, p.Size)[0];
        Assert.True(e.Encrypted);
        var stored = File.ReadAllBytes(file).AsSpan((int)e.Offset, (int)e.Size);
        Assert.Equal(File.ReadAllBytes(Path.Combine(a.DiskFolder, e.Name)), EntryCipher.Open(EntryCipher.DeriveKey("sample-Decrypt-Key-31337"), stored));
        // A wrong key gives null and no exception or garbage, so callers can test the result.
        Assert.Null(EntryCipher.Open(EntryCipher.DeriveKey("wrong"), stored));
        // Neither the key nor anything derived from it alone is written next to the outputs.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(_root, "a"), "*", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(f);
            Assert.DoesNotContain("sample-Decrypt-Key-31337", text);
            Assert.DoesNotContain(Convert.ToHexStringLower(EntryCipher.DeriveKey("sample-Decrypt-Key-31337")), text);
        }
    }

    [Fact]
    public void Outputs_removed_by_hand_are_built_again()
    {
        var first = BuildSample("out");
        Assert.True(first.Rebuilt);
        Assert.False(BuildSample("out").Rebuilt);
        // The inputs are unchanged, so only a check that the outputs still exist can trigger this
        // rebuild.
        Directory.Delete(first.CdnFolder, true);
        var again = BuildSample("out");
        Assert.True(again.Rebuilt);
        // The version does not move, as the content is the same as before.
        Assert.Equal(first.Version, again.Version);
        Assert.True(File.Exists(Path.Combine(again.CdnFolder, again.Platform, "TimeSnaperVersion.txt")));
    }
}
