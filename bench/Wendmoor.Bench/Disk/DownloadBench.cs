/*
 * Measures fetching the same set of packages in two ways from a local server. Setup writes the
 * packages and a snapshot listing them into a temporary CDN folder, then starts the server on it.
 * Before each iteration the matching setup method empties the shared disk folder, so both ways
 * start with nothing downloaded. The runtime path also needs its snapshot set first, and it
 * reports back through callbacks, so Pump must keep running frames until one of them sets a flag.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wendmoor.DevServer.Hosting;
using Wendmoor.NativeRuntime;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.NativeRuntime.Snapshots;

namespace Wendmoor.Bench.Disk;

/// <summary>
/// Eight 4 MiB packages from the dev server's CDN on loopback, four transfers at once: the
/// runtime's optional download (<c>DiskManager_LoadAllExt</c>, which writes ".part" files, hashes
/// each package, renames it and mounts it, delivering callbacks from <c>Vorn_OnFrame</c>) against
/// plain <see cref="HttpClient"/> GETs of the same files into files, from the same server.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12)]
public class DownloadBench
{
    public const int Packages = 8;
    public const int PackageBytes = 4 * 1024 * 1024;
    public const int Parallel = 4;
    /// <summary>
    /// Goes into the snapshot's file name, its content and the runtime's request, which have to
    /// agree for the snapshot to be found.
    /// </summary>
    private const uint Version = 7;
    private const string SnapshotName = "public/TimeSnaper_Android";

    private string _root = null!;
    private string _disk = null!;
    private DevServerHost _server = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// Paths such as pkg/bench_0.wpk, used both below the server's Android/ address and below the
    /// disk folder.
    /// </summary>
    private readonly List<string> _files = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "wendmoor-bench-dl-" + Guid.NewGuid().ToString("N"));
        var cdn = Path.Combine(_root, "cdn", "Android");
        var listed = new List<SnapshotPackage>();
        var rng = new Random(11);
        for (var i = 0; i < Packages; i++)
        {
            var payload = new byte[PackageBytes - 200];
            rng.NextBytes(payload);
            var bytes = PackageWriter.Write([new PackageWriter.Input($"public/abs/android/bench_{i}.ab", payload, false)], null);
            var file = $"pkg/bench_{i}.wpk";
            Directory.CreateDirectory(Path.Combine(cdn, "pkg"));
            Directory.CreateDirectory(Path.Combine(cdn, "public"));
            File.WriteAllBytes(Path.Combine(cdn, file), bytes);
            // Length and hash are taken from the finished package bytes, not from the payload,
            // because the package is the file that gets transferred.
            listed.Add(new SnapshotPackage(file, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)), false, [$"public/abs/android/bench_{i}.ab"]));
            _files.Add(file);
        }
        var doc = new SnapshotDocument { Platform = "Android", Version = Version, Packages = listed };
        File.WriteAllBytes(Path.Combine(cdn, SnapshotDocument.FileName(SnapshotName, Version)), doc.ToBytes());
        // Port 0 lets the system pick a free port, so the real address has to be read from ResUrl
        // afterwards.
        _server = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Path.Combine(_root, "cdn") });
        _http = new HttpClient();
        _disk = Path.Combine(_root, "disk");
    }

    [IterationSetup(Target = nameof(Runtime))]
    public void FreshDisk()
    {
        // Drops the runtime's state from the previous iteration before its folder is deleted and
        // set up again.
        Native.DiskManager_Discard();
        if (Directory.Exists(_disk)) Directory.Delete(_disk, true);
        Native.DiskManager_Setup("|" + _server.ResUrl + "Android/", _disk, null);
        var done = false;
        string? error = null;
        Native.DiskManager_SetResTimesnap(1, SnapshotName, Version, _ => done = true, (_, m) => error = m, null);
        // Either callback ends the wait; the error is thrown here, on the benchmark's thread,
        // rather than inside the callback.
        Pump(() => done || error != null);
        if (error != null) throw new InvalidOperationException(error);
    }

    [IterationSetup(Target = nameof(PlainHttpClient))]
    public void FreshFolder()
    {
        if (Directory.Exists(_disk)) Directory.Delete(_disk, true);
        // File.Create does not make missing folders, and the file names start with pkg/.
        Directory.CreateDirectory(Path.Combine(_disk, "pkg"));
    }

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        using var gate = new SemaphoreSlim(Parallel);
        var tasks = new List<Task>();
        foreach (var f in _files)
        {
            tasks.Add(Task.Run(async () =>
            {
                // All eight tasks start at once, but only four hold the gate. The wait stays
                // outside the try so that a failed wait does not release a slot it never took.
                await gate.WaitAsync();
                try
                {
                    // Returns once the headers are in, so the body streams to the file instead of
                    // being buffered whole in memory first.
                    using var resp = await _http.GetAsync(_server.ResUrl + "Android/" + f, HttpCompletionOption.ResponseHeadersRead);
                    resp.EnsureSuccessStatusCode();
                    await using var file = File.Create(Path.Combine(_disk, f));
                    await resp.Content.CopyToAsync(file);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        await Task.WhenAll(tasks);
    }

    [Benchmark]
    public void Runtime()
    {
        var done = false;
        string? error = null;
        // Relies on the snapshot that FreshDisk set for this iteration; the measured time lasts
        // until a callback reports the end.
        Native.DiskManager_LoadAllExt(0, Parallel, _ => done = true, (_, m) => error = m, null);
        Pump(() => done || error != null);
        if (error != null) throw new InvalidOperationException(error);
    }

    /// <summary>A frame loop at about 1000 frames a second: callbacks arrive through the frame hook.</summary>
    private static void Pump(Func<bool> until)
    {
        // There is no time limit: the loop ends only when the condition holds. The sleep can add a
        // millisecond or more before a finished download is noticed.
        while (!until())
        {
            Native.Vorn_OnFrame();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Native.DiskManager_Discard();
        _server.Dispose();
        _http.Dispose();
        // An IOException, such as from a file still in use, only leaves the temporary folder
        // behind and does not fail the run.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
