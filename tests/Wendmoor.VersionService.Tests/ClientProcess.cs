using System.Diagnostics;
using System.Text;

namespace Wendmoor.VersionService.Tests;

/// <summary>The client program (Wendmoor.dll) run headless as its own process, the way a player's
/// device would meet the servers: its own data folder, its installed app built from a game folder.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();

    public ClientProcess(string game, string outFolder, string data, string versionUrl, int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Wendmoor.dll"), "--headless", "--game", game, "--out", outFolder, "--data", data,
                     "--version-url", versionUrl, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
            psi.ArgumentList.Add(a);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the end of the run; the exit code, standard output and the engine log.</summary>
    public (int Code, string Out, string Log) Finish(int seconds = 150)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException("the client did not exit; its log:\n" + Text(_err));
        }
        _process.WaitForExit();
        return (_process.ExitCode, Text(_out), Text(_err));
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static string Text(StringBuilder b)
    {
        lock (b) return b.ToString();
    }
}
