/*
 * Covers single textures loaded by package path or web address, and the UI loader that shows them.
 * The constructor fills a temporary disk with good and damaged files and mounts it; tests then
 * issue requests, run frames until the callbacks have come, and inspect the loader's state and
 * reference count. Reads and downloads finish in real time, so tests wait on a condition, not a
 * fixed number of frames. Requests for one path share one loader, and each needs its own unload.
 */
using System.Net;
using System.Net.Sockets;
using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using GameLib.UI;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>Loose textures from package files (ASTC or image files) and from the web, and the
/// extended UI loader that holds references for the pictures it shows.</summary>
public sealed class TextureLoaderTests : IDisposable
{
    private readonly TestDisk _disk = new();
    private readonly ResHost _res;

    public TextureLoaderTests()
    {
        _disk.File("tex/a.png", TestDisk.Png(20, 10))
            .File("tex/b.png", TestDisk.Png(6, 6, 50))
            .File("tex/astc8.astc", Astc(8, 16, 16))
            .File("tex/astc7.astc", Astc(7, 12, 12))
            .File("tex/bad.png", TestDisk.Text("not a picture"))
            .File("tex/huge.astc", [0x13, 0xAB, 0xA1, 0x5C, 8, 8, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 1, 2, 3, 4]);
        _res = new ResHost(disk: _disk.Folder);
    }

    public void Dispose()
    {
        // The host goes first so that the package disk is discarded before its folder is deleted.
        _res.Dispose();
        _disk.Dispose();
    }

    /// <summary>
    /// Builds an ASTC file with a 16-byte header and zeroed 16-byte blocks. The block count rounds
    /// up in both directions: 16x16 with 8x8 blocks gives 2 * 2 = 4 blocks, 80 bytes in all. A
    /// header block size of 7 is laid out with 6x6 blocks, matching the loader, which reports such
    /// a file as ASTC_6x6. Width and height are 24-bit little-endian with the top byte left at 0,
    /// so sizes must stay below 65536.
    /// </summary>
    private static byte[] Astc(byte block, int w, int h)
    {
        var step = block == 7 ? 6 : block;
        var blocks = (w + step - 1) / step * ((h + step - 1) / step);
        var b = new byte[16 + blocks * 16];
        new byte[] { 0x13, 0xAB, 0xA1, 0x5C, block, block, 1, (byte)w, (byte)(w >> 8), 0, (byte)h, (byte)(h >> 8), 0, 1, 0, 0 }.CopyTo(b, 0);
        return b;
    }

    private sealed class Req : IReqTexture
    {
        public bool Readable;
        public bool Throws;
        public readonly List<(string Name, Texture2D Tex)> Loaded = new();
        public readonly List<string> Errors = new();
        public bool IsValid() => true;
        public bool IsReadable() => Readable;
        public void OnLoadAsset(string name, Texture2D obj)
        {
            Loaded.Add((name, obj));
            // The asset is recorded before the throw, so a test can see that the callback was
            // reached.
            if (Throws) throw new InvalidOperationException("requester broke");
        }
        public void OnLoadError(string why) => Errors.Add(why);
    }

