/*
 * Opens a real window, draws two coloured bands that fill the view and reads pixels back to prove
 * that pictures are neither flipped nor lost. The test first captures the screen into a texture,
 * then sends the camera into a UI image, and last returns it to the screen. Each stage needs
 * frames run on the host before its pixels can be judged, and the later two read them from a
 * screenshot file.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Client.Tests.Boot;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Raylib;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>Capture and render-texture mode in a real window: a red band over a blue band, read
/// back from the captured texture and from a screenshot of the UI image that shows the target.</summary>
public sealed class RealWindowCameraTests
{
    /// <summary>
    /// Four pixels at 100 a unit make 0.04 units, so the scale of 50 × 25 yields 2 × 1. Two bands
    /// centred at y = 0.5 and −0.5 fill the view.
    /// </summary>
    private static void Band(Color color, float y)
    {
        var tex = new Texture2D(4, 4);
        tex.Fill(color);
        tex.Apply();
        var go = new GameObject("band");
        go.transform.position = new Vector3(0, y, 0);
        go.transform.localScale = new Vector3(50, 25, 1); // 2 × 1 units
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The wide limits accept small rounding in the read-back but no mixture of the two bands.
    /// </summary>
    private static bool Red(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;
    private static bool Blue(Color32 c) => c.b > 200 && c.r < 60 && c.g < 60;

    [DisplayFact]
    public void Capture_and_render_texture_mode_read_back_the_scene_upright()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 200, Title = "camera test", TargetFps = 0 }), backend.FailureReason);
        using var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60));
        var camGo = new GameObject("Scene Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 1; // the window shows 2 × 2 units
        cam.backgroundColor = new Color(0, 0, 0, 1);
        var tiled = camGo.AddComponent<TiledCamera>();
        Band(new Color(1, 0, 0), 0.5f);
        Band(new Color(0, 0, 1), -0.5f);
        host.RunFrame();

        var shot = tiled.Capture(new Rect(0, 0, 200, 200))!;
        // Rows of the captured texture count from the bottom, so y = 150 lies in the upper, red
        // band.
        Assert.True(Red(shot.GetPixel32(100, 150)), $"top {shot.GetPixel32(100, 150)}");
        Assert.True(Blue(shot.GetPixel32(100, 50)), $"bottom {shot.GetPixel32(100, 50)}");
        // A capture must leave neither the active render texture nor the camera's target set.
        Assert.Null(RenderTexture.active);
        Assert.Null(cam.targetTexture);

        var holder = new UiImage();
        holder.SetSize(100, 100);
        UiRoot.inst.AddChild(holder);
        tiled.EnterRtMode(holder);
        host.RunFrame();
        string path = Path.Combine(Path.GetTempPath(), $"wendmoor-rtmode-{Environment.ProcessId}.png");
        // The request is served by the next frame, so the file is read only after another
        // RunFrame.
        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(host.LastScreenshotSaved);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out _, out var px, out var err), err);
        // Reads four bytes a pixel with rows counted from the top, unlike the texture above. It
        // captures the variable px, so after the second decode it reads the new picture with the
        // same width.
        Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(px[i], px[i + 1], px[i + 2]); }
        // The image in the top-left quarter shows the whole view, red above blue; the camera no
        // longer draws on the rest of the screen.
        Assert.True(Red(At(50, 25)), $"image top {At(50, 25)}");
        Assert.True(Blue(At(50, 75)), $"image bottom {At(50, 75)}");
        Assert.False(Red(At(150, 50)) || Blue(At(150, 150)), "the camera still draws on the screen");
        File.Delete(path);

        tiled.LeaveRtMode();
        host.RunFrame();
        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out _, out _, out px, out err), err);
        Assert.True(Red(At(150, 50)) && Blue(At(150, 150)), "the camera draws on the screen again");
        File.Delete(path);
    }
}
