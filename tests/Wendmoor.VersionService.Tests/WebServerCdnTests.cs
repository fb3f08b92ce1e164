/*
 * Builds copies of the sample game into CDN trees, serves them from a web root and runs the client
 * against them, with a version service naming the address and version. The nginx test sends three
 * client runs through one run folder, so each starts with the packages the last one left. The
 * other test serves the tree from a small in-process server that ignores ranges and breaks off one
 * transfer. Game makes a marked copy, Build packs it, Upload adds it to the web root, and
 * AssertDiskHolds compares the client's folder with the build. Exit codes, printed probe lines and
 * requests are checked too.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.TestSupport;

namespace Wendmoor.VersionService.Tests;

/// <summary>The client against what a studio deploys: the built CDN tree on a standard web server
/// (nginx on loopback, and a keep-alive server that ignores ranges) and the stand-alone version
/// service. The client runs headless as its own process.</summary>
public sealed class WebServerCdnTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-cdn-" + Guid.NewGuid().ToString("N"));
    private readonly string _www;

    public WebServerCdnTests()
    {
        _www = Path.Combine(_root, "www");
        Directory.CreateDirectory(_www);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [NginxFact]
    public void The_client_boots_from_nginx_resumes_a_cut_transfer_takes_a_package_replaced_between_runs_and_rolls_back()
    {
        var v1 = Game("v1");
        var built1 = Build(v1);
        Upload(built1);
        using var nginx = new NginxCdn(_www, Path.Combine(_root, "nginx"));
        // This file is rewritten before the second and third runs while the same service stays up,
        // which reads the edit at the next request.
        var settings = Path.Combine(_root, "version.json");
        // Version 0: the client reads the version from the CDN's TimeSnaperVersion.txt.
        File.WriteAllText(settings, $$"""{"resUrl": "{{nginx.BaseUrl}}", "version": 0}""");
        using var service = VersionServiceHost.Start(settings, "http://127.0.0.1:0");
        // All three runs share this folder. A fresh one per run would make the client download
        // everything again and defeat the checks on what is not fetched.
        var run = Path.Combine(_root, "run1");

        // First run, on a slow CDN: the biggest required package is cut half-way by killing the
        // server; the server comes back and the client goes on from where it was.
        nginx.Start(limitRate: 64 * 1024);
        var sound = built1.Packages.Single(p => p.Group == "sound").File;
        using (var client = new ClientProcess(v1, Path.Combine(run, "out"), Path.Combine(run, "data"), service.VersionUrl, frames: 240))
        {
            // The rate limit keeps the transfer going long enough to be caught past 98304 bytes.
            // An early client exit also ends the wait, so a crash is reported by the assertion
            // below instead of using up the 60 seconds.
            Wait.Until(() => PartLength(run, sound) > 96 * 1024 || client.HasExited, () => { }, "the slow transfer of " + sound, TimeSpan.FromSeconds(60));
            Assert.False(client.HasExited, "the client ended before the cut");
            nginx.Stop();
            // The restart has to come back on the same port, because the client already holds the
            // base URL it got from the service. No rate limit is passed this time.
            nginx.Start();
            var (code, output, log) = client.Finish();
            Assert.True(code == 0, $"the client exited {code}:\n{log}");
            Assert.Contains("cdn probe: v1 running", output);
            Assert.Contains("cdn probe: optional packages done", output);
        }
        var resumed = nginx.AccessLog().Where(l => l.Contains(Path.GetFileName(sound), StringComparison.Ordinal) && l.Contains(" 206 range=\"bytes=", StringComparison.Ordinal)).ToList();
        // Exactly one partial reply for the package is expected, and not from offset 0, which
        // would be a download from the start. A resume at offset 98304, for example, is logged
        // with "bytes=98304-".
        Assert.True(resumed.Count == 1 && !resumed[0].Contains("bytes=0-", StringComparison.Ordinal), "no resumed range request:\n" + string.Join("\n", nginx.AccessLog()));
        Assert.Contains(nginx.AccessLog(), l => l.StartsWith("GET /Android/TimeSnaperVersion.txt 200", StringComparison.Ordinal));
        AssertDiskHolds(run, built1, optional: true);

        // A new version on the server (its script package replaced), announced by the version
        // service: the second run fetches the new package and runs it; nothing it had is fetched again.
        var v2 = Game("v2");
        var built2 = Build(v2);
        // The two copies differ only in the marker text of the probe script. The rest of the test
        // depends on that giving a different version.
        Assert.NotEqual(built1.Version, built2.Version);
        Upload(built2);
        File.WriteAllText(settings, $$"""{"resUrl": "{{nginx.BaseUrl}}", "version": {{built2.Version}}}""");
        // The access log runs on across client runs, so this count marks where the second run
        // begins: with 40 lines so far, Skip(40) leaves only the new ones.
        int before = nginx.AccessLog().Count;
        // The client is still given the v1 game folder, so "v2 running" can only come from the
        // downloaded script package.
        using (var client = new ClientProcess(v1, Path.Combine(run, "out"), Path.Combine(run, "data"), service.VersionUrl, frames: 120))
        {
            var (code, output, log) = client.Finish();
            Assert.True(code == 0, $"the client exited {code}:\n{log}");
            Assert.Contains("cdn probe: v2 running", output);
            Assert.DoesNotContain("cdn probe: v1", output);
        }
        var second = nginx.AccessLog().Skip(before).ToList();
        var scripts2 = built2.Packages.Single(p => p.Group == "scripts").File;
        Assert.Contains(second, l => l.StartsWith($"GET /Android/{scripts2} 200", StringComparison.Ordinal));
        // The service now announces a version other than 0, so the client has no need to ask the
        // CDN for it.
        Assert.DoesNotContain(second, l => l.Contains("/Android/TimeSnaperVersion.txt", StringComparison.Ordinal));
        Assert.DoesNotContain(second, l => l.Contains(Path.GetFileName(sound), StringComparison.Ordinal) || l.Contains("/pkg/extra_", StringComparison.Ordinal));
        AssertDiskHolds(run, built2, optional: true);

        // Rolling back: the version service announces the first version again, whose files are
        // still on the server.
        File.WriteAllText(settings, $$"""{"resUrl": "{{nginx.BaseUrl}}", "version": {{built1.Version}}}""");
        using (var client = new ClientProcess(v1, Path.Combine(run, "out"), Path.Combine(run, "data"), service.VersionUrl, frames: 120))
        {
            var (code, output, log) = client.Finish();
            Assert.True(code == 0, $"the client exited {code}:\n{log}");
            Assert.Contains("cdn probe: v1 running", output);
            Assert.DoesNotContain("cdn probe: v2", output);
        }
        AssertDiskHolds(run, built1, optional: true);
    }

    [Fact]
    public async Task A_server_that_answers_ranges_with_the_whole_file_still_gives_correct_files()
    {
        var game = Game("v1");
        var built = Build(game);
        Upload(built);
        var sound = built.Packages.Single(p => p.Group == "sound").File;
        // Counts requests for the sound package, not cuts. Requests may run in parallel, hence
        // Interlocked.
        int cut = 0;
        var ranges = new List<string>();
        // HTTP/1.1 with keep-alive; every answer is 200 with the whole file; the first transfer of
        // the sound package breaks off after 128 KB.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.MapGet("/{**path}", async (HttpContext ctx, string path) =>
        {
            var file = Path.GetFullPath(Path.Combine(_www, path));
            // The resolved path must lie under _www. The added separator keeps a sibling folder
            // such as "www2" from matching the prefix.
            if (!file.StartsWith(_www + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file)) { ctx.Response.StatusCode = 404; return; }
            // The range is only recorded for the assertion at the end; the reply below does not
            // depend on it.
            if (ctx.Request.Headers.Range.Count > 0) lock (ranges) ranges.Add(path + " " + ctx.Request.Headers.Range);
            var bytes = await File.ReadAllBytesAsync(file);
            ctx.Response.StatusCode = 200;
            // The full length is declared even for the reply that is cut, so the client can tell
            // that 131072 bytes are too few.
            ctx.Response.ContentLength = bytes.Length;
            // The path test comes first, so other files do not advance the counter, and only the
            // request that raises it to 1 is cut.
            if (path.EndsWith(sound, StringComparison.Ordinal) && Interlocked.Increment(ref cut) == 1)
            {
                // The package must be at least 128 KB long, or this slice throws.
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, 128 * 1024));
                // Without the flush, Abort could drop the bytes before they are sent, and the
                // client would have no partial file to resume.
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            }
            await ctx.Response.Body.WriteAsync(bytes);
        });
        await app.StartAsync();
        // The port the system chose is in Urls only after StartAsync. The service refuses a resUrl
        // without a final slash, so exactly one is ensured.
        var baseUrl = app.Urls.First().TrimEnd('/') + "/";
        var settings = Path.Combine(_root, "version.json");
        File.WriteAllText(settings, $$"""{"resUrl": "{{baseUrl}}", "version": {{built.Version}}}""");
        using var service = VersionServiceHost.Start(settings, "http://127.0.0.1:0");
        var run = Path.Combine(_root, "run");
        using var client = new ClientProcess(game, Path.Combine(run, "out"), Path.Combine(run, "data"), service.VersionUrl, frames: 120);
        var (code, output, log) = client.Finish();
        Assert.True(code == 0, $"the client exited {code}:\n{log}");
        Assert.Contains("cdn probe: optional packages done", output);
        Assert.True(cut >= 2, "the cut package was not fetched again");
        // The client asked for a range but got the whole file. Appending that to its part would
        // repeat the first bytes, which the byte comparison below would catch.
        lock (ranges) Assert.Contains(ranges, r => r.Contains(Path.GetFileName(sound), StringComparison.Ordinal) && r.Contains("bytes=", StringComparison.Ordinal));
        AssertDiskHolds(run, built, optional: true);
    }

    /// <summary>A copy of the sample game whose entry module first reports which copy runs and
    /// starts the optional download.</summary>
    private string Game(string marker)
    {
        var from = Path.Combine(RepoRoot(), "game");
        var to = Path.Combine(_root, "game-" + marker);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            // Copy without overwrite throws if the target exists, so a marker can be used once per
            // test.
            File.Copy(f, dest);
        }
        // With two dollar signs only double braces are filled in, so single braces would stay
        // plain Lua text.
        File.WriteAllText(Path.Combine(to, "lua", "cdn_probe.lua"), $$"""
            local main = GameLib.GameMain.InstOrNull
            print("cdn probe: {{marker}} running at version " .. tostring(main:GetResVersion()))
            main:StartLoadAllExtRes(4, function() print("cdn probe: optional packages done") end,
              function(e) print("cdn probe: optional packages failed: " .. tostring(e)) end, nil)
            """);
        var entry = Path.Combine(to, "lua", "game.lua");
        // The require goes in front of the entry module's own code, so the marker is printed
        // before the game does anything.
        File.WriteAllText(entry, "require('cdn_probe')\n" + File.ReadAllText(entry));
        return to;
    }

    /// <summary>
    /// The output folder takes the game folder's name, so "game-v1" and "game-v2" are built apart
    /// and the first build can still be compared after the rollback.
    /// </summary>
    private ContentBuildResult Build(string game) =>
        ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "build", Path.GetFileName(game)) });

    /// <summary>Copies a build's CDN tree onto the server, packages and snapshot first and the
    /// version file last, as docs/deploy.md says; files already there stay.</summary>
    private void Upload(ContentBuildResult built)
    {
        // The sort key is 1 for the version file and 0 for the rest. A client that reads the new
        // version therefore finds its packages already in place.
        var files = Directory.EnumerateFiles(built.CdnFolder, "*", SearchOption.AllDirectories)
            .OrderBy(f => Path.GetFileName(f) == "TimeSnaperVersion.txt" ? 1 : 0).ToList();
        foreach (var f in files)
        {
            var dest = Path.Combine(_www, Path.GetRelativePath(built.CdnFolder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, overwrite: true);
        }
    }

    /// <summary>The client's disk folder holds every downloaded package of the build, byte for byte,
    /// and no transfer in progress.</summary>
    private static void AssertDiskHolds(string run, ContentBuildResult built, bool optional)
    {
        var disk = DiskFolder(run) ?? throw new Xunit.Sdk.XunitException("the client made no disk folder");
        Assert.Empty(Directory.EnumerateFiles(disk, "*.part", SearchOption.AllDirectories));
        foreach (var p in built.Packages)
        {
            // Packages marked Shipped are not expected in the download folder, and those not
            // required are checked only when the caller says they were fetched.
            if (p.Shipped || (!p.Required && !optional)) continue;
            var mine = Path.Combine(disk, p.File);
            Assert.True(File.Exists(mine), $"{p.File} was not downloaded");
            // The CDN tree has a platform folder above the packages, while the client's disk
            // folder holds them directly.
            Assert.True(File.ReadAllBytes(Path.Combine(built.CdnFolder, built.Platform, p.File)).AsSpan().SequenceEqual(File.ReadAllBytes(mine)), $"{p.File} differs from the CDN's");
        }
    }

    /// <summary>
    /// Null until the client has created the folder, which the polling in PartLength must tolerate.
    /// </summary>
    private static string? DiskFolder(string run) =>
        Directory.Exists(run) ? Directory.EnumerateDirectories(run, "DiskInfo", SearchOption.AllDirectories).FirstOrDefault() : null;

    private static long PartLength(string run, string package)
    {
        if (DiskFolder(run) is not { } disk) return 0;
        var part = Path.Combine(disk, package + ".part");
        // The part file can vanish between the existence check and the length read. That raises an
        // IOException, counted as 0 so the wait simply polls again.
        try { return File.Exists(part) ? new FileInfo(part).Length : 0; }
        catch (IOException) { return 0; }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds Wendmoor.sln. Above the file system
        // root GetDirectoryName gives null, which ends the loop and leads to the exception.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
