/*
 * Renders a tiled quad and a flow line in a real window and judges them by single pixels of a
 * screenshot. A log handler collects errors and exceptions during the run, so a shader that fails
 * is noticed even if some pixel happens to look right. The handler is attached before the host is
 * created and removed in the finally block, because the log event is static and would otherwise
 * keep it.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Client.Tests.Boot;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>The two scene shaders in a real window: a quad tiled twice with a red-and-blue texture
/// shows four stripes, and a flow line draws its sprite without a shader error.</summary>
public sealed class RealWindowFlowLineTests
{
    /// <summary>
    /// Left half red, right half blue. Point filtering keeps the edge between them sharp, so a
    /// sample never meets a blend.
    /// </summary>
    private static Texture2D Halves()
    {
        var tex = new Texture2D(50, 50) { filterMode = FilterMode.Point };
        for (int y = 0; y < 50; y++)
            for (int x = 0; x < 50; x++)
                tex.SetPixel(x, y, x < 25 ? new Color(1, 0, 0) : new Color(0, 0, 1));
        tex.Apply();
        return tex;
    }

    private static bool Red(Color32 c) => c.r > 200 && c.g < 60 && c.b < 60;
    private static bool Blue(Color32 c) => c.b > 200 && c.r < 60 && c.g < 60;

    [DisplayFact]
    public void Repeat_texture_tiles_and_flow_line_draws_through_the_scene_shaders()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 200, Title = "flow line test", TargetFps = 0 }), backend.FailureReason);
        var errors = new List<string>();
        Application.LogCallback log = (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        Application.logMessageReceived += log;
        try
        {
            using var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60));
            var camGo = new GameObject("Scene Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = 1; // the window shows 2 × 2 units
            cam.backgroundColor = new Color(0, 0, 0, 1);

            var tex = Halves();
            var quad = new RepeatTexRender(tex, 2, 2); // 100 × 100 pixels: 1 × 1 unit
            // At 100 pixels a unit the quad covers x and y from 50 to 150 on the screen, with this
            // point as its top-left corner.
            quad.SetPosition(new Vector3(-0.5f, 0.5f, 0));
            var flow = new FlowLine();
            // The line lies at y = −0.8, which is row 180 counted from the top.
            flow.CreateLine(new Vector2(-0.9f, -0.8f), new Vector2(0.9f, -0.8f), Sprite.Create(tex), 0, 1, 0);
            host.RunFrame();

            string path = Path.Combine(Path.GetTempPath(), $"wendmoor-flowline-{Environment.ProcessId}.png");
            host.RequestScreenshot(path);
            host.RunFrame();
            Assert.True(host.LastScreenshotSaved);
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out _, out var px, out var err), err);
            File.Delete(path);
            Color32 At(int x, int y) { int i = (y * w + x) * 4; return new Color32(px[i], px[i + 1], px[i + 2]); }
            // Two tiles across 100 pixels give stripes 25 wide, starting at x = 50; the samples at
            // 62, 87, 112 and 137 lie near their middles.
            Assert.True(Red(At(62, 100)) && Blue(At(87, 100)) && Red(At(112, 100)) && Blue(At(137, 100)),
                $"stripes {At(62, 100)} {At(87, 100)} {At(112, 100)} {At(137, 100)}");
            // Either colour passes, since the check is only that the line was drawn and not which
            // part of its sprite lies here.
            Assert.True(Red(At(100, 180)) || Blue(At(100, 180)), $"line {At(100, 180)}");
            Assert.Empty(errors);
        }
        finally { Application.logMessageReceived -= log; }
    }
}
