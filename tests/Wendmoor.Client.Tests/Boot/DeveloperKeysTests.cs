/*
 * Tests the developer keys against a real window, since the screenshot needs rendered pixels. Key
 * presses are injected and frames run on a virtual clock; F3 is checked through the overlay text,
 * and F12 through the PNG written to a temporary data folder. The overlay stays on during the
 * screenshot so that the picture can be checked for it.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Client.Tests.Boot;

public sealed class DeveloperKeysTests
{
    private static void Press(EngineHost host, KeyCode key)
    {
        Input.InjectKeyDown(key);
        host.RunFrame();
        Input.InjectKeyUp(key);
        host.RunFrame();
    }

    [DisplayFact]
    public void F12_saves_the_window_into_the_data_folder_and_F3_shows_the_frame_figures()
    {
        string data = Path.Combine(Path.GetTempPath(), "wm-keys-" + Guid.NewGuid().ToString("N"));
        string oldData = Application.persistentDataPath;
        Application.persistentDataPath = data;
        var backend = new RaylibBackend();
        // The window may fail to open; the back-end's reason then becomes the failure message.
        Assert.True(backend.Open(new WindowSettings { Width = 300, Height = 400, Title = "keys test", TargetFps = 0 }), backend.FailureReason);
        try
        {
            using var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60));
            var keys = new GameObject("keys").AddComponent<DeveloperKeys>();
            host.RunFrame();

            Press(host, KeyCode.F3);
            Assert.True(keys.OverlayVisible);
            // 40 frames make about 0.67 s of virtual time. The fixed step of 1/60 s is why both
            // frame figures must read exactly 16.7 ms.
            for (int i = 0; i < 40; i++) host.RunFrame();
            // 40 frames of 1/60 s: one refresh later the figures are those of this window.
            Assert.Matches(@"^frame 16\.7 ms \(worst 16\.7\)\ndraw calls [1-9]\d*\nLua 0\.0 MB\nloaders \d+\nRPC 0\.0/s$", keys.OverlayText);

            Press(host, KeyCode.F12);
            string shot = Assert.Single(Directory.GetFiles(data, "screenshot-*.png"));
            Assert.Equal(shot, keys.LastScreenshot);
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out int w, out int h, out var px, out var err), err);
            Assert.Equal((300, 400), (w, h));
            // The overlay's box is in the picture: its top-left corner is not the cleared background.
            int i0 = (10 * w + 10) * 4;
            // Four bytes per pixel, row by row: in a 300 wide picture the near point (10, 10)
            // starts at byte 12040 and the far point (150, 300) at 360600.
            int iFar = (300 * w + 150) * 4;
            Assert.NotEqual((px[i0], px[i0 + 1], px[i0 + 2]), (px[iFar], px[iFar + 1], px[iFar + 2]));

            Press(host, KeyCode.F3);
            Assert.False(keys.OverlayVisible);
        }
        finally
        {
            // The data path is static and is put back even when an assertion fails.
            Application.persistentDataPath = oldData;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
