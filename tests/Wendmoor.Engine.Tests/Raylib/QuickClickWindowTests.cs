using System.Diagnostics;
using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Engine.Tests.Raylib;

/// <summary>Clicks far shorter than a frame, sent to a real window through the X server: the
/// window library alone keeps only the button's state at its once-a-frame event poll, so a press
/// and release that reach it in one poll leave nothing behind. The clicks go to whatever window is
/// under the pointer, so scripts/test.sh runs this test (trait Display=Own) on a display of its
/// own, where no other test's window can open over this one.</summary>
[Collection("engine")]
public sealed class QuickClickWindowTests
{
    [DisplayFact]
    [Trait("Display", "Own")]
    public void Every_click_arrives_as_a_press_and_a_release_however_short()
    {
        if (!OnPath("xdotool"))
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "xdotool is missing (scripts/setup.sh installs it)");
            return;
        }
        var title = $"quick click {Environment.ProcessId}";
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 200, Title = title, TargetFps = 60 }), backend.FailureReason);
        using var host = new EngineHost(backend, new RealFrameClock());
        var driver = new FrameDriver(host);
        driver.Frames(10);

        // Ten clicks over the window: five with no time between press and release (as a
        // touchpad tap sends them), five held 1 ms; 50 ms apart.
        const int clicks = 10;
        var script = $"search --sync --name \"{title}\" windowraise %1 mousemove --window %1 100 100";
        for (int i = 0; i < clicks; i++) script += i % 2 == 0 ? " click 1 sleep 0.05" : " mousedown 1 sleep 0.001 mouseup 1 sleep 0.05";
        using var xdo = Process.Start(new ProcessStartInfo("xdotool", "-") { RedirectStandardInput = true, RedirectStandardError = true })!;
        xdo.StandardInput.WriteLine(script);
        xdo.StandardInput.Close();

        int presses = 0, releases = 0, touchesBegun = 0;
        // The frames run until every click has arrived; the limit only ends a run whose clicks
        // never come, generous since xdotool is a process of its own on a machine that may be busy.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !(xdo.HasExited && presses >= clicks && releases >= clicks))
        {
            host.RunFrame();
            if (Input.GetKeyDown(KeyCode.Mouse0)) presses++;
            if (Input.GetKeyUp(KeyCode.Mouse0)) releases++;
            for (int i = 0; i < Input.touchCount; i++)
                if (Input.GetTouch(i).phase == TouchPhase.Began) touchesBegun++;
        }
        if (!xdo.HasExited) xdo.Kill();
        xdo.WaitForExit();
        Assert.True(xdo.ExitCode == 0, $"xdotool exited {xdo.ExitCode}: {xdo.StandardError.ReadToEnd()}; seen: {presses} presses, {releases} releases");
        driver.Frames(5);
        Assert.True((presses, releases, touchesBegun) == (clicks, clicks, clicks),
            $"{clicks} clicks sent; seen: {presses} presses, {releases} releases, {touchesBegun} touches begun");
        Assert.False(Input.GetMouseButton(0), "the button is up after the last click");
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));
}
