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
    public async Task A_boot_waiting_on_a_slow_version_server_stays_paced_and_keeps_drawing()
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
            await Task.Delay(300);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });

        using var t = new BootServicesHost();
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
        // Every frame while the request was out waited between frames; none skipped the wait.
        Assert.Equal(0, driver.Hurried);
        Assert.Equal(Time.frameCount - 1, driver.Waits);
        Assert.True(drawnFrames > 1, $"the loading panel was drawn in {drawnFrames} frames");
    }
}
