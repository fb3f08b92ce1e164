/*
 * Builds the sample content into a temporary folder, serves it from a development server started
 * by the test, and takes the native disk through its start-up against that server. The snapshot,
 * the download and the file read report through callbacks that set captured locals, and Pump runs
 * native frames until one of them is set. Each stage builds on the one before, so the order of the
 * native calls matters.
 */
using System.Formats.Nrbf;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.NativeRuntime.Tests.Loopback;

/// <summary>The chain the boot walks, driven by hand: the version request, the disk set-up on the
/// base the reply names, the read-only package, the snapshot of the announced (or published)
/// version, the required download and the resource index, gzip-wrapped as the reply says.</summary>
[Collection("Native")]
public sealed class VersionChainTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per theory case, so both cases get a folder of their own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-chain-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The native state is dropped before its folder is deleted. A folder that was never
        // created is tolerated too, because DirectoryNotFoundException is an IOException.
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void Pump(Func<bool> done) => Wait.Until(done, () => Native.Vorn_OnFrame(), "the disk to answer");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_reply_leads_to_a_mounted_downloaded_disk_and_a_readable_index(bool announce)
    {
        var content = ContentBuilder.Build(new ContentBuildOptions { GameFolder = SampleContent.FindGameFolder(), OutputFolder = Path.Combine(_root, "content"), CompressIndex = true });
        // Port 0 lets the system choose a free port, so the address has to be read back from the
        // server. An AnnouncedVersion of 0 drives the case that needs the published version file.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Url = "http://127.0.0.1:0", CdnFolder = content.CdnFolder, CompressIndex = true, AnnouncedVersion = announce ? null : 0,
        });
        using var http = new HttpClient();

        var form = new FormUrlEncodedContent([
            new("bundleName", "com.sample.wendmoor"), new("bundleVersion", "1.0.0"), new("spid", "DEVELOP"),
            new("cver", "1.0.0"), new("serverId", ""), new("platform", "Android")]);
        var reply = (JsonObject)JsonNode.Parse(await (await http.PostAsync(server.VersionUrl, form)).Content.ReadAsStringAsync())!;
        Assert.Equal(0, (int)reply["errorno"]!);
        var data = (JsonObject)reply["data"]!;
        var resPath = (string)data["resUrl"]!;
        var version = (uint)data["serverCrc"]!;
        // Zero means no version here: serverCrc is tried first, then crc, then the number in the
        // published text file. Whichever source answers must agree with the version the builder
        // returned.
        if (version == 0) version = (uint)data["crc"]!;
        if (version == 0) version = uint.Parse(await http.GetStringAsync($"{resPath}{content.Platform}/TimeSnaperVersion.txt"));
        Assert.Equal(content.Version, version);

        Native.DiskManager_Setup("|" + $"{resPath}{content.Platform}/", Path.Combine(_root, "Cache", content.Platform, "DiskInfo"), null);
        Assert.True(Native.DiskManager_SetReadOnlyDisk($"@path{content.AppFolder};assets/CommonDisk_Android.qpk"));
        string? error = null;
        var mounted = false;
        Native.DiskManager_SetResTimesnap(1, "public/TimeSnaper_" + content.Platform, version, _ => mounted = true, (_, m) => error = m, null);
        // Waiting for success or error makes a failed mount show its message in the next assertion
        // instead of running into the wait's limit.
        Pump(() => mounted || error != null);
        Assert.Null(error);

        Assert.True(Native.DiskManager_InitDependsFileInfo() > 0);
        var loaded = false;
        Native.DiskManager_LoadDepends(0, _ => loaded = true, (_, m) => error = m, null);
        Pump(() => loaded || error != null);
        Assert.Null(error);

        byte[]? index = null;
        Native.DiskManager_AsyncOpenFileStream(0, $"public/abs/{content.Platform}/Index_All", (h, p, n) =>
        {
            // The bytes are copied to a managed array inside the callback, so decoding them later
            // does not depend on the lifetime of the native buffer.
            unsafe { index = new ReadOnlySpan<byte>((void*)p, (int)n).ToArray(); }
        }, (_, m) => error = m, null, 1);
        Pump(() => index != null || error != null);
        Assert.Null(error);
        Assert.NotEqual(0, (int)data["compressIndex"]!);
        using var gz = new GZipStream(new MemoryStream(index!), CompressionMode.Decompress);
        // The index is a BinaryFormatter-style record, in which an auto-property is stored under
        // its backing field's name.
        var root = NrbfDecoder.DecodeClassRecord(gz);
        Assert.Contains("AssetGroupDefine", root.TypeName.FullName);
        Assert.True(((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("<AssetBundles>k__BackingField")!).Length > 0);
    }
}