    [Theory]
    [InlineData("tex/a.png", TextureFormat.RGBA32, 20, 10)]
    [InlineData("tex/astc8.astc", TextureFormat.ASTC_8x8, 16, 16)]
    [InlineData("tex/astc7.astc", TextureFormat.ASTC_6x6, 12, 12)]
    public void Packed_files_become_textures_of_their_format_and_size(string file, TextureFormat format, int w, int h)
    {
        var req = new Req();
        Res.AsyncLoadTexture(file, req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        var tex = req.Loaded[0].Tex;
        Assert.Equal((format, w, h), (tex.format, tex.width, tex.height));
        Assert.Equal(FilterMode.Bilinear, tex.filterMode);
        Assert.Equal(file, req.Loaded[0].Name);
    }

    [Fact]
    public void One_readable_request_keeps_the_cpu_copy_and_later_requests_are_served_at_once()
    {
        var plain = new Req();
        var reader = new Req { Readable = true };
        Res.AsyncLoadTexture("tex/a.png", plain);
        Res.AsyncLoadTexture("tex/a.png", reader);
        _res.FramesUntil(() => reader.Loaded.Count == 1);
        // Both requests wait on the same loader, and one that asks for a readable texture is
        // enough to keep the pixels for all.
        Assert.True(reader.Loaded[0].Tex.isReadable);
        var late = new Req();
        Res.AsyncLoadTexture("tex/a.png", late);
        // No frame runs between the request and this check, so a finished loader answers inside
        // the call.
        Assert.Same(reader.Loaded[0].Tex, late.Loaded.Single().Tex);
        Assert.Equal(3, Res.GetTextureLoader("tex/a.png")!.Reference);
        Assert.Equal(1u, Res.GetIndexByName("tex/a.png"));

        // An expiry time of 0 lets the next frame destroy the texture once the three unloads have
        // matched the three requests. A fourth unload finds no loader and is logged.
        Res.LoaderExpireTime = 0;
        for (var i = 0; i < 3; i++) Res.UnloadTexture("tex/a.png");
        _res.Frames(1);
        Assert.True(late.Loaded[0].Tex.IsDestroyed);
        Res.UnloadTexture("tex/a.png");
        Assert.Contains("UnloadTexture, can not found tex/a.png loader", _res.Errors);
    }

    [Fact]
    public void Missing_and_undecodable_files_fail_their_requests()
    {
        var missing = new Req();
        var bad = new Req();
        Res.AsyncLoadTexture("tex/none.png", missing);
        Res.AsyncLoadTexture("tex/bad.png", bad);
        _res.FramesUntil(() => missing.Errors.Count == 1 && bad.Errors.Count == 1);
        Assert.Equal("tex/bad.png is not a texture file", bad.Errors[0]);
        // The missing file is opened three times before the request fails, while bad.png opens and
        // fails on its content.
        Assert.Equal(3, Res.GetTextureLoader("tex/none.png")!.openErrorCount);
    }

    /// <summary>
    /// The header of huge.astc gives 0xFFFFFF, or 16,777,215, for both width and height with only
    /// four bytes of data after it. The loader has to turn this into a request error and its Error
    /// state, not let an exception out of the frame.
    /// </summary>
    [Fact]
    public void A_header_too_large_for_a_texture_fails_the_request()
    {
        var req = new Req();
        Res.AsyncLoadTexture("tex/huge.astc", req);
        _res.FramesUntil(() => req.Errors.Count == 1);
        Assert.StartsWith("tex/huge.astc is not a readable texture file", req.Errors[0]);
        Assert.Equal(LoadState.Error, Res.GetTextureLoader("tex/huge.astc")!.GetState());
    }

    [Fact]
    public void A_throwing_requester_does_not_keep_the_texture_from_the_others()
    {
        // The throwing request is queued first, so the second is served only if the exception is
        // caught for each requester separately.
        var first = new Req { Throws = true };
        var second = new Req();
        Res.AsyncLoadTexture("tex/a.png", first);
        Res.AsyncLoadTexture("tex/a.png", second);
        _res.FramesUntil(() => second.Loaded.Count == 1);
        Assert.Single(first.Loaded);
        Assert.Contains("LoadTexture catch Exception requester broke", _res.Errors);
        _res.Frames(1);
        Assert.Equal(LoadState.Finish, Res.GetTextureLoader("tex/a.png")!.GetState());
    }

    [Fact]
    public void The_extended_loader_shows_only_the_newest_picture_and_releases_the_rest()
    {
        var loader = new UIExtLoader();
        loader.url = "ext://tex/a.png";
        loader.url = "ext://tex/b.png";
        // Both addresses are held while nothing has loaded yet; the older one is let go once the
        // newer picture is there.
        Assert.Equal(2, loader.LoadPaths.Count);
        _res.FramesUntil(() => loader.texture != null);
        // Waiting for a.png as well makes sure its late arrival does not replace b.png, whose
        // width is 6, and that its reference is released.
        _res.FramesUntil(() => Res.GetTextureLoader("tex/a.png")!.Resource != null);
        Assert.Equal(6, loader.texture!.width);
        Assert.Equal(new[] { "ext://tex/b.png" }, loader.LoadPaths);
        Assert.Equal(0, Res.GetTextureLoader("tex/a.png")!.Reference);
        Assert.Equal(1, Res.GetTextureLoader("tex/b.png")!.Reference);

        var shown = new List<UIExtLoader>();
        loader.SetLoadSuccessCallback(shown.Add, "mine");
        loader.EnableTexurePoint();
        loader.url = "ext://tex/a.png";
        // a.png is already loaded, so the picture changes and the callback runs inside the url
        // setter, without a frame.
        Assert.Same(loader, Assert.Single(shown));
        Assert.Equal(FilterMode.Point, ((Texture2D)loader.texture!.nativeTexture!).filterMode);
        Assert.Equal(0, Res.GetTextureLoader("tex/b.png")!.Reference);

        loader.url = "StreamingAssets/none.png";
        Assert.Empty(loader.LoadPaths);
        Assert.Equal(0, Res.GetTextureLoader("tex/a.png")!.Reference);
        loader.Dispose();
    }

    [Fact]
    public void Web_pictures_download_and_failures_retry_before_reporting()
    {
        using var server = new PictureServer(TestDisk.Png(9, 7));
        var req = new Req();
        var failing = new Req();
        Res.AsyncLoadUrlTexture(server.Url("/pic.png"), req);
        Res.AsyncLoadUrlTexture(server.Url("/missing.png"), failing);
        _res.FramesUntil(() => req.Loaded.Count == 1 && failing.Errors.Count == 1);
        Assert.Equal(9, req.Loaded[0].Tex.width);
        Assert.StartsWith("load asset error " + server.Url("/missing.png") + " ", failing.Errors[0]);
        // Four hits are the first attempt and three retries; the request hears of the failure only
        // after the last.
        Assert.Equal(4, server.Hits("/missing.png"));

        Res.Destroy();
        // Destroy leaves web textures alone: the loader stays in its table and the picture stays
        // usable, unlike bundles, which are destroyed.
        Assert.NotNull(Res.s_UrlTextureLoaders[server.Url("/pic.png")].Resource);
        Assert.False(req.Loaded[0].Tex.IsDestroyed);
    }

    /// <summary>Serves one PNG at "/pic.png" and 404 for anything else.</summary>
    private sealed class PictureServer : IDisposable
    {
        private readonly byte[] _png;
        private readonly LoopbackServer _server;

        public PictureServer(byte[] png)
        {
            _png = png;
            _server = new LoopbackServer((HttpListenerContext ctx, byte[] _) =>
            {
                var ok = ctx.Request.Url!.AbsolutePath == "/pic.png";
                return ok ? LoopbackServer.Reply(ctx, 200, _png) : LoopbackServer.Reply(ctx, 404, Array.Empty<byte>());
            });
        }

        public string Url(string path) => _server.Url(path);

        /// <summary>
        /// Rebuilding the full address and taking AbsolutePath drops any query string, so a retry
        /// counts whether or not it carries one.
        /// </summary>
        public int Hits(string path) => _server.ReceivedSoFar().Count(r => new Uri(_server.Url(r.PathAndQuery)).AbsolutePath == path);

        public void Dispose() => _server.Dispose();
    }
}
