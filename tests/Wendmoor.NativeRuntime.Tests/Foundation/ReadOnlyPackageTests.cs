/*
 * Checks that a package stored inside an app file can serve as the read-only disk. App builds the
 * nested file on real storage, and the tests mount it with SetReadOnlyDisk, read a script through
 * it or expect the mount to be refused, and delete the file afterwards.
 */
using System.IO.Compression;
using Wendmoor.NativeRuntime.Packages;

namespace Wendmoor.NativeRuntime.Tests.Foundation;

/// <summary>The read-only package read in place from inside an installed app file (a zip).</summary>
[Collection("Native")]
public sealed class ReadOnlyPackageTests : IDisposable
{
    private readonly TempDisk _disk = new();

    public void Dispose() => _disk.Dispose();

    /// <summary>
    /// Nests four layers: game.lua in a script zip, that zip in an inner package, the inner package
    /// in an outer one, and the outer one as an asset of the app zip. The level applies to that
    /// asset alone and decides whether it is stored or deflated.
    /// </summary>
    private string App(string name, CompressionLevel level)
    {
        var scripts = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(scripts, ZipArchiveMode.Create, leaveOpen: true))
        using (var w = new StreamWriter(zip.CreateEntry("game.lua").Open()))
            w.Write("print('shipped')");
        var inner = PackageWriter.Write([new PackageWriter.Input("public/zip/GameClient.zip", scripts.ToArray(), false)], null);
        var qpk = PackageWriter.Write([new PackageWriter.Input("pkg/scripts.wpk", inner, false)], null);
        // Placed beside the temporary disk folder and not in it, so disposing the disk does not
        // cover it and each test deletes it itself. The folder's name in front keeps files of
        // different disks apart.
        var apk = Path.Combine(_disk.Folder, "..", Path.GetFileName(_disk.Folder) + "-" + name);
        using (var fs = File.Create(apk))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("AndroidManifest.xml").Open())) w.Write("<manifest/>");
            using (var s = zip.CreateEntry("assets/CommonDisk_Android.qpk", level).Open()) s.Write(qpk);
        }
        return Path.GetFullPath(apk);
    }

    [Fact]
    public unsafe void A_stored_member_of_the_install_file_is_mounted_in_place()
    {
        var apk = App("base.apk", CompressionLevel.NoCompression);
        try
        {
            Assert.True(Native.DiskManager_SetReadOnlyDisk("@path" + apk + ";assets/CommonDisk_Android.qpk"));
            var ptr = Native.DiskManager_GetPkgFile("public/zip/GameClient.zip", "game.lua", false, out var size);
            // The span reads native memory directly, so it must be used before the clear that
            // follows.
            Assert.Equal("print('shipped')", System.Text.Encoding.UTF8.GetString(new ReadOnlySpan<byte>((void*)ptr, (int)size)));
            Native.DiskManager_ClearPkgFile("public/zip/GameClient.zip", "game.lua");
            // Two ways to fail: a member the app file lacks, and then an app file that does not
            // exist.
            Assert.False(Native.DiskManager_SetReadOnlyDisk("@path" + apk + ";assets/Other.qpk"));
            Assert.False(Native.DiskManager_SetReadOnlyDisk("@path" + apk.Replace("base.apk", "split_base_assets.apk") + ";assets/CommonDisk_Android.qpk"));
        }
        finally
        {
            File.Delete(apk);
        }
    }

    [Fact]
    public void A_compressed_member_cannot_be_read_in_place()
    {
        // Deflated bytes differ from the package's own bytes, so no offset in the app file could
        // be read as the package, and the mount must return false.
        var apk = App("deflated.apk", CompressionLevel.Optimal);
        try
        {
            Assert.False(Native.DiskManager_SetReadOnlyDisk("@path" + apk + ";assets/CommonDisk_Android.qpk"));
        }
        finally
        {
            File.Delete(apk);
        }
    }
}
