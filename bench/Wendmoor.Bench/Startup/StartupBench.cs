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
/// src/Wendmoor.Desktop</c>, with nothing changed since the last build;</item>
/// <item><see cref="PackagedGame"/>: the players' program as <c>scripts/package.sh</c> makes it
/// (self-contained, ReadyToRun), against the stand-alone dev services, and
/// <see cref="PackagedGameJitOnly"/>, the same program published without ReadyToRun.</item>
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
    private Process? _devServices;
    private string? _data;
    private string _packaged = null!;
    private string _packagedJit = null!;
    private string? _profiles;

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

        // The players' program talks to a version service of its own: the stand-alone dev
        // services, started once for the whole run.
        RunToEnd("dotnet", ["build", Path.Combine(_repo, "src", "Wendmoor.DevServer.Standalone"), "-c", "Release", "-nologo", "-v", "q"]);
        string versionUrl = StartDevServices();
        var packages = Path.Combine(_scratch, "package");
        RunToEnd("bash", [Path.Combine(_repo, "scripts", "package.sh"), "--version-url", versionUrl, "--out", packages, "--runtime", "linux-x64"]);
        _packaged = Path.Combine(packages, "linux-x64", "Wendmoor");
        var jitOnly = Path.Combine(_scratch, "package-jit");
        RunToEnd("dotnet", ["publish", Path.Combine(_repo, "src", "Wendmoor.Desktop"), "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-p:WendmoorDevTools=false", "-p:PublishReadyToRun=false", "-p:DebugType=none", "-nologo", "-v", "q", "-o", jitOnly]);
        RunToEnd("cp", ["-R", Path.Combine(packages, "content", "app"), Path.Combine(jitOnly, "app")]);
        _packagedJit = Path.Combine(jitOnly, "Wendmoor");
    }

    /// <summary>Starts the stand-alone dev services on a free loopback port; returns their version URL.</summary>
    private string StartDevServices()
    {
        var server = Path.Combine(_repo, "src", "Wendmoor.DevServer.Standalone", "bin", "Release", "net10.0", "Wendmoor.DevServer.Standalone.dll");
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = _repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { server, "--urls", "http://127.0.0.1:0", "--game", Path.Combine(_repo, "game"), "--out", Path.Combine(_scratch, "dev") })
            info.ArgumentList.Add(a);
        _devServices = Process.Start(info)!;
        _ = _devServices.StandardError.ReadToEndAsync();
        var started = Stopwatch.StartNew();
        while (started.Elapsed < Limit)
        {
            var line = _devServices.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the stand-alone dev services ended before they listened");
            int at = line.IndexOf("(version ", StringComparison.Ordinal);
            if (at < 0) continue;
            _ = _devServices.StandardOutput.ReadToEndAsync();
            var rest = line[(at + "(version ".Length)..];
            return rest[..rest.IndexOf(',')];
        }
        throw new InvalidOperationException("the stand-alone dev services did not say where they listen");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_devServices != null && !_devServices.HasExited) _devServices.Kill(entireProcessTree: true);
        _devServices?.Dispose();
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void FreshData()
    {
        _data = Path.Combine(_scratch, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    /// <summary>The players' program keeps its start-up profiles with its data; each run gets a
    /// fresh data folder but the profiles of the runs before, as a player's second start has.</summary>
    [IterationSetup(Target = nameof(PackagedGame))]
    public void FreshDataWithProfiles() => FreshData("profiles-packaged");

    [IterationSetup(Target = nameof(PackagedGameJitOnly))]
    public void FreshDataWithJitOnlyProfiles() => FreshData("profiles-packaged-jit");

    private void FreshData(string profiles)
    {
        FreshData();
        _profiles = Path.Combine(_scratch, profiles);
        CopyFolder(_profiles, Path.Combine(_data!, "jit"));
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
        if (_data != null && _profiles != null)
        {
            CopyFolder(Path.Combine(_data, "jit"), _profiles);
            _profiles = null;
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

    [Benchmark]
    public void PackagedGame() => StartAndWait(_packaged, ["--data", _data!, "--frames", "1"], "first game frame");

    [Benchmark]
    public void PackagedGameJitOnly() => StartAndWait(_packagedJit, ["--data", _data!, "--frames", "1"], "first game frame");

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

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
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
