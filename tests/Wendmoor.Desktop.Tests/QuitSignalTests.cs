using System.Diagnostics;

namespace Wendmoor.Desktop.Tests;

/// <summary>Ctrl+C (SIGINT) and SIGTERM end the real program through its quit sequence, also while
/// the in-process dev services run. The program gives the quit 2 s and then exits 1, so an exit
/// code of 0 says the quit sequence finished in time.</summary>
public sealed class QuitSignalTests : IClassFixture<DesktopRun>
{
    private const int SIGINT = 2, SIGTERM = 15;

    private readonly DesktopRun _run;

    public QuitSignalTests(DesktopRun run) => _run = run;

    private const string ExecScript = """
        function OnApplicationQuit() print("quit ran") end
        print("ready")
        return function() end
        """;

    [Theory]
    [InlineData(SIGINT, false)]
    [InlineData(SIGTERM, false)]
    [InlineData(SIGINT, true)]
    [InlineData(SIGTERM, true)]
    public void A_signal_runs_the_quit_sequence_of_a_headless_run(int signal, bool virtualClock)
    {
        string[] clock = virtualClock ? ["--virtual-clock"] : [];
        var (code, output, err) = SignalWhenReady(signal, "ready", ["--headless", .. clock, "--exec", Script()]);

        Assert.True(code == 0, $"exit {code}\n{err}");
        Assert.Contains("quit ran", output);
        Assert.Contains(signal == SIGINT ? "SIGINT: quitting" : "SIGTERM: quitting", err);
    }

    [Fact]
    public void Ctrl_c_ends_the_game_while_the_dev_services_run()
    {
        var (code, _, err) = SignalWhenReady(SIGINT, "scripts are running", ["--headless"]);

        Assert.True(code == 0, $"exit {code}\n{err}");
        Assert.Contains("SIGINT: quitting", err);
    }

    [DisplayFact]
    public void A_signal_ends_a_window_run()
    {
        var (code, output, err) = SignalWhenReady(SIGTERM, "ready", ["--exec", Script()]);

        Assert.True(code == 0, $"exit {code}\n{err}");
        Assert.Contains("quit ran", output);
    }

    private string Script()
    {
        string file = Path.Combine(_run.Root, Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, ExecScript);
        return file;
    }

    /// <summary>Starts the program, waits for <paramref name="marker"/> on standard output, sends the
    /// signal and waits for the exit. The program starts with the default action for SIGINT, as
    /// from a terminal (a background job would inherit it ignored).</summary>
    private (int Code, string Out, string Err) SignalWhenReady(int signal, string marker, string[] args)
    {
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Wendmoor.dll"), .. args,
                     "--dev-port", "0", "--data", Path.Combine(_run.Root, "data-" + Guid.NewGuid().ToString("N")), "--out", Path.Combine(_run.Root, "out")])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        var ready = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                lock (output) output.AppendLine(line);
                if (line.Contains(marker, StringComparison.Ordinal)) ready.Set();
            }
            ready.Set();
        });
        if (!ready.Wait(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            throw new TimeoutException("the program did not get ready");
        }
        if (p.HasExited) Assert.Fail("the program ended before the signal: " + err.Result);
        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (!p.WaitForExit(15_000))
        {
            p.Kill(true);
            Assert.Fail("the program did not end after the signal");
        }
        reader.Wait();
        lock (output) return (p.ExitCode, output.ToString(), err.Result);
    }
}
