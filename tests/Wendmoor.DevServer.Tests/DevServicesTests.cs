/*
 * Starts the dev services on a loopback port the system picks and talks to them with a plain
 * HttpClient, checking both the replies and what the host kept in Records. xUnit makes a new
 * instance for every test case, so InitializeAsync and DisposeAsync give it its own folder, host
 * and empty records. Tests cause failures by changing Options.Faults on the running host, which
 * acts on the requests that follow.
 */
using System.Net;
using System.Text.Json.Nodes;
using Wendmoor.DevServer.Hosting;
using Wendmoor.DevServer.Reports;

namespace Wendmoor.DevServer.Tests;

/// <summary>The dev services on loopback over a small CDN folder.</summary>
public sealed class DevServicesTests : IAsyncLifetime
{
    private readonly string _cdn = Path.Combine(Path.GetTempPath(), "wendmoor-cdn-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    /// <summary>
    /// The length matters to the range test: the last valid offset is 99,999.
    /// </summary>
    private readonly byte[] _file = new byte[100_000];
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private DevServerHost _host = null!;

    public async Task InitializeAsync()
    {
        // A fixed seed gives the same bytes in every run.
        new Random(3).NextBytes(_file);
        Directory.CreateDirectory(Path.Combine(_cdn, "Android", "pkg"));
        File.WriteAllBytes(Path.Combine(_cdn, "Android", "pkg", "a.wpk"), _file);
        File.WriteAllText(Path.Combine(_cdn, "Android", "TimeSnaperVersion.txt"), "4242");
        // Lies beside the CDN folder, and its name begins with that folder's name. A check that
        // merely compares the start of the full path, without a closing separator, would take it
        // for a file inside.
        File.WriteAllText(Path.Combine(_cdn, "..", Path.GetFileName(_cdn) + "-secret.txt"), "outside");
        _host = await DevServerHost.StartAsync(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = _cdn });
    }

