/*
 * Feeds the native disk false or broken snapshots, packages and read-only packages, and checks
 * that it refuses them and places nothing wrong. A test writes files into a temporary CDN folder
 * with Serve or ServeSnapshot, and a dev server hands them out. Mount and LoadDepends then start
 * an operation through Run, which pumps frames until a callback comes. The snapshot must be served
 * before Mount, and a mount must succeed before LoadDepends. Faults in the snapshot show at the
 * mount, faults in a downloaded package at the load.
 */
using System.Security.Cryptography;
using System.Text;
using Wendmoor.DevServer.Hosting;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime.Tests.Loopback;

/// <summary>Snapshots, packages and read-only packages that lie, served from a hand-made CDN.</summary>
[Collection("Native")]
public sealed class HostileInputTests : IDisposable
{
    private const string Snapshot = "public/TimeSnaper_Android";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly string _cdn;
    /// <summary>
    /// The disk lies one level down, in site, so a path that climbs one step out of it lands in a
    /// folder that AssertNothingOutsideTheDisk lists.
    /// </summary>
    private readonly string _disk;
    private readonly DevServerHost _server;

    public HostileInputTests()
    {
        _cdn = Path.Combine(_root, "cdn");
        _disk = Path.Combine(_root, "site", "disk");
        Directory.CreateDirectory(Path.Combine(_cdn, "Android", "public"));
        // Port 0 lets the system pick a free port; ResUrl then carries the address to use.
        _server = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = _cdn });
        // The native state is static, so whatever an earlier test left is dropped before the new
        // setup.
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        Native.DiskManager_Setup("|" + _server.ResUrl + "Android/", _disk, null);
    }

    public void Dispose()
    {
        // Also static: a key left behind would make the unsigned snapshots of later tests fail to
        // mount.
        Native.SnapshotPublicKey = null;
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Serve(string relative, byte[] bytes)
    {
        var path = Path.Combine(_cdn, "Android", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void ServeSnapshot(uint version, string json) => Serve(SnapshotDocument.FileName(Snapshot, version), Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Builds the JSON by hand and escapes nothing, so a test can put in any path, size or entry
    /// list it likes. The file and sha values are quoted here, but entries has to be JSON already.
    /// </summary>
    private static string PackageJson(string file, long size, string sha, string entries = "[\"public/zip/a.zip\"]") =>
        $"{{\"file\":\"{file}\",\"size\":{size},\"sha256\":\"{sha}\",\"required\":true,\"entries\":{entries}}}";

    private static string SnapshotJson(uint version, params string[] packages) =>
        $"{{\"format\":1,\"platform\":\"Android\",\"version\":{version},\"packages\":[{string.Join(",", packages)}]}}";

    private static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    /// <summary>
    /// Counts successes and collects errors, so a caller's Assert.Single also catches a second
    /// error that came before the pump stopped.
    /// </summary>
    private static (List<string> Errors, int Successes) Run(Action<NativeSuccessCallback, NativeErrorCallback> start)
    {
        var errors = new List<string>();
        var ok = 0;
        start(_ => ok++, (_, m) => errors.Add(m));
        Wait.Until(() => ok + errors.Count > 0, () => Native.Vorn_OnFrame(), "the operation's callback");
        return (errors, ok);
    }

    private (List<string> Errors, int Successes) Mount(uint version) =>
        Run((ok, err) => Native.DiskManager_SetResTimesnap(1, Snapshot, version, ok, err, null));

    private (List<string> Errors, int Successes) LoadDepends() =>
        Run((ok, err) => Native.DiskManager_LoadDepends(0, ok, err, null));

    /// <summary>Nothing may appear beside the disk folder, whatever a snapshot names.</summary>
    private void AssertNothingOutsideTheDisk()
    {
        // Anything in site other than the disk folder itself has escaped. The absolute path tried
        // by one of the cases is looked up separately below.
        foreach (var f in Directory.EnumerateFileSystemEntries(Path.Combine(_root, "site")))
            Assert.Equal(_disk, f);
        Assert.False(File.Exists("/tmp/evil.wpk"));
    }

    /// <summary>
    /// Has the length and digits of a SHA-256 in hex, so a refusal has to come from the path or
    /// entries under test and not from the digest.
    /// </summary>
    private static readonly string GoodSha = new('a', 64);

    /// <summary>
    /// Climbing, rooted and drive paths must all be refused. In pkg/../../evil.wpk the first ..
    /// cancels pkg and the second leaves the disk folder, so looking only at the start of a path is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData("../evil.wpk", "would leave the disk folder")]
    [InlineData("/tmp/evil.wpk", "would leave the disk folder")]
    [InlineData("C:/evil.wpk", "would leave the disk folder")]
    [InlineData("pkg/../../evil.wpk", "would leave the disk folder")]
    public void Escaping_package_files_are_refused(string file, string why)
    {
        ServeSnapshot(5, SnapshotJson(5, PackageJson(file, 100, GoodSha)));
        var (errors, ok) = Mount(5);
        Assert.Equal(0, ok);
        Assert.Contains(why, Assert.Single(errors));
        AssertNothingOutsideTheDisk();
    }

    /// <summary>
    /// After C# and JSON unescaping the second case is public\..\..\x, so backslashes have to count
    /// as separators too. The third repeats a name, and the fourth has a number where a string
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("[\"../../etc/passwd\"]", "would leave the disk folder")]
    [InlineData("[\"public\\\\..\\\\..\\\\x\"]", "would leave the disk folder")]
    [InlineData("[\"a\", \"a\"]", "twice")]
    [InlineData("[3]", "wrong kind")]
    public void Bad_entry_lists_are_refused(string entries, string why)
    {
        ServeSnapshot(5, SnapshotJson(5, PackageJson("pkg/a.wpk", 100, GoodSha, entries)));
        var (errors, _) = Mount(5);
        Assert.Contains(why, Assert.Single(errors));
    }

    /// <summary>
    /// The message must name the rule that was broken. A repeated property counts as invalid JSON.
    /// The snapshots with a bad size and a bad sha256 lack the required flag as well, yet the
    /// expected texts show that size and digest are reported ahead of it.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"platform\":\"Android\",\"version\":6,\"packages\":[]}", "is version 6, not 5")]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("{\"format\": 1, \"format\": 1}", "not valid JSON")]
    [InlineData("{\"format\":9,\"platform\":\"Android\",\"version\":5,\"packages\":[]}", "unknown format")]
    [InlineData("{\"format\":1,\"platform\":\"Android\",\"version\":5,\"packages\":[{\"file\":\"pkg/a.wpk\",\"size\":-4,\"sha256\":\"" + "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa" + "\",\"entries\":[]}]}", "bad size")]
    [InlineData("{\"format\":1,\"platform\":\"Android\",\"version\":5,\"packages\":[{\"file\":\"pkg/a.wpk\",\"size\":100,\"sha256\":\"" + "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa" + "\",\"re+uired\":true,\"entries\":[]}]}", "has no required flag")]
    [InlineData("{\"format\":1,\"platform\":\"Android\",\"version\":5,\"packages\":[{\"file\":\"pkg/a.wpk\",\"size\":100,\"sha256\":\"abc\",\"entries\":[]}]}", "bad sha256")]
    public void Malformed_snapshots_are_refused(string json, string why)
    {
        ServeSnapshot(5, json);
        var (errors, _) = Mount(5);
        Assert.Contains(why, Assert.Single(errors));
        // A refused snapshot leaves nothing mounted, so no bytes are due.
        Assert.Equal(0ul, Native.DiskManager_InitDependsFileInfo());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-5)]
    public void A_package_of_another_size_than_listed_is_never_placed(int delta)
    {
        var bytes = PackageWriter.Write([new PackageWriter.Input("public/zip/a.zip", new byte[5000], false)], null);
        Serve("pkg/a.wpk", bytes);
        // The digest is right and only the listed size is off, by 5 bytes either way. The mount
        // still succeeds, because the snapshot itself is well formed; the load is what has to
        // fail.
        ServeSnapshot(5, SnapshotJson(5, PackageJson("pkg/a.wpk", bytes.Length + delta, Sha(bytes))));
        Assert.Equal(1, Mount(5).Successes);
        var (errors, ok) = LoadDepends();
        Assert.Equal(0, ok);
        Assert.Contains("pkg/a.wpk", Assert.Single(errors));
        Assert.False(File.Exists(Path.Combine(_disk, "pkg/a.wpk")));
        AssertNothingOutsideTheDisk();
    }

    [Fact]
    public void A_package_with_an_escaping_entry_name_is_malformed_even_when_its_digest_matches()
    {
        var bytes = PackageWriter.Write([new PackageWriter.Input("aa/evil", new byte[64], false)], null);
        // Both names are 7 bytes long, so one can be overwritten with the other without moving
        // anything else. The digest is taken afterwards and matches, which leaves the check of the
        // package's own contents to refuse it. If the name were not found, the index of -1 would
        // make AsSpan throw.
        var at = bytes.AsSpan().IndexOf("aa/evil"u8);
        "../evil"u8.CopyTo(bytes.AsSpan(at));
        Serve("pkg/a.wpk", bytes);
        ServeSnapshot(5, SnapshotJson(5, PackageJson("pkg/a.wpk", bytes.Length, Sha(bytes), "[\"evil\"]")));
        Assert.Equal(1, Mount(5).Successes);
        var (errors, _) = LoadDepends();
        Assert.Contains("malformed", Assert.Single(errors));
        AssertNothingOutsideTheDisk();
    }

    [Fact]
    public void With_a_signing_key_only_a_signed_snapshot_mounts()
    {
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Makes a well-formed signature that must still be refused, because the disk is given only
        // the public half of the first key.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Native.SnapshotPublicKey = Convert.ToBase64String(ec.ExportSubjectPublicKeyInfo());
        var json = Encoding.UTF8.GetBytes(SnapshotJson(5));
        var file = SnapshotDocument.FileName(Snapshot, 5);
        Serve(file, json);
        Assert.Contains("no signature", Assert.Single(Mount(5).Errors));
        Serve(SnapshotDocument.SignatureName(file), Encoding.ASCII.GetBytes(SnapshotSignature.Sign(json, other)));
        Assert.Contains("signature does not verify", Assert.Single(Mount(5).Errors));
        // Replaces the wrong signature for the same version; the two refusals before it do not
        // stop a later mount.
        Serve(SnapshotDocument.SignatureName(file), Encoding.ASCII.GetBytes(SnapshotSignature.Sign(json, ec)));
        Assert.Equal(1, Mount(5).Successes);
    }

    [Fact]
    public void Read_only_packages_that_escape_or_lie_are_not_used()
    {
        var app = Path.Combine(_root, "app");
        Directory.CreateDirectory(Path.Combine(app, "assets"));
        Assert.False(Native.DiskManager_SetReadOnlyDisk("@path" + app + ";../outside.qpk"));
        Assert.False(Native.DiskManager_SetReadOnlyDisk("@path" + app + ";assets/CommonDisk_Android.qpk"));

        // A shipped package whose bytes were changed after the read-only package was written.
        var inner = PackageWriter.Write([new PackageWriter.Input("public/zip/a.zip", new byte[300], false)], null);
        var qpk = PackageWriter.Write([new PackageWriter.Input("pkg/a.wpk", inner, false)], null);
        var at = qpk.Length - 10;
        // XOR with 0xff changes the byte whatever it was.
        qpk[at] ^= 0xff;
        File.WriteAllBytes(Path.Combine(app, "assets", "CommonDisk_Android.qpk"), qpk);
        Serve("pkg/a.wpk", inner);
        ServeSnapshot(5, SnapshotJson(5, PackageJson("pkg/a.wpk", inner.Length, Sha(inner))));
        Assert.True(Native.DiskManager_SetReadOnlyDisk("@path" + app + ";assets/CommonDisk_Android.qpk"));
        Assert.Equal(1, Mount(5).Successes);
        // The read-only package itself opens, but the altered copy inside does not count as
        // present, so the full size is still to be fetched.
        Assert.Equal((ulong)inner.Length, Native.DiskManager_InitDependsFileInfo());
    }
}
