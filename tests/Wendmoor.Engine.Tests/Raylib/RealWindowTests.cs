/*
 * Draws through a real raylib window and checks the resulting pixels, along with sound playback
 * and opening and closing the window. The common path is to open a backend, build a scene under an
 * EngineHost with a virtual clock, run frames, request a screenshot and run one more frame that
 * writes it. After the host is disposed, Decode loads the picture, and At and Near compare sample
 * points with expected colours. Under a pixel-perfect camera one world unit is 100 pixels and the
 * camera's position falls on the window centre, which is how most sample points are derived.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Engine.Tests.Raylib;

[Collection("engine")]
public sealed class RealWindowTests
{
    private static (int w, int h, byte[] px) Decode(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var px, out var err), err);
        return (w, h, px);
    }

    private static Color32 At((int w, int h, byte[] px) img, int x, int y)
    {
        // Rows run from the top with four bytes per pixel: in a 300-wide image, (5, 5) starts at
        // byte (5 * 300 + 5) * 4 = 6020. The coordinates must lie inside the image.
        int i = (y * img.w + x) * 4;
        return new Color32(img.px[i], img.px[i + 1], img.px[i + 2], img.px[i + 3]);
    }

    private static void Near(Color32 expected, Color32 actual)
    {
        // A channel may be off by 11 but not by 12, which leaves room for rounding; alpha is not
        // compared.
        Assert.True(Math.Abs(expected.r - actual.r) < 12 && Math.Abs(expected.g - actual.g) < 12 && Math.Abs(expected.b - actual.b) < 12,
            $"expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void A_texture_or_font_destroyed_after_it_was_drawn_in_a_frame_still_shows_what_was_drawn()
    {
        using var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 64, Height = 64, TargetFps = 0 }), backend.FailureReason);
        var r = backend.RaylibRenderer;
        var whole = new RectF(0, 0, 4, 4);
        var red = new Color32(230, 20, 20);
        backend.BeginFrame();
        // Drawn, then destroyed and replaced within the frame (as a font whose glyph atlas grows
        // is): the new texture may get the old one's name from the driver, and what was drawn
        // with the old one must not come out with the new one.
        int first = r.CreateTexture(4, 4, Solid(4, 4, red));
        r.DrawTexture(first, whole, new RectF(0, 0, 32, 64), Vector2.Zero, 0, Color32.White);
        r.DestroyTexture(first);
        // The second texture is never drawn, so any green in the read-back would come from the
        // first draw picking up the wrong texture.
        int second = r.CreateTexture(4, 4, Solid(4, 4, new Color32(20, 220, 40)));
        var px = backend.ReadScreen(out int w, out _)!;
        r.DestroyTexture(second);
        backend.EndFrame();
        // The middle of the drawn quad, which fills the left half of the window: column 16, row
        // 32.
        int i = (32 * w + 16) * 4;
        Near(red, new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]));
    }

    [DisplayFact]
    public void Sprites_and_text_drawn_through_the_frame_loop_appear_in_the_screenshot()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 300, Height = 400, Title = "engine test", TargetFps = 0 }), backend.FailureReason);
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-shot-{Environment.ProcessId}.png");
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = new Color32(20, 30, 60);
            cam.SetPixelPerfect();

            var red = Texture2D.FromRgba(100, 100, Solid(100, 100, new Color32(230, 20, 20)), "red");
            var green = Texture2D.FromRgba(40, 40, Solid(40, 40, new Color32(20, 220, 40)), "green");
            var back = new GameObject("back").AddComponent<SpriteRenderer>();
            back.sprite = Sprite.Create(red);
            // Drawn later in the list but with a higher order: it must end up on top of the red square.
            var front = new GameObject("front").AddComponent<SpriteRenderer>();
            front.sprite = Sprite.Create(green);
            front.sortingOrder = 5;
            // 30 px right and up from the centre (150, 200) puts the green square's centre at
            // (180, 170), covering x 160 to 200 and y 150 to 190.
            front.transform.position = new Vector3(0.3f, 0.3f, 0);
            back.sortingOrder = 1;

            var label = new GameObject("label").AddComponent<TextMesh>();
            label.text = "WENDMOOR";
            label.fontSize = 40;
            label.anchor = TextAnchor.MiddleCenter;
            label.color = Color.white;
            label.transform.position = new Vector3(0, -1.4f, 0);

            new FrameDriver(host).Frames(3);
            // The request must come before the frame it captures; the next RunFrame saves the file
            // and sets LastScreenshotSaved.
            host.RequestScreenshot(shot);
            host.RunFrame();
            Assert.True(host.LastScreenshotSaved);
        }

        var img = Decode(shot);
        Assert.Equal(300, img.w);
        Assert.Equal(400, img.h);
        Near(new Color32(20, 30, 60), At(img, 5, 5));
        // The red square covers screen (100..200, 150..250); the green one its upper-right corner area.
        Near(new Color32(230, 20, 20), At(img, 130, 230));
        Near(new Color32(20, 220, 40), At(img, 180, 170));
        // Both triangles of the green quad: near its top-left and bottom-right corners.
        Near(new Color32(20, 220, 40), At(img, 164, 154));
        Near(new Color32(20, 220, 40), At(img, 196, 186));
        Near(new Color32(20, 30, 60), At(img, 90, 200));
        // The text sits centred 140 px below the centre: some bright pixels there, none far from it.
        int bright = 0;
        // Asking for high red and high green together leaves out both squares, (230, 20, 20) and
        // (20, 220, 40), and the background, so only the white text counts.
        for (int y = 320; y < 360; y++)
            for (int x = 40; x < 260; x++)
                if (At(img, x, y).r > 200 && At(img, x, y).g > 200) bright++;
        Assert.True(bright > 100, $"only {bright} text pixels");
        // Set WENDMOOR_KEEP_SHOTS to keep the picture; a failed assertion above also leaves it
        // behind, because the deletion comes last.
        if (Environment.GetEnvironmentVariable("WENDMOOR_KEEP_SHOTS") == null) File.Delete(shot);
    }

    /// <summary>
    /// The capture camera and its sprite sit at x = 50, and the culling masks keep the two views
    /// apart: the capture camera sees only layer 3, the main camera only layer 0. The main camera
    /// then shows the captured texture as an ordinary sprite, so the orientation is checked twice,
    /// in the read-back and on screen.
    /// </summary>
    [DisplayFact]
    public void Camera_renders_into_a_render_texture_whose_pixels_read_back_and_draw_upright()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 200, TargetFps = 0 }), backend.FailureReason);
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-rt-{Environment.ProcessId}.png");
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            var rt = RenderTexture.GetTemporary(100, 100);
            var capGo = new GameObject("capture");
            capGo.transform.position = new Vector3(50, 0, -10);
            var cap = capGo.AddComponent<Camera>();
            cap.targetTexture = rt;
            // Half the view height in world units: one unit spans the 100 px texture, so the
            // sprite at half scale covers pixels 25 to 75.
            cap.orthographicSize = 0.5f;
            cap.backgroundColor = new Color32(0, 0, 255);
            // A sprite whose top half is white and bottom half red, seen only by the capture camera.
            var px = Solid(100, 100, new Color32(255, 0, 0));
            // 50 rows of 100 pixels, 4 bytes each: the first 20,000 bytes are the top half, and
            // setting them to 255 makes it opaque white.
            for (int i = 0; i < 50 * 100 * 4; i++) px[i] = 255;
            var item = new GameObject("item") { layer = 3 }.AddComponent<SpriteRenderer>();
            item.sprite = Sprite.Create(Texture2D.FromRgba(100, 100, px));
            item.transform.position = new Vector3(50, 0, 0);
            item.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            cap.cullingMask = 1 << 3;

            var mainGo = new GameObject("main") { tag = "MainCamera" };
            mainGo.transform.position = new Vector3(0, 0, -10);
            var main = mainGo.AddComponent<Camera>();
            main.depth = 1;
            main.SetPixelPerfect();
            main.cullingMask = 1;
            var shown = new GameObject("shown").AddComponent<SpriteRenderer>();
            shown.sprite = Sprite.Create(rt);

            host.RunFrame();
            // ReadPixels takes its source from this static property, so it is set just for the
            // read and then reset to null to keep later code from reading this texture.
            RenderTexture.active = rt;
            var read = new Texture2D(100, 100);
            Assert.True(read.ReadPixels(new Rect(0, 0, 100, 100), 0, 0));
            RenderTexture.active = null;
            // Top of the capture: the white half of the sprite; its lower middle red; outside it blue.
            Near(new Color32(255, 255, 255), read.GetPixel32(50, 60));
            // GetPixel32 counts y up from the bottom, the reverse of At: y 60 is above the middle
            // and white, y 40 below it and red.
            Near(new Color32(255, 0, 0), read.GetPixel32(50, 40));
            Near(new Color32(0, 0, 255), read.GetPixel32(5, 5));

            host.RequestScreenshot(shot);
            host.RunFrame();
        }
        var img = Decode(shot);
        // The render texture drawn at the screen centre keeps white above red.
        Near(new Color32(255, 255, 255), At(img, 100, 90));
        // The 100 px texture covers 50 to 150 on screen, so y 110 is just below its centre and
        // (55, 55) lies inside its blue border.
        Near(new Color32(255, 0, 0), At(img, 100, 110));
        Near(new Color32(0, 0, 255), At(img, 55, 55));
        File.Delete(shot);
    }

    private sealed class ConsoleWindow : Component
    {
        public Rect rect = new(20, 40, 260, 300);
        public Vector2 scroll;

        /// <summary>
        /// The component holds the window's state between calls, so the returned rectangle is
        /// stored back here, as the scroll position is in Draw.
        /// </summary>
        protected internal override void OnGUI() => rect = GUI.Window(0, rect, Draw, "Console");

        private void Draw(int id)
        {
            GUILayout.BeginHorizontal();
            GUILayout.Button("Clear", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100));
            GUILayout.Button("Close", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100));
            GUILayout.EndHorizontal();
            scroll = GUILayout.BeginScrollView(scroll);
            for (int i = 0; i < 30; i++)
            {
                // contentColor applies to the GUI calls that follow, so it is put back after each
                // entry; otherwise the red would leak into other controls.
                var old = GUI.contentColor;
                GUI.contentColor = new Color(1, 0, 0, 1);
                GUILayout.TextArea($"error {i}: something went wrong in a long line that has to wrap");
                GUI.contentColor = old;
            }
            GUILayout.EndScrollView();
        }
    }

    /// <summary>
    /// The window covers x 20 to 280 and y 40 to 340, and its 30 long entries are taller than it.
    /// Red text must appear inside its lower part and nowhere else, which catches a scroll view
    /// that does not clip its content.
    /// </summary>
    [DisplayFact]
    public void Gui_window_with_buttons_and_a_scrolled_list_of_red_text_is_drawn_over_the_scene()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 300, Height = 400, TargetFps = 0 }), backend.FailureReason);
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-gui-{Environment.ProcessId}.png");
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = new Color32(0, 90, 0);
            new GameObject("console").AddComponent<ConsoleWindow>();
            new FrameDriver(host).Frames(2);
            host.RequestScreenshot(shot);
            host.RunFrame();
            Assert.True(host.LastScreenshotSaved);
        }
        var img = Decode(shot);
        var skin = GUI.skin;
        Near(new Color32(0, 90, 0), At(img, 5, 5));
        Near(new Color32(0, 90, 0), At(img, 290, 390));
        // Title bar and the window body just below the buttons (left of the scroll bar).
        Near(skin.windowTitleFocused, At(img, 30, 44));
        int red = 0, redOutside = 0;
        for (int y = 0; y < img.h; y++)
            for (int x = 0; x < img.w; x++)
            {
                var c = At(img, x, y);
                if (c.r < 150 || c.g > 80 || c.b > 80) continue;
                if (x >= 20 && x < 280 && y >= 90 && y < 340) red++;
                else redOutside++;
            }
        Assert.True(red > 300, $"only {red} red text pixels in the scroll view");
        Assert.Equal(0, redOutside);
        if (Environment.GetEnvironmentVariable("WENDMOOR_KEEP_SHOTS") == null) File.Delete(shot);
    }

    [AudioDeviceFact]
    [Trait("Device", "Sound")]
    public void Sound_plays_through_the_sound_device_in_real_time_and_ends()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 200, TargetFps = 60 }), backend.FailureReason);
        using var host = new EngineHost(backend, new RealFrameClock());
        // 44100 / 4 = 11025 mono samples at 44100 Hz last a quarter of a second; the loop below
        // fills them with a 440 Hz sine at 0.3 of full scale.
        var clip = AudioClip.Create("beep", 44100 / 4, 1, 44100);
        var pcm = new float[clip.samples];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 44100);
        clip.SetData(pcm, 0);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        host.RunFrame();
        Assert.Equal("raylib", backend.OpenAudioDevice().Name);
        int frames = 0;
        // About 15 frames are enough at 60 fps; the limit of 600, roughly ten seconds, only ends
        // the loop when the sound never stops, and the assertion after it then fails.
        while (source.isPlaying && frames < 600)
        {
            host.RunFrame();
            frames++;
        }
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    /// <summary>ASTC blocks of one colour (constant-colour blocks: a fixed marker, then 16-bit RGBA).</summary>
    private static byte[] AstcSolid(int width, int height, int block, Color32 c)
    {
        // Both sides are rounded up to whole blocks: 50 px in blocks of 4 gives (50 + 3) / 4 = 13
        // per side, so 169 blocks of 16 bytes.
        int n = (width + block - 1) / block * ((height + block - 1) / block);
        var data = new byte[n * 16];
        for (int i = 0; i < n; i++)
        {
            var b = data.AsSpan(i * 16, 16);
            new byte[] { 0xFC, 0xFD, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }.CopyTo(b);
            // Multiplying by 257 stretches 8 bits over the full 16-bit range: 0 stays 0 and 255
            // becomes 65535. The four channels fill bytes 8 to 15.
            BitConverter.TryWriteBytes(b[8..], (ushort)(c.r * 257));
            BitConverter.TryWriteBytes(b[10..], (ushort)(c.g * 257));
            BitConverter.TryWriteBytes(b[12..], (ushort)(c.b * 257));
            BitConverter.TryWriteBytes(b[14..], (ushort)(c.a * 257));
        }
        return data;
    }

    [DisplayFact]
    public void Astc_textures_of_every_square_block_size_are_drawn() => DrawAstc(onCpu: false);

    [DisplayFact]
    public void Astc_textures_decoded_on_the_cpu_are_drawn_the_same() => DrawAstc(onCpu: true);

    /// <summary>
    /// Draws one 50 px texture per block size, side by side, and checks the colour in the middle of
    /// each. Both callers share the scene and the expected colours, so the CPU decoder is held to
    /// the same result as the default path.
    /// </summary>
    private static void DrawAstc(bool onCpu)
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 600, Height = 100, TargetFps = 0 }), backend.FailureReason);
        // Switched after the window is open and before the first texture is created, so that all
        // six take the CPU path.
        if (onCpu) backend.RaylibRenderer.DecodeAstcOnCpu();
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-astc-{Environment.ProcessId}.png");
        var blocks = new[] { (4, TextureFormat.ASTC_4x4), (5, TextureFormat.ASTC_5x5), (6, TextureFormat.ASTC_6x6),
            (8, TextureFormat.ASTC_8x8), (10, TextureFormat.ASTC_10x10), (12, TextureFormat.ASTC_12x12) };
        var colors = new[] { new Color32(220, 30, 30), new Color32(30, 200, 40), new Color32(40, 60, 230),
            new Color32(230, 210, 20), new Color32(200, 40, 200), new Color32(20, 210, 210) };
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = new Color32(0, 0, 0);
            cam.SetPixelPerfect();
            for (int i = 0; i < blocks.Length; i++)
            {
                // 50 pixels is not a whole number of blocks for most sizes: the edge blocks are partial.
                var tex = new Texture2D(50, 50, blocks[i].Item2, false);
                tex.LoadRawTextureData(AstcSolid(50, 50, blocks[i].Item1, colors[i]));
                tex.Apply();
                var sr = new GameObject($"astc{blocks[i].Item1}").AddComponent<SpriteRenderer>();
                sr.sprite = Sprite.Create(tex);
                // Column i is centred at screen x 300 + (-2.5 + i) * 100 = 50 + 100 * i, the
                // formula the checks below use.
                sr.transform.position = new Vector3(-2.5f + i, 0, 0);
            }
            host.RunFrame();
            host.RequestScreenshot(shot);
            host.RunFrame();
        }
        var img = Decode(shot);
        for (int i = 0; i < blocks.Length; i++) Near(colors[i], At(img, 50 + 100 * i, 50));
        // x 90 lies in the gap between the first square (25 to 75) and the second (125 to 175).
        Near(new Color32(0, 0, 0), At(img, 50 + 100 * 0 + 40, 50));
        File.Delete(shot);
    }

    /// <summary>
    /// On screen the line runs from (50, 250) up to (150, 50) and down to (250, 250), 20 px wide,
    /// with the colour going from red to blue along its length.
    /// </summary>
    [DisplayFact]
    public void A_bent_line_with_a_colour_ramp_is_drawn_as_a_solid_strip()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 300, Height = 300, TargetFps = 0 }), backend.FailureReason);
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-line-{Environment.ProcessId}.png");
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = new Color32(0, 0, 0);
            cam.SetPixelPerfect();
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(-1, -1, 0), new Vector3(0, 1, 0), new Vector3(1, -1, 0) });
            line.startWidth = line.endWidth = 0.2f;
            line.startColor = new Color(1, 0, 0, 1);
            line.endColor = new Color(0, 0, 1, 1);
            host.RunFrame();
            host.RequestScreenshot(shot);
            host.RunFrame();
        }
        var img = Decode(shot);
        // Along the first leg it is red, along the second blue; the apex is filled, the middle below it empty.
        var onFirst = At(img, 75, 200);
        var onSecond = At(img, 225, 200);
        // At y 200 each leg is a quarter of the way up from its foot, at x 75 and x 225. That is
        // one eighth of the whole line from its end, so the end colour still dominates.
        Assert.True(onFirst.r > 150 && onFirst.b < 110, $"first leg {onFirst}");
        Assert.True(onSecond.b > 150 && onSecond.r < 110, $"second leg {onSecond}");
        // Near the apex the ramp is about halfway, part red and part blue, so the sum is tested
        // rather than one channel.
        Assert.True(At(img, 150, 56).r + At(img, 150, 56).b > 150, $"apex {At(img, 150, 56)}");
        Near(new Color32(0, 0, 0), At(img, 150, 200));
        if (Environment.GetEnvironmentVariable("WENDMOOR_KEEP_SHOTS") == null) File.Delete(shot);
    }

    /// <summary>
    /// Three quads share one scene: a tinted one, a copy of it with a keyword switched on, and one
    /// whose shader does not compile. The last must still appear in its material colour and log an
    /// error instead of stopping the frame.
    /// </summary>
    [DisplayFact]
    public void Materials_draw_through_their_shader_programs_and_a_broken_one_draws_plain()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 400, Height = 200, TargetFps = 0 }), backend.FailureReason);
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-shader-{Environment.ProcessId}.png");
        var errors = new List<string>();
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            Application.logMessageReceived += onLog;
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.backgroundColor = new Color32(0, 0, 0);
            cam.SetPixelPerfect();
            Shader.Register("Test/Tint", Materials.ShaderTests.TintSource);
            Shader.Register("Test/Broken", "#version 330\nthis is not glsl");
            var tint = new Material("Test/Tint");
            tint.SetColor("_Tint", new Color(0, 0.5f, 1, 1));
            // The copy takes over _Tint, and the keyword is enabled on the copy alone, so the left
            // quad keeps its colour.
            var grey = new Material(tint);
            grey.EnableKeyword("GRAYED");
            var broken = new Material("Test/Broken") { color = new Color(1, 1, 0, 1) };
            Materials.ShaderTests.Quad(tint, new Vector3(-1.2f, 0, 0));
            Materials.ShaderTests.Quad(grey, new Vector3(0, 0, 0));
            Materials.ShaderTests.Quad(broken, new Vector3(1.2f, 0, 0));
            host.RunFrame();
            host.RequestScreenshot(shot);
            host.RunFrame();
        }
        // logMessageReceived is static, so without this the handler would outlive the test and go
        // on collecting errors from others.
        Application.logMessageReceived -= onLog;
        var img = Decode(shot);
        Near(new Color32(0, 128, 255), At(img, 80, 100));
        // Weighted grey of the tint (0, 0.5, 1), where red adds nothing: 0.2935 + 0.114 = 0.4075,
        // times 255 is 104 after rounding.
        int g = (int)Math.Round((0.5 * 0.587 + 0.114) * 255);
        Near(new Color32((byte)g, (byte)g, (byte)g), At(img, 200, 100));
        Near(new Color32(255, 255, 0), At(img, 320, 100));
        Near(new Color32(0, 0, 0), At(img, 200, 20));
        // The broken material was drawn in two frames but must be reported once.
        Assert.Single(errors, e => e.Contains("Test/Broken"));
        File.Delete(shot);
    }

    private sealed class TwoLabels : Component
    {
        protected internal override void OnGUI()
        {
            GUI.Label(new Rect(0, 0, 200, 40), "ЖЖЖЖ");
            GUI.Label(new Rect(0, 50, 200, 40), "????");
        }
    }

    [DisplayFact]
    public void Text_beyond_latin_gets_its_own_glyphs_in_the_default_font()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 200, Height = 100, TargetFps = 0 }), backend.FailureReason);
        var shot = Path.Combine(Path.GetTempPath(), $"wendmoor-glyphs-{Environment.ProcessId}.png");
        using (var host = new EngineHost(backend, new VirtualFrameClock(1.0 / 60)))
        {
            new GameObject("labels").AddComponent<TwoLabels>();
            host.RunFrame();
            host.RequestScreenshot(shot);
            host.RunFrame();
        }
        var img = Decode(shot);
        // The same place in each label: Cyrillic letters drawn as themselves differ from the
        // question marks a missing glyph would show.
        int lit = 0, differ = 0;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 200; x++)
            {
                bool a = At(img, x, y).r > 128, b = At(img, x, y + 50).r > 128;
                if (a) lit++;
                if (a != b) differ++;
            }
        // Without this check a blank first label would pass the next one, since the question marks
        // alone make the pixels differ.
        Assert.True(lit > 40, $"only {lit} lit pixels");
        Assert.True(differ > 40, $"the letters look like question marks ({differ} pixels differ)");
        if (Environment.GetEnvironmentVariable("WENDMOOR_KEEP_SHOTS") == null) File.Delete(shot);
    }

    [DisplayFact]
    public void Window_reports_its_size_and_reopens_after_closing()
    {
        // The backend is disposed at the end of each pass, so the second Open has to work in a
        // process that has already closed a window.
        for (int i = 0; i < 2; i++)
        {
            using var backend = new RaylibBackend();
            Assert.True(backend.Open(new WindowSettings { Width = 240, Height = 320, TargetFps = 0 }));
            Assert.Equal(240, backend.ScreenWidth);
            Assert.Equal(320, backend.ScreenHeight);
            var input = new InputState();
            backend.BeginFrame();
            backend.EndFrame();
            backend.PollInput(input);
            Assert.False(backend.CloseRequested);
        }
    }

    [Fact]
    public void Open_without_a_display_returns_false_instead_of_crashing()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block restores it; later
        // display tests would otherwise fail to open their windows.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            using var backend = new RaylibBackend();
            Assert.False(backend.Open(new WindowSettings()));
            Assert.Contains("DISPLAY", backend.FailureReason);
            Assert.False(backend.HasWindow);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    private static byte[] Solid(int w, int h, Color32 c)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a; }
        return px;
    }
}
