/*
 * Runs the native package disk against a real dev server on loopback, from mounting a snapshot
 * through downloading packages to reading entries back and comparing them with the sample's
 * sources. Tests set up their own LoopbackDisk, mount it, start an operation whose callbacks land
 * in an Outcome, and pump frames until the wanted state is reached. Faults set on the server's
 * options drop, corrupt or slow the transfers. The native layer is static state, so a disk must be
 * mounted before it can load or open anything, and a read-only disk is set before that mount.
 */
using System.Runtime.InteropServices;
using Wendmoor.Content.Bundles;
using Wendmoor.Engine.Bundles;

namespace Wendmoor.NativeRuntime.Tests.Loopback;

/// <summary>The package disk against the dev server on loopback, over the sample content.</summary>
[Collection("Native")]
public sealed class DiskLoopbackTests : IClassFixture<SampleContent>
{
    private readonly SampleContent _content;

    public DiskLoopbackTests(SampleContent content) => _content = content;

    /// <summary>
    /// Reads one member of an archive through a native pointer and size. The bytes are copied into
    /// a managed array before ClearPkgFile is called, and the pointer is not used after that.
    /// </summary>
    private static unsafe byte[] PkgFile(string archive, string member)
    {
        var ptr = Native.DiskManager_GetPkgFile(archive, member, true, out var size);
        Assert.True(size > 0, $"{member} of {archive} was not found");
        var bytes = new ReadOnlySpan<byte>((void*)ptr, (int)size).ToArray();
        Native.DiskManager_ClearPkgFile(archive, member);
        return bytes;
    }

    /// <summary>
    /// Reads an entry's range out of the package file at path. ReadFile takes an absolute file
    /// offset and, last, the position inside the entry, so both move forward together: a 101-byte
    /// entry is read as 50 bytes at (offset, 0) and 51 bytes at (offset + 50, 50).
    /// </summary>
    private static unsafe byte[] ReadRange(string path, ulong offset, ulong size)
    {
        var handle = Native.Vorn_OpenRead(path);
        Assert.NotEqual(IntPtr.Zero, handle);
        var bytes = new byte[size];
        fixed (byte* p = bytes)
        {
            // Two reads, the second from the middle of the entry, as a bundle stream reads it.
            var half = (int)size / 2;
            Assert.Equal(half, Native.DiskManager_ReadFile(handle, "", (IntPtr)p, half, (long)offset, 0));
            Assert.Equal((int)size - half, Native.DiskManager_ReadFile(handle, "", (IntPtr)(p + half), (int)size - half, (long)offset + half, half));
        }
        Native.Vorn_CloseFile(handle);
        return bytes;
    }

