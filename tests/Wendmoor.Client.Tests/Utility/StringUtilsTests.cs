/*
 * Tests the clipboard copy and the reflection walk of StringUtils. The clipboard test reads the
 * result back from the headless backend. The walk runs in a child process started from this same
 * test assembly: environment variables select the child role and its directory, ReflectAllChild
 * does the work and prints marker lines, and the parent judges the exit code and the captured
 * output.
 */
using System.Diagnostics;
using UtilityTool;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Client.Tests.Utility;

public class ClipboardTests
{
    [Fact]
    public void Copies_to_the_backend_clipboard_without_calling_back()
    {
        using var host = new TestWorld();
        bool called = false;
        StringUtils.CopyToClipBoard("first");
        // Both callbacks would set the flag, so the final check covers each of them.
        StringUtils.CopyToClipBoard("second", () => called = true, () => called = true);
        Assert.Equal("second", ((HeadlessBackend)host.Host.Backend).Clipboard);
        Assert.False(called);
    }
}

public class StringUtilsTests
{
    /// <summary>The walk calls every public method of the client with default arguments, so it runs
    /// in a child process with its folders in a temporary directory: it must reach its end, log both
    /// libraries and leave the process alive.</summary>
    [Fact]
    public async Task ReflectAll_walks_both_libraries_to_the_end_without_bringing_the_process_down()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wendmoor-reflect-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string testDll = typeof(StringUtilsTests).Assembly.Location;
            // The dotnet tool sets DOTNET_HOST_PATH for processes it launches, so the child uses
            // the same host; otherwise dotnet is looked up on the PATH.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(testDll);
            // The runtime runs a startup hook before the program's entry point, which lets the
            // child do the walk and exit without starting a test run.
            psi.Environment["DOTNET_STARTUP_HOOKS"] = testDll;
            psi.Environment[ReflectAllChild.DirVariable] = dir;
            using var child = Process.Start(psi)!;
            // Both streams are read while the child runs; otherwise a full pipe would block it and
            // the wait would time out.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            bool exited = child.WaitForExit(120_000);
            // The process must be gone before the directory is deleted in the finally block.
            if (!exited) child.Kill(entireProcessTree: true);
            Assert.True(exited, "the walk did not finish within two minutes");
            string output = await stdout;
            Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}\n{output}\n{await stderr}");
            Assert.Contains("Assembly Utility, Wendmoor.Client", output);
            Assert.Contains("Assembly GameLib, Wendmoor.Client", output);
            Assert.Contains("reflectingAll done", output);
            // The child prints this line and the next after ReflectAll returns, so they also prove
            // that control came back from the walk.
            Assert.Contains("flag cleared: True", output);
            Assert.Contains("boot component kept: True", output);
            Assert.DoesNotContain("catch top exception", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
