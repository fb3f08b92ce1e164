using System.Diagnostics;
using System.Text;
using GameLib;

namespace Wendmoor.Desktop.Tests;

/// <summary>A process that dies of an unhandled exception on a worker thread leaves a crash report
/// in its persistent-data folder; the next start of the game sends it to the report endpoint of
/// the dev services and removes it once they took it.</summary>
public sealed class CrashReportTests : IClassFixture<DesktopRun>
{
    private readonly DesktopRun _run;

    public CrashReportTests(DesktopRun run) => _run = run;

    private string Data => Path.Combine(_run.Root, "data");

    private (int Code, string Err) Probe()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(CrashProbe).Assembly.Location);
        psi.ArgumentList.Add(CrashProbe.ThrowOnWorker);
        psi.ArgumentList.Add(Data);
        // No core file for the deliberate crash.
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the probe did not end");
        }
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_worker_thread_crash_leaves_a_report_that_the_next_start_sends_and_removes()
    {
        var (code, err) = Probe();
        Assert.NotEqual(0, code);
        Assert.Contains("crash reporter: report written to", err);
        string folder = Path.Combine(Data, CrashReporter.FolderName);
        var file = Assert.Single(Directory.GetFiles(folder, "crash-*.json"));
        var text = File.ReadAllText(file);
        var report = CrashReport.Parse(Encoding.UTF8.GetBytes(text), out var reason);
        Assert.True(report != null, reason);
        Assert.Equal(("unhandled", "player-42", "probe-app"), (report["kind"], report["user_id"], report["app_id"]));
        Assert.StartsWith("System.InvalidOperationException: probe failure on a worker", report["exception"]);
        Assert.Contains("CrashProbe", report["exception"]);
        Assert.StartsWith("probe-worker", report["thread"]);
        Assert.Contains(report.Log, l => l.EndsWith("[info] probe: about to fail", StringComparison.Ordinal));
        Assert.DoesNotContain("tk-secret-9", text);

        // A report broken on disk next to it is dropped and does not hold up the start.
        var broken = Path.Combine(folder, "crash-00000000-000000-000-0.json");
        File.WriteAllBytes(broken, [0xFF, 0x00, 0x7B]);

        var (bootCode, _, bootErr) = _run.Run(["--headless", "--virtual-clock", "--frames", "5", "--dev-port", "0"]);
        Assert.True(bootCode == 0, bootErr);
        Assert.Contains("[dev] crash report recorded: unhandled of user \"player-42\"", bootErr);
        Assert.Contains("crash reporter: sent " + Path.GetFileName(file), bootErr);
        Assert.Contains("crash reporter: the stored report crash-00000000-000000-000-0.json is broken", bootErr);
        Assert.Empty(Directory.GetFiles(folder));
    }
}
