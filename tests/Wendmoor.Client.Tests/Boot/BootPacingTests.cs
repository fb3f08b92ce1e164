using System.Net;
using System.Net.Sockets;
using System.Text;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>How the boot's frames are paced: a step that can go on at once does not wait out the
/// frame, a wait on the network does.</summary>
public sealed class BootPacingTests
{
    [Fact]
    public void The_boot_steps_that_are_ready_skip_the_frame_wait_up_to_the_first_game_frame()
    {
        using var t = new BootServicesHost();
        var m = t.Main;
        m.StartCoroutine(m.runGame());
        bool readyFrameHurried = false;
        var driver = new FrameDriver(t.Host);
        int code = driver.Run(new FrameRun
        {
            WaitingOnIo = () => !m.isReady,
            AfterFrame = () =>
            {
                if (!m.isReady) return t.Errors.Any() ? 1 : null;
                readyFrameHurried = t.Host.LastFrameHurried;
                return 0;
            },
        });
        Assert.True(code == 0, string.Join(" | ", t.Errors));
        // The version reply taken, the snapshot mounted, the 75% step and "require 'game'" each
        // go on in the next frame without waiting; the game's first frame follows at once.
        Assert.True(driver.Hurried >= 4, $"{driver.Hurried} of {Time.frameCount} frames hurried");
        Assert.True(readyFrameHurried);
        Assert.True(driver.Waits > 0, "the waits on the network and the disk should stay paced");
    }

    [Fact]
    public async Task Boot_stages_whose_workers_post_before_the_display_frame_is_up_share_one_drawn_frame()
    {
        // The loop runs on a thread of its own so that a wait that is not cut short fails the test.
        var run = Task.Run(() =>
        {
            using var t = new BootServicesHost();
            // A display whose next frame is never due by time: after the first, a frame is drawn
            // only once the allowed run of undrawn frames is used up.
            t.World.Backend.DisplayFrameTime = 3600;
            var m = t.Main;
            m.StartCoroutine(m.runGame());
            var driver = new FrameDriver(t.Host);
            int panelDraws = 0;
            driver.Run(new FrameRun
            {
                WaitingOnIo = () => !m.isReady,
                AfterFrame = () =>
                {
                    if (Time.frameCount == 1) panelDraws = t.World.Backend.HeadlessRenderer.DrawCalls;
                    return Time.frameCount == 1 + FrameDriver.MaxUndrawnInRow || t.Errors.Any() ? 0 : null;
                },
            });
            bool versionAsked;
            lock (t.Lines) versionAsked = t.Lines.Any(l => l.Text.StartsWith("initResVersion : ", StringComparison.Ordinal));
            return (panelDraws, driver.Undrawn, drawn: t.World.Backend.DrawnFrames, errors: string.Join(" | ", t.Errors), versionAsked);
        });
        bool ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run;
        Assert.True(ended, "a boot frame waited for the display's frame time though its worker had posted");
        var (panelDraws, undrawn, drawn, errors, versionAsked) = await run;
        Assert.True(errors == "", errors);
        // The first frame drew the loading panel; the frames after it, each ended by a worker's
        // post or a ready step (a wait for the display's frame would have lasted the hour), ran
        // the boot on to its version check without drawing.
        Assert.True(panelDraws > 0);
        Assert.Equal((1, FrameDriver.MaxUndrawnInRow), (drawn, undrawn));
        Assert.True(versionAsked);
    }

    [Theory]
    [InlineData(0.0)]      // no display: the virtual clock's frames wait for posted work
    [InlineData(1.0 / 60)] // a display's frame time: the driver paces and draws at its rate
    public async Task A_boot_waiting_on_a_slow_version_server_stays_paced_and_keeps_drawing(double displayFrameTime)
    {
        // A version server on loopback that holds the request a while, then fails it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[16384];
            _ = await stream.ReadAsync(buffer);
            await Task.Delay(500);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });

        using var t = new BootServicesHost();
        t.World.Backend.DisplayFrameTime = displayFrameTime;
        GameConfig.m_Config!["VersionPath"] = $"http://127.0.0.1:{port}/version";
        var m = t.Main;
        m.StartCoroutine(m.runGame());
        var driver = new FrameDriver(t.Host);
        int drawnFrames = 0;
        bool Failed()
        {
            lock (t.Lines) return t.Lines.Any(l => l.Text.StartsWith("initResVersion failed: ", StringComparison.Ordinal));
        }
        driver.Run(new FrameRun
        {
            WaitingOnIo = () => !m.isReady,
            AfterFrame = () =>
            {
                if (t.World.Backend.HeadlessRenderer.DrawCalls > 0) drawnFrames++;
                return Failed() ? 0 : null;
            },
        });
        await serving;
        Assert.True(m.loadingUIPanel != null);
        // Every frame waited between frames unless its next step was ready; with no display none
        // was (with one, a task that ends hurries the frame after it, as the boot's picture does).
        int waitedAfter = Time.frameCount - 1; // the run ends after its last frame
        int hurriedBefore = driver.Hurried - (t.Host.LastFrameHurried ? 1 : 0);
        Assert.Equal(waitedAfter - hurriedBefore, driver.Waits);
        if (displayFrameTime == 0) Assert.Equal(0, driver.Hurried);
        Assert.True(drawnFrames > 1, $"the loading panel was drawn in {drawnFrames} frames");
        // Paced by the display while nothing came in: the frames not drawn are the few that ran
        // posted work, not a loop spinning until the display's frame is up.
        if (displayFrameTime > 0)
            Assert.True(driver.Undrawn < t.World.Backend.DrawnFrames, $"{driver.Undrawn} undrawn, {t.World.Backend.DrawnFrames} drawn");
    }
}