    public async Task DisposeAsync()
    {
        // The host stops before its folder goes. The outside file needs its own delete because
        // removing the CDN folder does not reach it.
        await _host.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_cdn, true); } catch (IOException) { }
        File.Delete(Path.Combine(_cdn, "..", Path.GetFileName(_cdn) + "-secret.txt"));
    }

    /// <summary>
    /// Sends the version request as a form. The version test compares the recorded field names in
    /// this order, so reordering them here breaks it.
    /// </summary>
    private async Task<JsonObject> PostVersion()
    {
        var form = new FormUrlEncodedContent([
            new("bundleName", "com.sample.wendmoor"), new("bundleVersion", "1.0.0"), new("spid", "DEVELOP"),
            new("cver", "1.0.0"), new("serverId", ""), new("platform", "Android")]);
        var resp = await _http.PostAsync(_host.VersionUrl, form);
        return (JsonObject)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task Version_reply_names_the_cdn_and_the_served_version_and_can_fail_on_purpose()
    {
        var reply = await PostVersion();
        Assert.Equal(0, (int)reply["errorno"]!);
        var data = (JsonObject)reply["data"]!;
        Assert.Equal(_host.BaseUrl + "/res/", (string?)data["resUrl"]);
        // 4242 is the content of TimeSnaperVersion.txt under the Android folder, matching the
        // platform field of the request.
        Assert.Equal(4242u, (uint)data["serverCrc"]!);
        foreach (var key in new[] { "crc", "showConfirm", "logUrl", "clientErrorLogUrl", "compressIndex", "voiceTalk", "voiceSave", "langsSwitch" })
            Assert.True(data.ContainsKey(key), key);
        // Has to come before the failing requests below, while only one request has been made.
        var request = Assert.Single(_host.Records.VersionRequests);
        Assert.Equal(["bundleName", "bundleVersion", "spid", "cver", "serverId", "platform"], request.Fields.Select(f => f.Key));

        // The number counts down with the requests: the next two replies fail and the third
        // succeeds again without a reset.
        _host.Options.Faults.VersionErrors = 2;
        Assert.Equal(1, (int)(await PostVersion())["errorno"]!);
        var failed = await PostVersion();
        Assert.Equal(1, (int)failed["errorno"]!);
        Assert.False(string.IsNullOrEmpty((string?)failed["errormsg"]));
        Assert.Null(failed["data"]);
        Assert.Equal(0, (int)(await PostVersion())["errorno"]!);
    }

    [Fact]
    public async Task Cdn_serves_ranges_refuses_escapes_and_misbehaves_when_told()
    {
        var url = _host.ResUrl + "Android/pkg/a.wpk";
        Assert.Equal(_file, await _http.GetByteArrayAsync(url));

        using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range from 99,000 of 100,000 bytes, so the last 1,000 bytes are expected.
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(99_000, null);
        using (var resp = await _http.SendAsync(ranged))
        {
            Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
            Assert.Equal(99_000, resp.Content.Headers.ContentRange!.From);
            Assert.Equal(_file[99_000..], await resp.Content.ReadAsByteArrayAsync());
        }
        using var beyond = new HttpRequestMessage(HttpMethod.Get, url);
        // The offset equals the file's length, one past the last byte, so there is nothing to send
        // and the reply is 416.
        beyond.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, null);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await _http.SendAsync(beyond)).StatusCode);

        // The encoded slashes keep the client from folding the ".." parts away before sending, so
        // the server itself has to refuse them. The last entry tries an absolute path.
        foreach (var bad in new[] { "..%2F" + Path.GetFileName(_cdn) + "-secret.txt", "Android/..%2F..%2F" + Path.GetFileName(_cdn) + "-secret.txt", "Android/nothing.wpk", "%2Fetc%2Fpasswd" })
            Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.ResUrl + bad)).StatusCode);

        var faults = _host.Options.Faults;
        // One transfer is cut after 10,000 of 100,000 bytes, which makes the download throw. The
        // next arrives at full length with a single byte changed, and the one after that is
        // intact, which shows that both counts were used up.
        faults.FaultPath = "a.wpk";
        faults.DropTransfers = 1;
        faults.DropAfterBytes = 10_000;
        await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync(url));
        faults.CorruptTransfers = 1;
        var corrupt = await _http.GetByteArrayAsync(url);
        Assert.Equal(_file.Length, corrupt.Length);
        Assert.Equal(1, corrupt.Zip(_file).Count(p => p.First != p.Second));
        Assert.Equal(_file, await _http.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task Reports_are_recorded_and_voice_comes_back_by_index()
    {
        await _http.PostAsync(_host.BaseUrl + "/report/error", new FormUrlEncodedContent([new("main_ver", "1"), new("sub_ver", "2"), new("log", "boom"), new("spid", "DEVELOP"), new("platform", "Android")]));
        await _http.PostAsync(_host.BaseUrl + "/report/dot", new FormUrlEncodedContent([new("device", "d"), new("account", "a"), new("spid", "s"), new("role", "r"), new("step", "243")]));
        Assert.Equal("boom", Assert.Single(_host.Records.ErrorReports)["log"]);
        Assert.Equal("243", Assert.Single(_host.Records.DotEvents)["step"]);

        var mp3 = new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 };
        using var multipart = new MultipartFormDataContent { { new ByteArrayContent(mp3), "file", "voice.mp3" } };
        // The reply body is the index as plain text. The file is found under the index modulo
        // 1000: index 1234567 would be at /voice/567/1234567.mp3. Asking in the neighbouring
        // folder must give 404 even though the index exists.
        var index = long.Parse(await (await _http.PostAsync(_host.BaseUrl + "/voice/upload", multipart)).Content.ReadAsStringAsync());
        Assert.Equal(mp3, await _http.GetByteArrayAsync($"{_host.BaseUrl}/voice/{index % 1000}/{index}.mp3"));
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync($"{_host.BaseUrl}/voice/{(index + 1) % 1000}/{index}.mp3")).StatusCode);
    }

    [Fact]
    public async Task Cdn_serves_links_only_when_they_resolve_to_files_inside_its_folder()
    {
        var android = Path.Combine(_cdn, "Android");
        File.CreateSymbolicLink(Path.Combine(android, "etc"), "/etc");
        File.CreateSymbolicLink(Path.Combine(android, "secret.txt"), Path.Combine(_cdn, "..", Path.GetFileName(_cdn) + "-secret.txt"));
        // A relative target is resolved from the link's own folder, so "up" leads to the CDN
        // folder and "same.wpk" below to Android/pkg/a.wpk.
        File.CreateSymbolicLink(Path.Combine(android, "up"), "..");
        File.CreateSymbolicLink(Path.Combine(android, "same.wpk"), "pkg/a.wpk");
        Directory.CreateSymbolicLink(Path.Combine(android, "alias"), Path.Combine(android, "pkg"));
        // The last two entries are real folders inside the CDN: a folder gets 404 too, not a
        // listing.
        foreach (var bad in new[] { "Android/etc/passwd", "Android/secret.txt", "Android/up/up/" + Path.GetFileName(_cdn) + "-secret.txt", "Android/pkg", "Android" })
            Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_host.ResUrl + bad)).StatusCode);
        Assert.Equal(_file, await _http.GetByteArrayAsync(_host.ResUrl + "Android/same.wpk"));
        Assert.Equal(_file, await _http.GetByteArrayAsync(_host.ResUrl + "Android/alias/a.wpk"));
    }

    /// <summary>A body of <paramref name="bytes"/> sent chunked (no length announced): "log=" and letters.</summary>
    private sealed class ChunkedForm(long bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // One block is reused for the whole body. Only the first write begins with "log=";
            // those four bytes are then overwritten with letters. The last write is cut to what
            // remains: 40,000,000 bytes take 610 full blocks and one of 23,040.
            var block = new byte[64 * 1024];
            Array.Fill(block, (byte)'a');
            "log="u8.CopyTo(block);
            for (long sent = 0; sent < bytes; sent += block.Length)
            {
                await stream.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, bytes - sent)));
                block.AsSpan(0, 4).Fill((byte)'a');
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            // Returning false leaves out the Content-Length header, so the server can notice an
            // oversized body only while reading it.
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Returns the status of the reply, or null when the request broke off without one. Tests that
    /// send far too much accept null as well as 413.
    /// </summary>
    private async Task<HttpStatusCode?> Post(string path, HttpContent content)
    {
        try
        {
            using var resp = await _http.PostAsync(_host.BaseUrl + path, content);
            return resp.StatusCode;
        }
        catch (HttpRequestException)
        {
            // The server may close the connection while a refused body is still being sent.
            return null;
        }
    }

    [Fact]
    public async Task Reports_and_voice_within_their_limits_are_kept_and_larger_bodies_get_413()
    {
        // Large but within the limit; comparing the whole text shows that nothing was cut off.
        var big = new string('x', 5_000_000);
        Assert.Equal(HttpStatusCode.OK, await Post("/report/error", new FormUrlEncodedContent([new("log", big), new("spid", "S")])));
        Assert.Equal(big, Assert.Single(_host.Records.ErrorReports)["log"]);

        foreach (var path in new[] { "/report/error", "/report/dot" })
        {
            var ct = new ChunkedForm(40_000_000);
            ct.Headers.ContentType = new("application/x-www-form-urlencoded");
            Assert.Contains(await Post(path, ct), new HttpStatusCode?[] { HttpStatusCode.RequestEntityTooLarge, null });
        }
        // This body is far smaller than the error report accepted above, so the dot endpoint must
        // have a lower limit of its own. It is sent with its length, and here only 413 will do.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Post("/report/dot", new FormUrlEncodedContent([new("step", new string('1', 70_000))])));
        // Still just the first report: refused bodies leave no record.
        Assert.Single(_host.Records.ErrorReports);
        Assert.Empty(_host.Records.DotEvents);

        var limit = _host.Options.MaxUploadBytes;
        // The limit applies to the file, not to the whole body: a file of exactly the limit passes
        // although the multipart framing makes the request longer, and one more byte is refused.
        foreach (var (size, ok) in new[] { (limit, true), (limit + 1, false) })
        {
            using var multipart = new MultipartFormDataContent { { new ByteArrayContent(new byte[size]), "file", "voice.mp3" } };
            using var resp = await _http.PostAsync(_host.BaseUrl + "/voice/upload", multipart);
            Assert.Equal(ok ? HttpStatusCode.OK : HttpStatusCode.RequestEntityTooLarge, resp.StatusCode);
        }
        // A normal report still gets through after the refusals.
        Assert.Equal(HttpStatusCode.OK, await Post("/report/dot", new FormUrlEncodedContent([new("step", "243")])));
    }

    [Fact]
    public async Task A_crash_report_is_recorded_one_without_its_exception_is_refused_and_a_larger_body_gets_413()
    {
        Assert.Equal(HttpStatusCode.OK, await Post("/report/crash", new FormUrlEncodedContent([new("time", "t"), new("kind", "unhandled"),
            new("user_id", "u1"), new("exception", "System.Exception: x"), new("log", "a\nb")])));
        var got = Assert.Single(_host.Records.CrashReports);
        Assert.Equal(("u1", "a\nb"), (got["user_id"], got["log"]));

        Assert.Equal(HttpStatusCode.BadRequest, await Post("/report/crash", new FormUrlEncodedContent([new("kind", "unhandled")])));
        // StringContent is sent as plain text, so this body is no form at all and is refused like
        // the form that lacks its exception.
        Assert.Equal(HttpStatusCode.BadRequest, await Post("/report/crash", new StringContent("{}")));
        // Goes 1,000 bytes over the endpoint's own constant, so the test follows when that limit
        // changes.
        var ct = new ChunkedForm(ReportEndpoints.MaxCrashBytes + 1000);
        ct.Headers.ContentType = new("application/x-www-form-urlencoded");
        Assert.Contains(await Post("/report/crash", ct), new HttpStatusCode?[] { HttpStatusCode.RequestEntityTooLarge, null });
        Assert.Single(_host.Records.CrashReports);
    }

    /// <summary>
    /// The cases are every interface, a local network address, and loopback with a scheme other
    /// than http. StartAsync itself must throw, so no second host is left to dispose.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("ftp://127.0.0.1:0")]
    public async Task Only_loopback_http_is_served(string url)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(new DevServerOptions { Url = url, CdnFolder = _cdn }));
    }
}
