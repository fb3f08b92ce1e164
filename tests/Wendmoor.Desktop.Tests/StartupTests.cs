using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Wendmoor.Desktop.Tests;

/// <summary>The start: the time to the first game frame is logged once the boot is done, and the
/// start-up compilation profiles and script wrapper lists under the build output are written by
/// each kind of run and survive being damaged.</summary>
public sealed class StartupTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public StartupTests(DesktopRun run) => _run = run;

    [Fact]
    public void A_boot_logs_its_first_game_frame_and_a_damaged_profile_is_replaced_not_fatal()
    {
        var jit = Path.Combine(_run.Root, "out", "jit");
        Directory.CreateDirectory(jit);
        var junk = new byte[4096];
        new Random(5).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(jit, "game.jitprofile"), junk);
        File.WriteAllBytes(Path.Combine(jit, "game.wrappers"), junk);

        var (code, _, err) = _run.Run(["--headless", "--virtual-clock", "--frames", "3", "--dev-port", "0"]);
        Assert.True(code == 0, err);
        var lines = Regex.Matches(err, @"first game frame (\d+) ms after the process started");
        Assert.Single(lines);
        Assert.True(err.IndexOf("AudioManager end", StringComparison.Ordinal) < lines[0].Index, "the first game frame comes after the boot");
        Assert.InRange(int.Parse(lines[0].Groups[1].Value), 1, 120_000);
        var profile = File.ReadAllBytes(Path.Combine(jit, "game.jitprofile"));
        Assert.NotEqual(junk, profile);
        // The damaged wrapper list was passed over and replaced by the wrappers this start used.
        var wrappers = File.ReadAllLines(Path.Combine(jit, "game.wrappers"));
        Assert.NotEmpty(wrappers);
        Assert.All(wrappers, l => Assert.Equal(5, l.Split('\t').Length));

        var (execCode, output, execErr) = _run.Exec("print('ran')");
        Assert.True(execCode == 0, execErr);
        Assert.Contains("ran", output);
        Assert.DoesNotContain("first game frame", execErr);
        Assert.True(File.Exists(Path.Combine(jit, "exec.jitprofile")));
        Assert.True(File.Exists(Path.Combine(jit, "exec.wrappers")));
    }

    /// <summary>On a fixed port the content is built for the services' address while they start;
    /// when the port is taken they move to another, and the boot must still find them there.</summary>
    [Fact]
    public void A_fixed_dev_port_boots_whether_it_is_free_or_taken()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        foreach (bool free in new[] { false, true })
        {
            if (free) taken.Stop();
            var (code, _, err) = _run.Run(["--headless", "--virtual-clock", "--frames", "3", "--dev-port", port.ToString()]);
            Assert.True(code == 0, err);
            var at = Regex.Match(err, @"dev services at http://127\.0\.0\.1:(\d+)");
            Assert.True(at.Success, err);
            Assert.Equal(free, at.Groups[1].Value == port.ToString());
            Assert.Contains($"initResVersion : http://127.0.0.1:{at.Groups[1].Value}/version", err);
            Assert.Contains("first game frame", err);
        }
    }

#if !DEBUG
    /// <summary>A Release build of the program (what the test run built) carries machine code for
    /// its own assemblies and the libraries next to it, where the compiler package is restored
    /// (Linux x64 hosts).</summary>
    [Fact]
    public void The_release_build_of_the_program_is_ready_to_run()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        var bin = Path.Combine(Repo(), "src", "Wendmoor.Desktop", "bin", "Release", "net10.0");
        foreach (var name in new[] { "Wendmoor.dll", "Wendmoor.Client.dll", "Wendmoor.Scripting.dll", "KeraLua.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(bin, name)));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, name + " in " + bin + " is not ReadyToRun");
        }
    }

    private static string Repo()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return dir;
        throw new InvalidOperationException("the repository root was not found");
    }
#endif
}
