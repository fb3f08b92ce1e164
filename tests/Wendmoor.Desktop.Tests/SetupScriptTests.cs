/*
 * Runs scripts/setup.sh under bash with a temporary folder of fake commands first on PATH, then
 * checks the exit code and the text on standard error. A test writes its shims first and calls
 * Setup afterwards, because the script finds them only by looking them up as it runs. Dispose
 * removes the folder again.
 */
using System.Diagnostics;

namespace Wendmoor.Desktop.Tests;

/// <summary>scripts/setup.sh when a package is missing, with the system's tools stood in for by
/// small scripts on PATH: a library probe that finds nothing, and apt-get or id as the case needs.</summary>
public sealed class SetupScriptTests : IDisposable
{
    private readonly string _shims = Path.Combine(Path.GetTempPath(), "wm-setup-" + Guid.NewGuid().ToString("N"));

    public SetupScriptTests() => Directory.CreateDirectory(_shims);

    public void Dispose()
    {
        try { Directory.Delete(_shims, true); } catch (IOException) { }
    }

    private void Shim(string name, string body)
    {
        var path = Path.Combine(_shims, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without an execute bit the shell would pass over the shim when it searches PATH and take
        // the system's own tool.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (int Code, string Err) Setup(params string[] groups)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(ErrorScreenWindowTests.RepoRoot(), "scripts", "setup.sh"));
        foreach (var g in groups) psi.ArgumentList.Add(g);
        // The shim folder goes first so that its commands win; the rest of PATH stays for the
        // other tools a shell script calls.
        psi.Environment["PATH"] = _shims + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained here. Reading
        // them one after the other could hang: the script would block on a full pipe nobody reads.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_failed_install_prints_apts_own_error_and_what_will_not_work()
    {
        Shim("ldconfig", "exit 0");
        Shim("id", "echo 0");
        // "$*" joins the arguments, so a call with "install" anywhere in them fails with 100, and
        // a call without it succeeds.
        Shim("apt-get", """case "$*" in *install*) echo "E: Unable to locate package libmp3lame0" >&2; exit 100;; esac; exit 0""");
        var (code, err) = Setup("codecs");
        Assert.Equal(1, code);
        Assert.Contains("setup: installing libmp3lame0", err);
        Assert.Contains("apt: E: Unable to locate package libmp3lame0", err);
        Assert.Contains("libmp3lame0: MP3 encoding of voice messages", err);
    }

    [Fact]
    public void Without_root_it_names_what_is_missing_and_installs_nothing()
    {
        Shim("ldconfig", "exit 0");
        Shim("id", "echo 1000");
        // Leaves a trace on standard error if it is run, which the last assertion looks for.
        Shim("apt-get", "echo called >&2; exit 0");
        var (code, err) = Setup("sound");
        Assert.Equal(1, code);
        Assert.Contains("cannot be installed here (needs root and apt-get)", err);
        Assert.Contains("libasound2: sound output", err);
        Assert.DoesNotContain("called", err);
    }
}
