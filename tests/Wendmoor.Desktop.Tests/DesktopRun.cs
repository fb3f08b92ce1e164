using System.Diagnostics;

namespace Wendmoor.Desktop.Tests;

/// <summary>Runs the desktop program as its own process, the way players and CI start it.</summary>
public sealed class DesktopRun : IDisposable
{
    public DesktopRun() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "wm-desktop-" + Guid.NewGuid().ToString("N"));

    public (int Code, string Out, string Err) Exec(string lua, params string[] extra)
    {
        string file = Path.Combine(Root, Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, lua);
        return Run(["--headless", "--virtual-clock", "--exec", file, .. extra]);
    }

    public (int Code, string Out, string Err) Run(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wendmoor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Path.Combine(Root, "data"));
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(Path.Combine(Root, "out"));
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs, so a program that hangs is ended by the
        // time limit instead of blocking the read of its output for ever.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            p.WaitForExit();
            throw new TimeoutException("the desktop program did not exit within 120 s; its log:\n" + err.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
