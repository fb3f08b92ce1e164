using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Wendmoor.Bench.Startup;

/// <summary>
/// How long the desktop program takes from its process start to the first game frame, as a user
/// sees it: each iteration starts one process and stops the clock when the program logs
/// "first game frame" (the end of the first frame that ran with the game's scripts loaded).
/// <list type="bullet">
/// <item><see cref="BareExec"/>, the peer: the built program running a one-line script with
/// <c>--exec</c> (runtime start, dev services, content check, window, Lua), until the script's
/// line appears on standard output;</item>
/// <item><see cref="BuiltGame"/>: the built program (Release) booting the sample game;</item>
/// <item><see cref="DotnetRun"/>: the README's run command, <c>dotnet run --project
/// src/Wendmoor.Desktop</c>, with nothing changed since the last build.</item>
/// </list>
/// Every run uses a fresh data folder and the same loopback port, so the content built for that
/// port stays valid between runs (a warm start); the script runs have their own output folder,
/// since their packaged configuration differs from the game's. Run under a virtual display
/// (<c>xvfb-run -a</c>) to measure the window; without a display the program runs headless.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class StartupBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private string _repo = null!;
    private string _exe = null!;
    private string _scratch = null!;
    private string _script = null!;
    private int _port;
    private Process? _process;
    private string? _data;

    [GlobalSetup]
    public void Setup()
    {
        _repo = FindRepository();
        _exe = Path.Combine(_repo, "src", "Wendmoor.Desktop", "bin", "Release", "net10.0", "Wendmoor");
        _scratch = Path.Combine(Path.GetTempPath(), "wendmoor-bench-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_scratch);
        _script = Path.Combine(_scratch, "bare.lua");
        File.WriteAllText(_script, "print('exec ready')\n");
        _port = FreePort();
        // Both builds are brought up to date here, so that the measured `dotnet run` is a no-op
        // build and the built program is the current one.
        RunToEnd("dotnet", ["build", Path.Combine(_repo, "src", "Wendmoor.Desktop"), "-c", "Release", "-nologo", "-v", "q"]);
        RunToEnd("dotnet", ["build", Path.Combine(_repo, "src", "Wendmoor.Desktop"), "-nologo", "-v", "q"]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void FreshData()
    {
        _data = Path.Combine(_scratch, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    [IterationCleanup]
    public void StopProcess()
    {
        if (_process != null)
        {
            // The runs end by themselves after their frame; a run that does not is stopped.
            if (!_process.WaitForExit(30_000)) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
            _process = null;
        }
        if (_data != null)
        {
            try { Directory.Delete(_data, true); } catch (IOException) { }
            _data = null;
        }
    }

    [Benchmark(Baseline = true)]
    public void BareExec() => StartAndWait(_exe,
        ["--exec", _script, "--data", _data!, "--dev-port", _port.ToString(), "--out", Path.Combine(_scratch, "out-exec")],
        "exec ready");

    [Benchmark]
    public void BuiltGame() => StartAndWait(_exe, GameArgs(), "first game frame");

    [Benchmark]
    public void DotnetRun() => StartAndWait("dotnet",
        ["run", "--project", Path.Combine(_repo, "src", "Wendmoor.Desktop"), "--", .. GameArgs()], "first game frame");

    private string[] GameArgs() => ["--data", _data!, "--dev-port", _port.ToString(), "--frames", "1"];

    /// <summary>Starts the program and returns when a line holding <paramref name="marker"/>
    /// appears on its standard output or error.</summary>
    private void StartAndWait(string file, string[] args, string marker)
    {
        var seen = new ManualResetEventSlim();
        var last = new Queue<string>();
        void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (last)
            {
                last.Enqueue(e.Data);
                if (last.Count > 20) last.Dequeue();
            }
            if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.Set();
        }
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = _repo,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        p.Start();
        _process = p;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!seen.Wait(Limit))
        {
            string tail;
            lock (last) tail = string.Join("\n", last);
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} did not print \"{marker}\" within {Limit.TotalSeconds:F0} s; its last lines:\n{tail}");
        }
    }

    private void RunToEnd(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = _repo, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wendmoor.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository (Wendmoor.sln) was not found above " + AppContext.BaseDirectory);
    }
}
