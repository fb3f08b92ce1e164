/*
 * Builds a one-bone skeleton with a red sprite and checks the centre pixel of the window, first
 * half transparent and then greyed. The material is shared by the skeleton's atlas asset and the
 * mesh renderer, so a keyword set on it later reaches the drawing without a new initialisation.
 * Each sample runs a frame of its own to obtain a screenshot. Errors logged meanwhile are
 * collected and must stay absent.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Client.Tests.Boot;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Raylib;
using Wendmoor.Engine.Skeletal;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>The model shader in a real window: a red skeleton on black fades to half through
/// <see cref="ModelAlpha"/>, and turns grey under the keyword "GRAYED".</summary>
public sealed class RealWindowModelTests
{
    /// <summary>
    /// The attachment is 100 × 100, drawn about the root bone, so it covers the centre of the
    /// window. Its sprite name "body" must match the name added to the atlas.
    /// </summary>
    private const string Json = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "attachments": { "body": { "sprite": "body", "width": 100, "height": 100 } },
          "animations": { "idle": { "duration": 1 } } }
        """;

    [DisplayFact]
    public void A_skeleton_model_fades_and_greys_through_the_model_shader()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 200, Title = "model test", TargetFps = 0 }), backend.FailureReason);
        var errors = new List<string>();
        Application.LogCallback log = (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        Application.logMessageReceived += log;
        try
        {
            using var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60));
            var camGo = new GameObject("Scene Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.orthographicSize = 1;
            cam.backgroundColor = new Color(0, 0, 0, 1);

            var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++) tex.SetPixel(x, y, new Color(1, 0, 0));
            tex.Apply();
            var atlas = new SpriteAtlas("model");
            atlas.Add("body", tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            // The shader is registered first because the material looks it up by name.
            ModelShader.Ensure();
            var material = new Material(ModelShader.Name) { mainTexture = tex };

            var go = new GameObject("Model");
            var skel = go.AddComponent<SkeletalAnimation>();
            skel.skeletonDataAsset = new SkeletonDataAsset
            {
                name = "model", skeletonJson = Json,
                atlasAssets = new[] { new SkeletonAtlasAsset { atlas = atlas, materials = new[] { material } } },
            };
            // Initialisation comes after the data asset is assigned, since the skeleton is built
            // from it.
            skel.Initialize(true);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            go.AddComponent<ModelAlpha>().SetAlpha(0.5f);

            // Requests a screenshot, runs the frame that serves it and returns the pixel at (100,
            // 100). The tag keeps the two files of a run apart and the process id those of
            // parallel runs.
            Color32 Centre(string tag)
            {
                string path = Path.Combine(Path.GetTempPath(), $"wendmoor-model-{tag}-{Environment.ProcessId}.png");
                host.RequestScreenshot(path);
                host.RunFrame();
                Assert.True(host.LastScreenshotSaved);
                Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out _, out var px, out var err), err);
                File.Delete(path);
                int i = (100 * w + 100) * 4;
                return new Color32(px[i], px[i + 1], px[i + 2]);
            }

            host.RunFrame();
            var faded = Centre("faded");
            // Half of 255 over black is about 127, in the middle of the accepted range; green and
            // blue must stay near zero.
            Assert.True(faded.r is > 100 and < 160 && faded.g < 30 && faded.b < 30, $"faded {faded}");

            material.EnableKeyword("GRAYED");
            var grey = Centre("grey");
            // Grey means that the three channels lie within 8 of each other. The range from 20 to
            // 60 holds 38, which is half of 255 times the common luma weight of 0.3 for red.
            Assert.True(Math.Abs(grey.r - grey.g) < 8 && Math.Abs(grey.g - grey.b) < 8 && grey.r is > 20 and < 60, $"grey {grey}");
            Assert.Empty(errors);
        }
        finally { Application.logMessageReceived -= log; }
    }
}
