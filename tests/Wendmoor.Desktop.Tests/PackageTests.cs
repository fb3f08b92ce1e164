/*
 * Builds real player packages with scripts/package.sh and runs the Linux one as a player would.
 * The order matters: the dev services start first, because the address they print is handed to the
 * packaging script and ends up in the packaged Config. The Windows package is only inspected,
 * while the Linux one is copied elsewhere and run against those same services, which therefore
 * stay up until the end. Everything written by the test's own arguments goes under one temporary
 * root that Dispose removes.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Wendmoor.Desktop.Tests;

/// <summary>scripts/package.sh makes player folders: the linux-x64 one, copied elsewhere, boots the
/// guide's game headless against the stand-alone dev services; the win-x64 one holds the Windows
/// program and the same app content. Neither holds the content builder, the dev services or
/// sources, and both are precompiled (ReadyToRun).</summary>
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart, so packages left by an earlier run can't satisfy the
    /// checks.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-package-" + Guid.NewGuid().ToString("N"));

    public PackageTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Repo()
    {
        // GetDirectoryName gives null above the file system root, which ends the walk.
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return dir;
        throw new InvalidOperationException("the repository root was not found");
    }

    private static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, string workingDirectory, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills one unread pipe would block on it
        // and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Kills the whole process tree, since a script such as package.sh can have children of
            // its own.
            p.Kill(true);
            throw new TimeoutException($"{file} did not exit within {limit}");
        }
        return (p.ExitCode, output.Result, err.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target itself is made
        // separately, which matters when the source has no subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static void AssertNoDevParts(string folder)
    {
        // Compares bare file names, so a forbidden file is found at whatever depth it lies.
        var names = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(names, n => n!.StartsWith("Wendmoor.Content", StringComparison.Ordinal) || n.StartsWith("Wendmoor.DevServer", StringComparison.Ordinal)
            || n.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) || n.EndsWith(".cs", StringComparison.Ordinal) || n.EndsWith(".lua", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(folder, "app", "Resources", "Config.json")));
        Assert.True(File.Exists(Path.Combine(folder, "app", "assets", "CommonDisk_Android.qpk")));
        // The program's own assemblies are ReadyToRun (precompiled): their CLI header points at
        // the native code's header.
        foreach (var name in new[] { "Wendmoor.dll", "Wendmoor.Client.dll", "Wendmoor.Engine.dll", "Wendmoor.Scripting.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(folder, name)));
            // A plain IL assembly has an empty directory entry here, so a size above zero tells
            // the two apart.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, name + " is not ReadyToRun");
        }
    }

    [Fact]
    public async Task A_packaged_game_runs_from_another_folder_against_the_stand_alone_dev_services()
    {
        var repo = Repo();
        var game = Path.Combine(repo, "examples", "first-game");
        // The test does not build this itself; without a Release build it stops at the next line
        // with the command to run.
        var server = Path.Combine(repo, "src", "Wendmoor.DevServer.Standalone", "bin", "Release", "net10.0", "Wendmoor.DevServer.Standalone.dll");
        Assert.True(File.Exists(server), server + " is not built (dotnet build Wendmoor.sln -c Release)");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // services' output.
        foreach (var a in new[] { server, "--urls", "http://127.0.0.1:0", "--game", game, "--out", Path.Combine(_root, "dev") }) psi.ArgumentList.Add(a);
        using var dev = Process.Start(psi)!;
        try
        {
            string? versionUrl = null;
            var started = Stopwatch.StartNew();
            var limit = TimeSpan.FromSeconds(90);
            while (versionUrl == null && started.Elapsed < limit)
            {
                // A line read with the time limit, so dev services that hang silently end the wait.
                string? line;
                // The time left shrinks with each line and is held at zero: 91 s into the 90 s
                // limit would otherwise give -1 s, which WaitAsync rejects.
                try { line = await dev.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromTicks(Math.Max(0, (limit - started.Elapsed).Ticks))); }
                catch (TimeoutException) { break; }
                // A null line means the output was closed, so stderr is put in the message instead
                // of waiting out the limit.
                line = line ?? throw new InvalidOperationException("the dev services ended: " + dev.StandardError.ReadToEnd());
                var m = Regex.Match(line, @"\(version (http://127\.0\.0\.1:\d+/version),");
                if (m.Success) versionUrl = m.Groups[1].Value;
            }
            Assert.True(versionUrl != null, "the dev services did not say their address within 90 s");
            // The services keep running, so both pipes are drained from here on; a full one would
            // stall them in the middle of the test.
            _ = dev.StandardOutput.ReadToEndAsync();
            _ = dev.StandardError.ReadToEndAsync();

            var packages = Path.Combine(_root, "packages");
            // The limit is generous because one call makes the packages for two runtimes.
            var (code, output, err) = Run("bash", [Path.Combine(repo, "scripts", "package.sh"), "--game", game, "--version-url", versionUrl!,
                "--out", packages, "--runtime", "linux-x64", "--runtime", "win-x64"], _root, TimeSpan.FromMinutes(8));
            Assert.True(code == 0, output + err);

            var windows = Path.Combine(packages, "win-x64");
            AssertNoDevParts(windows);
            Assert.True(File.Exists(Path.Combine(windows, "Wendmoor.exe")));
            Assert.True(File.Exists(Path.Combine(windows, "lua54.dll")));
            Assert.True(File.Exists(Path.Combine(windows, "raylib.dll")));

            // A player's copy: somewhere else, run from another working directory.
            var copy = Path.Combine(_root, "elsewhere", "wendmoor");
            CopyFolder(Path.Combine(packages, "linux-x64"), copy);
            AssertNoDevParts(copy);
            var config = JsonNode.Parse(File.ReadAllText(Path.Combine(copy, "app", "Resources", "Config.json")))!;
            // The copy gets no address on its command line, so this entry is how it finds the
            // services.
            Assert.Equal(versionUrl, (string?)config["VersionPath"]);
            // GetUnixFileMode is not supported on Windows, so the platform test has to come first.
            Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(Path.Combine(copy, "Wendmoor")).HasFlag(UnixFileMode.UserExecute));

            // No game folder is passed either: the copy must find its content from its own
            // location, as the working directory is its parent.
            var (runCode, runOut, runErr) = Run(Path.Combine(copy, "Wendmoor"), ["--headless", "--frames", "150", "--data", Path.Combine(_root, "data")],
                Path.Combine(_root, "elsewhere"), TimeSpan.FromMinutes(3));
            Assert.True(runCode == 0, runOut + runErr);
            Assert.Contains("first-game: ready", runOut);
            Assert.Contains("first-game: logged in as newcomer (code 0)", runOut);
            Assert.DoesNotContain("[exception]", runErr);
        }
        finally
        {
            // The services don't end by themselves, and disposing a Process only releases the
            // handle.
            if (!dev.HasExited) dev.Kill(true);
        }
    }
}