    [Fact]
    public void Mount_download_with_faults_then_read_scripts_tables_and_bundles()
    {
        using var disk = new LoopbackDisk(_content);
        var c = disk.Content;
        Assert.True(Native.DiskManager_SetReadOnlyDisk(c.ReadOnlyDisk));
        var mount = disk.Mount();
        Assert.Equal(1, mount.Successes);
        Assert.Empty(mount.Errors);

        // Shipped packages are present already; the rest of the required set is to fetch.
        var expected = (ulong)c.Packages.Where(p => p.Required && !p.Shipped).Sum(p => p.Size);
        // A sample with nothing left to fetch would make the download checks below meaningless.
        Assert.True(expected > 0);
        Assert.Equal(expected, Native.DiskManager_InitDependsFileInfo());

        var art = c.Packages.Single(p => p.Group == "art");
        var index = c.Packages.Single(p => p.Group == "index");
        var faults = disk.Server.Options.Faults;
        // One fault for each of two packages: a transfer of the art package breaks off after 700
        // bytes, and a transfer of the index arrives corrupted. The counters hold the transfers
        // still to spoil, so the load has to recover from both by itself.
        faults.DropPath = art.File;
        faults.CorruptPath = index.File;
        faults.DropAfterBytes = 700;
        faults.DropTransfers = 1;
        faults.CorruptTransfers = 1;
        var load = disk.NewOutcome();
        Native.DiskManager_LoadDepends(0, load.Success, load.Error, load.OnProgress);
        disk.Pump(() => load.Ended);
        Assert.Empty(load.Errors);
        Assert.Equal(1, load.Successes);
        Assert.NotEmpty(load.Progress);
        // Progress may stand still but not fall, even though the corrupted index has to be fetched
        // again.
        for (var i = 1; i < load.Progress.Count; i++) Assert.True(load.Progress[i].Cur >= load.Progress[i - 1].Cur, "progress went down");
        Assert.All(load.Progress, p => Assert.Equal(expected, p.Total));
        Assert.Equal(expected, load.Progress[^1].Cur);
        // The same call that gave the bytes to fetch now gives 0, since the required packages are
        // in place.
        Assert.Equal(0ul, Native.DiskManager_InitDependsFileInfo());
        // Both counters have run down from 1 to 0, which proves that the faults really struck.
        Assert.Equal(0, faults.DropTransfers);
        Assert.Equal(0, faults.CorruptTransfers);
        // The dropped transfer was resumed with a range request.
        Assert.True(disk.Server.Records.CdnRequests.Any(r => r.Contains("pkg/", StringComparison.Ordinal) && r.Contains("bytes=700-", StringComparison.Ordinal)), string.Join("\n", disk.Server.Records.CdnRequests));
        Assert.False(Directory.EnumerateFiles(disk.Folder, "*.part", SearchOption.AllDirectories).Any());
        Assert.True(File.Exists(Path.Combine(disk.Folder, art.File)) && File.Exists(Path.Combine(disk.Folder, index.File)));

        // Script archive (shipped), table archive (shipped) and downloaded bundles match their sources.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.GameFolder, "lua", "game.lua")), PkgFile("public/zip/GameClient.zip", "game.lua"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.GameFolder, "tables", "client", "GameConst.csv")), PkgFile("public/config/client.zip", "GameConst.csv"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.GameFolder, "tables", "client", "lang", "LangGlobal.csv")), PkgFile("public/config/lang.zip", "LangGlobal.csv"));

        // The entry name doubles as a relative path under the build's DiskFolder, where the source
        // of the same bundle lies for comparison.
        var bundleName = BundleSetBuilder.BundleFolder(c.Platform) + "assets/textures/scene.ab";
        var open = disk.NewOutcome();
        (string Path, ulong Offset, ulong Size)? range = null;
        // The success callback hands over a place in a package file, not bytes. It raises
        // Successes itself because it replaces open.Success; without that, Ended would stay false
        // and the pump would time out. The 7 passed in must come back as the handle.
        Native.DiskManager_AsyncOpenFile(7, bundleName, (h, path, offset, size) => { Assert.Equal(7, (int)h); range = (path, offset, size); open.Successes++; }, open.Error);
        disk.Pump(() => open.Ended);
        Assert.Empty(open.Errors);
        var bytes = ReadRange(range!.Value.Path, range.Value.Offset, range.Value.Size);
        Assert.Equal(File.ReadAllBytes(Path.Combine(c.DiskFolder, bundleName)), bytes);
        // The way the client reads a bundle: the engine's bundle reader over a DiskFileStream of the range.
        var stream = new GameLib.DiskFileStream(range.Value.Path);
        stream.OpenFile(bundleName, (int)range.Value.Offset, (int)range.Value.Size);
        // Reading through the disk stream and through a plain memory copy must give the same
        // asset. The reader owns its stream and disposes it.
        using (var reader = new BundleReader(stream, ownsStream: true))
        {
            Assert.Equal("assets/textures/scene.ab", reader.Name);
            Assert.Equal(["assets/textures/common.ab"], reader.Dependencies);
            using var fromBytes = new BundleReader(new MemoryStream(bytes), ownsStream: true);
            Assert.Equal(fromBytes.ReadBytes("assets/textures/scene/ground.png"), reader.ReadBytes("assets/textures/scene/ground.png"));
        }

        // The index opens whole, as bytes valid during the callback.
        byte[]? indexBytes = null;
        var whole = disk.NewOutcome();
        Native.DiskManager_AsyncOpenFileStream(0, BundleSetBuilder.IndexEntry(c.Platform), (h, data, size) =>
        {
            unsafe { indexBytes = new ReadOnlySpan<byte>((void*)data, (int)size).ToArray(); }
            whole.Successes++;
        }, whole.Error);
        disk.Pump(() => whole.Ended);
        Assert.Equal(File.ReadAllBytes(Path.Combine(c.DiskFolder, BundleSetBuilder.IndexEntry(c.Platform))), indexBytes);
    }

