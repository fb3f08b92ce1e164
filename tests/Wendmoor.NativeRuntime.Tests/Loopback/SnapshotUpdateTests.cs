/*
 * Moves a disk from version 1 to version 2 of a snapshot and checks which package files stay,
 * which go and which are still to be fetched. Package and Publish write into the folder that the
 * dev server serves, and Run pumps frames until the native call answers. A package is written
 * before the snapshot that lists it, since the listing needs its size and digest. For version 2
 * the mount and the load are run apart, so the disk can be inspected between them.
 */
using System.Security.Cryptography;
using Wendmoor.DevServer.Hosting;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.NativeRuntime.Tests.Loopback;

/// <summary>A newer version replaces some packages: the unchanged ones are kept, the ones no
/// longer listed are removed, and files the disk did not download are left alone.</summary>
[Collection("Native")]
public sealed class SnapshotUpdateTests : IDisposable
{
    private const string Snapshot = "public/TimeSnaper_Android";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-update-" + Guid.NewGuid().ToString("N"));
    private readonly DevServerHost _server;
    private readonly string _disk;

    public SnapshotUpdateTests()
    {
        _disk = Path.Combine(_root, "disk");
        _server = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Path.Combine(_root, "cdn") });
        Native.DiskManager_Discard();
        Native.DiskManager_Setup("|" + _server.ResUrl + "Android/", _disk, null);
    }

    public void Dispose()
    {
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a package with one entry of 3000 equal bytes and returns its listing for Publish.
    /// Another fill gives other bytes and so another sha256, while the payload length stays the
    /// same.
    /// </summary>
    private SnapshotPackage Package(string file, string entry, byte fill)
    {
        var bytes = PackageWriter.Write([new PackageWriter.Input(entry, Enumerable.Repeat(fill, 3000).ToArray(), false)], null);
        var path = Path.Combine(_root, "cdn", "Android", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return new SnapshotPackage(file, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)), true, [entry]);
    }

    private void Publish(uint version, params SnapshotPackage[] packages)
    {
        var path = Path.Combine(_root, "cdn", "Android", SnapshotDocument.FileName(Snapshot, version));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new SnapshotDocument { Platform = "Android", Version = version, Packages = packages }.ToBytes());
    }

    /// <summary>
    /// Waits for either callback and fails with the error's text, so callers can count on success
    /// when it returns.
    /// </summary>
    private static void Run(Action<NativeSuccessCallback, NativeErrorCallback> start)
    {
        string? error = null;
        var ok = false;
        start(_ => ok = true, (_, m) => error = m);
        Wait.Until(() => ok || error != null, () => Native.Vorn_OnFrame(), "the snapshot update's callback");
        Assert.Null(error);
    }

    /// <summary>
    /// The load works on the mounted snapshot, so the mount has to finish first.
    /// </summary>
    private static void MountAndLoad(uint version)
    {
        Run((ok, err) => Native.DiskManager_SetResTimesnap(1, Snapshot, version, ok, err, null));
        Run((ok, err) => Native.DiskManager_LoadDepends(0, ok, err, null));
    }

    [Fact]
    public void A_new_version_keeps_unchanged_packages_and_removes_the_rest()
    {
        var a = Package("pkg/a.1.wpk", "public/zip/a.zip", 1);
        var b = Package("pkg/b.1.wpk", "public/zip/b.zip", 2);
        Publish(1, a, b);
        MountAndLoad(1);
        // Lies in the folder that the first load created for its downloads, so it shows that the
        // update does not simply clear that folder.
        var mine = Path.Combine(_disk, "pkg", "notes.txt");
        File.WriteAllText(mine, "not a download");

        // The same entry in a package with a new file name and other contents, so version 2 no
        // longer lists the old file.
        var b2 = Package("pkg/b.2.wpk", "public/zip/b.zip", 3);
        Publish(2, a, b2);
        Run((ok, err) => Native.DiskManager_SetResTimesnap(1, Snapshot, 2, ok, err, null));
        // Only the new package is due, so the unchanged one was recognised as present. As no load
        // has run yet, the checks below also show that the mount itself removes the old file.
        Assert.Equal((ulong)b2.Size, Native.DiskManager_InitDependsFileInfo());
        Assert.True(File.Exists(Path.Combine(_disk, a.File)));
        Assert.False(File.Exists(Path.Combine(_disk, b.File)));
        Assert.True(File.Exists(mine));
        Run((ok, err) => Native.DiskManager_LoadDepends(0, ok, err, null));
        Assert.True(File.Exists(Path.Combine(_disk, b2.File)));
    }
}
