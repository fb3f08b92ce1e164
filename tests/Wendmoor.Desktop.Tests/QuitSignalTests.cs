using System.Diagnostics;

namespace Wendmoor.Desktop.Tests;

/// <summary>Ctrl+C (SIGINT) and SIGTERM end the real program through its quit sequence, also while
/// the in-process dev services run. The program gives the quit a grace time and then exits 1, so
/// an exit code of 0 says the quit sequence finished. The runs here give it far more than the
/// default 2 s: how long the teardown takes depends on how busy the machine is.</summary>
public sealed class QuitSignalTests : IClassFixture<DesktopRun>
{
    private const int SIGINT = 2, SIGTERM = 15;

    /// <summary>The grace time of these runs, in seconds.</summary>
    private const int Grace = 60;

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

    [Fact]
    public void A_quit_that_does_not_finish_within_the_grace_time_ends_the_program_with_exit_1()
    {
        var (code, output, err) = SignalWhenReady(SIGTERM, "ready",
            ["--headless", "--exec", Script("function OnApplicationQuit() print('stuck') while true do end end\nprint('ready')\nreturn function() end")],
            grace: "0.5");

        Assert.Equal(1, code);
        Assert.Contains("stuck", output);
        Assert.Contains("[warning] the quit did not finish within 0.5 s; exiting", err);
    }

    private string Script(string text = ExecScript)
    {
        string file = Path.Combine(_run.Root, Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Starts the program, waits for <paramref name="marker"/> on standard output, sends the
    /// signal and waits for the exit. The program starts with the default action for SIGINT, as
    /// from a terminal (a background job would inherit it ignored).</summary>
    private (int Code, string Out, string Err) SignalWhenReady(int signal, string marker, string[] args, string? grace = null)
    {
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "Wendmoor.dll"), .. args,
                     "--quit-grace", grace ?? Grace.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dev-port", "0", "--data", Path.Combine(_run.Root, "data-" + Guid.NewGuid().ToString("N")), "--out", Path.Combine(_run.Root, "out")])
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
        if (!p.WaitForExit(TimeSpan.FromSeconds(Grace + 30)))
        {
            p.Kill(true);
            Assert.Fail("the program did not end after the signal");
        }
        reader.Wait();
        lock (output) return (p.ExitCode, output.ToString(), err.Result);
    }
}