    [Fact]
    public void Optional_packages_download_with_at_most_maxWork_transfers()
    {
        using var disk = new LoopbackDisk(_content);
        Assert.Equal(1, disk.Mount().Successes);
        var optional = (ulong)disk.Content.Packages.Where(p => !p.Required).Sum(p => p.Size);
        // Gives the bytes still missing from the optional packages, which on a fresh disk is the
        // sum of their sizes.
        Assert.Equal(optional, Native.DiskManager_InitAllExtFileInfo());
        // With four packages or fewer, a peak of at most 4 would show nothing about the limit.
        Assert.True(disk.Content.Packages.Count(p => !p.Required) > 4);

        // Slow blocks make the transfers overlap, so the limit is what holds them back.
        disk.Server.Options.Faults.SlowBlockDelayMs = 15;
        var load = disk.NewOutcome();
        Native.DiskManager_LoadAllExt(0, 4, load.Success, load.Error, load.OnProgress);
        // Taken right after the start, so the run's peak can be read once the load has ended.
        var run = Native.ExtRun!;
        disk.Pump(() => load.Ended);
        Assert.Empty(load.Errors);
        Assert.Equal(1, load.Successes);
        // The upper bound is the limit passed to LoadAllExt. The lower one proves that transfers
        // overlapped, since a peak of 1 would satisfy any limit.
        Assert.InRange(run.PeakWorkers, 2, 4);
        Assert.Equal(optional, Native.DiskManager_GetAllExtFileCurSize());
        Assert.Equal(0ul, Native.DiskManager_InitAllExtFileInfo());
    }

    [Fact]
    public void A_stopped_download_calls_neither_callback()
    {
        using var disk = new LoopbackDisk(_content);
        Assert.Equal(1, disk.Mount().Successes);
        disk.Server.Options.Faults.SlowBlockDelayMs = 30;
        // An entry on the first-download list brings its package to the front.
        var last = disk.Content.Packages.Last(p => !p.Required);
        Native.DiskManager_AddFirstDownloadPath("public/abs/android/assets/textures/extra_e.ab");
        var load = disk.NewOutcome();
        // One worker only, so the first package request in the server's records shows the chosen
        // order.
        Native.DiskManager_LoadAllExt(0, 1, load.Success, load.Error, load.OnProgress);
        var run = Native.ExtRun!;
        // Waits until some bytes have arrived, so the stop lands in the middle of the download and
        // not before it.
        disk.Pump(() => load.Progress.Any(p => p.Cur > 0));
        Assert.StartsWith(disk.Content.Platform + "/" + last.File, disk.Server.Records.CdnRequests.First(r => r.Contains("pkg/", StringComparison.Ordinal)));
        Native.DiskManager_StopLoadAllExt(0);
        // Waits for the background work without running frames, then runs five, so that a callback
        // queued by the stopped run would have its chance to appear.
        Assert.True(SpinWait.SpinUntil(() => run.Completion.IsCompleted, TimeSpan.FromSeconds(30)));
        for (var i = 0; i < 5; i++) disk.Frame();
        Assert.Equal(0, load.Successes);
        Assert.Empty(load.Errors);
        Assert.True(Native.DiskManager_InitAllExtFileInfo() > 0);
        Assert.False(File.Exists(Path.Combine(disk.Folder, last.File)), "a stopped transfer was placed as a whole package");
    }

    [Fact]
    public void A_file_that_stays_bad_is_reported_and_never_placed()
    {
        using var disk = new LoopbackDisk(_content);
        Assert.Equal(1, disk.Mount().Successes);
        var art = disk.Content.Packages.Single(p => p.Group == "art");
        var faults = disk.Server.Options.Faults;
        faults.FaultPath = art.File;
        // A thousand spoiled transfers outlast the disk's retries, so the load ends in one error
        // instead of recovering as it does after a single bad transfer.
        faults.CorruptTransfers = 1000;
        var load = disk.NewOutcome();
        Native.DiskManager_LoadDepends(0, load.Success, load.Error, load.OnProgress);
        disk.Pump(() => load.Ended);
        Assert.Equal(0, load.Successes);
        Assert.Contains(art.File, Assert.Single(load.Errors));
        Assert.False(File.Exists(Path.Combine(disk.Folder, art.File)));
        Assert.False(File.Exists(Path.Combine(disk.Folder, art.File + ".part")));
        // Only the art package is still missing, so the other required packages were placed
        // although this one failed.
        Assert.Equal((ulong)art.Size, Native.DiskManager_InitDependsFileInfo());

        // Once the CDN behaves, the retry succeeds.
        faults.CorruptTransfers = 0;
        var again = disk.NewOutcome();
        // No new mount is needed: the failed load leaves the mounted snapshot usable.
        Native.DiskManager_LoadDepends(0, again.Success, again.Error, again.OnProgress);
        disk.Pump(() => again.Ended);
        Assert.Equal(1, again.Successes);
    }

    [Fact]
    public void Local_config_takes_table_archives_from_loose_files_first()
    {
        using var disk = new LoopbackDisk(_content);
        Assert.True(Native.DiskManager_SetReadOnlyDisk(disk.Content.ReadOnlyDisk));
        Assert.Equal(1, disk.Mount().Successes);
        var loose = Path.Combine(disk.Folder, "public", "config", "client.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(loose)!);
        // The loose archive holds other rows than the shipped table, so the bytes tell which
        // source answered. The writer is disposed before the archive, which completes the entry
        // before the zip is closed. StreamWriter's default UTF-8 has no byte order mark, so the
        // text matches the literal below exactly.
        using (var zip = System.IO.Compression.ZipFile.Open(loose, System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("GameConst.csv").Open()))
            w.Write("id,value\nstring,float\nlocal,1\n");
        var shipped = File.ReadAllBytes(Path.Combine(_content.GameFolder, "tables", "client", "GameConst.csv"));
        // The loose file is already there but is not used until UseLocalConfig is called.
        Assert.Equal(shipped, PkgFile("public/config/client.zip", "GameConst.csv"));
        Native.DiskManager_UseLocalConfig();
        Assert.Equal("id,value\nstring,float\nlocal,1\n"u8.ToArray(), PkgFile("public/config/client.zip", "GameConst.csv"));
        // Scripts still come from the packages.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.GameFolder, "lua", "game.lua")), PkgFile("public/zip/GameClient.zip", "game.lua"));
    }

    [Fact]
    public void An_open_waiting_on_a_stopped_download_fetches_the_package_itself()
    {
        using var disk = new LoopbackDisk(_content);
        Assert.Equal(1, disk.Mount().Successes);
        disk.Server.Options.Faults.SlowBlockDelayMs = 30;
        const string entry = "public/abs/android/assets/textures/extra_e.ab";
        Native.DiskManager_AddFirstDownloadPath(entry);
        var load = disk.NewOutcome();
        Native.DiskManager_LoadAllExt(0, 1, load.Success, load.Error, load.OnProgress);
        disk.Pump(() => load.Progress.Any(p => p.Cur > 0));

        var open = disk.NewOutcome();
        Native.DiskManager_AsyncOpenFile(9, entry, (h, p, o, n) => open.Successes++, open.Error);
        // These frames let the open request settle behind the running download of the same package
        // before that download is stopped.
        for (var i = 0; i < 3; i++) disk.Frame();
        Native.DiskManager_StopLoadAllExt(0);
        disk.Pump(() => open.Ended);
        Assert.Empty(open.Errors);
        Assert.Equal(1, open.Successes);
        // The stopped load stays silent, so the open did not succeed through that load finishing
        // after all.
        Assert.Equal(0, load.Successes + load.Errors.Count);
    }
}
