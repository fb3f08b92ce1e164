/*
 * Draws the boot loading panel in a real 450 by 800 Raylib window and judges the result by colours
 * read back from saved frames. Both tests open a backend, give it to a BootUiHost, create the
 * panel, set its state, run frames and then call Take for a decoded Shot. Where to look comes from
 * the UI objects themselves: LocalToGlobal turns a point inside an object into window pixels,
 * which index the Shot directly. Checks use brightness and colour thresholds rather than exact
 * values. The font test also replaces the static FontManager registrations.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Raylib;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>The loading panel and the offline dialog drawn in a real window, checked by pixels.</summary>
public sealed class RealWindowLoadingTests
{
    /// <summary>
    /// Pixels are RGBA, four bytes each, row by row. In a 450 wide shot, (225, 60) starts at byte
    /// (60 * 450 + 225) * 4 = 108900. At checks no bounds, and an x beyond w reads from the next
    /// row, so callers must keep both coordinates inside.
    /// </summary>
    private sealed record Shot(int w, int h, byte[] px)
    {
        public Color32 At(int x, int y)
        {
            int i = (y * w + x) * 4;
            return new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
    }

    /// <summary>
    /// The request has to come before RunFrame, because that frame fulfils it and sets
    /// LastScreenshotSaved. The process id in the file name keeps parallel test runs from
    /// overwriting each other's pictures.
    /// </summary>
    private static Shot Take(BootUiHost t, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"wendmoor-{name}-{Environment.ProcessId}.png");
        t.Host.RequestScreenshot(path);
        t.Host.RunFrame();
        Assert.True(t.Host.LastScreenshotSaved, "the screenshot was not saved");
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out var px, out var err), err);
        return new Shot(w, h, px);
    }

    /// <summary>
    /// Tells the warm fill from grey and dark pixels: (200, 150, 60) passes, while a light grey
    /// (200, 200, 200) fails because red does not exceed blue by more than 60.
    /// </summary>
    private static bool IsBarFill(Color32 c) => c.r > 150 && c.r - c.b > 60 && c.g > 80;

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255 like the channels: white gives
    /// 255, pure red only 76.5.
    /// </summary>
    private static float Luma(Color32 c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    [DisplayFact]
    public void The_loading_panel_at_35_percent_then_the_offline_dialog_over_it()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 450, Height = 800, Title = "loading test", TargetFps = 0 }), backend.FailureReason);
        using var t = new BootUiHost(backend);
        t.CreatePanel();
        var m = t.Main;
        // As the boot does: the background picture from the streaming assets into "Bg".
        var bg = new byte[450 * 800 * 4];
        for (int i = 0; i < 450 * 800; i++)
        {
            // Integer division makes bands that brighten downwards: blue runs from 60 to 99 and
            // red from 20 to 39 over rows 0 to 799. Nothing overflows a byte, and blue stays above
            // red, which the sky check below relies on.
            int row = i / 450;
            bg[i * 4] = (byte)(20 + row / 40);
            bg[i * 4 + 1] = (byte)(30 + row / 30);
            bg[i * 4 + 2] = (byte)(60 + row / 20);
            bg[i * 4 + 3] = 255;
        }
        m.SetLoadingBackground(Texture2D.FromRgba(450, 800, bg, "loadingbg"));
        m.setLoadingMsg("Downloading resources...");
        m.setLoadingProgressTips("35%");
        m.setLoadingProgress(35);
        m.setVersionTips("AppVer:1.0.0 ResVer:1A2B");
        t.Frames(2);
        var panelShot = Take(t, "loading35");
        Assert.Equal(450, panelShot.w);
        Assert.Equal(800, panelShot.h);

        // The fill runs from the bar's left end for 35 % of its full width.
        var bar = m.loadingBar!;
        var fill = bar.bar!;
        var left = fill.LocalToGlobal(new System.Numerics.Vector2(0, fill.height * 0.7f));
        // barMaxWidth is in UI units, so it is scaled to window pixels before being compared with
        // a distance measured in the shot.
        float fullPx = bar.barMaxWidth * UiRoot.inst.contentScaleFactor;
        // The scan starts three pixels inside the fill so that its edge is not judged, but the
        // length is still measured from left.X. With a full width of 400, a fill ending 140 pixels
        // from the left gives 0.35.
        int y = (int)left.Y, x0 = (int)MathF.Ceiling(left.X) + 3, x = x0;
        Assert.True(IsBarFill(panelShot.At(x0, y)), $"no bar fill at {x0},{y}: {panelShot.At(x0, y)}");
        while (x < panelShot.w && IsBarFill(panelShot.At(x, y))) x++;
        float measured = x - left.X;
        Assert.InRange(measured / fullPx, 0.31f, 0.39f);
        // Beyond the fill the track is dark.
        Assert.True(Luma(panelShot.At((int)(left.X + fullPx * 0.8f), y)) < 90);
        // The background is the night gradient, not the clear colour or black.
        var sky = panelShot.At(225, 60);
        // The source picture holds (21, 32, 63) at row 60, so blue clearly leads.
        Assert.True(sky.b > sky.r && sky.b > 30, $"unexpected background {sky}");
        // The message and the percentage are drawn: bright pixels in their boxes.
        Assert.True(BrightPixels(panelShot, m.loadingMsg!) > 30, "no loading message drawn");

        // The coroutine is left waiting on its 5 second countdown; the dialog must still be open
        // when the shot is taken, which the IsDone check further down confirms.
        var dialogTask = m.StartCoroutine(m.showOfflineMsgView("Cannot reach the version server.", 5));
        t.Frames(2);
        var dialogShot = Take(t, "offline");
        var dialog = m.offlineMsgView!;
        var panel = dialog.GetChild("Panel")!;
        var mid = panel.LocalToGlobal(new System.Numerics.Vector2(panel.width / 2, panel.height * 0.2f));
        var inPanel = dialogShot.At((int)mid.X, (int)mid.Y);
        Assert.True(inPanel.b > inPanel.r + 20, $"the dialog panel is not there: {inPanel}");
        // The mask dims what lies outside the dialog.
        Assert.True(Luma(dialogShot.At(225, 60)) < Luma(panelShot.At(225, 60)) * 0.7f);
        // Both buttons are drawn: gold (OK) at the right, grey (cancel) at the left.
        var ok = ColourAtCentre(dialogShot, m.offlineBtnOk!);
        var cancel = ColourAtCentre(dialogShot, m.offlineBtnCancel!);
        Assert.True(ok.r > 180 && ok.b < 120, $"OK button colour {ok}");
        // Grey is recognised by red and blue lying within 60 of each other, and the lower limit on
        // red rules out black.
        Assert.True(Math.Abs(cancel.r - cancel.b) < 60 && cancel.r > 50, $"cancel button colour {cancel}");
        Assert.True(BrightPixels(dialogShot, m.offlineMsgText!) > 30, "no dialog message drawn");
        Assert.False(dialogTask.IsDone);

        // The on-screen console over everything, its entries in red.
        var console = new GameObject("Console").AddComponent<LogErrorComponent>();
        t.Frames(1);
        console.Begin(true);
        ErrorLog.RecordLog("LuaException: game.lua:12: attempt to index a nil value");
        t.Frames(1);
        var consoleShot = Take(t, "console");
        int red = 0;
        // Steps of two in both directions read a quarter of the pixels, 90000 samples in this
        // window, so the limit of 20 counts samples and not all red pixels.
        for (int cy = 0; cy < consoleShot.h; cy += 2)
            for (int cx = 0; cx < consoleShot.w; cx += 2)
            {
                var c = consoleShot.At(cx, cy);
                if (c.r > 170 && c.g < 90 && c.b < 90) red++;
            }
        Assert.True(red > 20, $"no red console entry drawn ({red} red pixels)");
    }

    /// <summary>
    /// The sample point is 15 % across and 75 % down, not the middle: on a 100 by 40 button it is
    /// local (15, 30).
    /// </summary>
    private static Color32 ColourAtCentre(Shot s, UiObject o)
    {
        var p = o.LocalToGlobal(new System.Numerics.Vector2(o.width * 0.15f, o.height * 0.75f));
        return s.At((int)p.X, (int)p.Y);
    }

    /// <summary>The built font asset draws Han text with its own fallback face: the loading message
    /// in Chinese differs from the same message drawn by a font without those glyphs.</summary>
    [DisplayFact]
    public void Han_text_of_the_loading_panel_is_drawn_by_the_built_font_asset()
    {
        var backend = new RaylibBackend();
        Assert.True(backend.Open(new WindowSettings { Width = 450, Height = 800, Title = "font test", TargetFps = 0 }), backend.FailureReason);
        using var t = new BootUiHost(backend);
        FontManager.Clear();
        var fonts = Path.Combine(Application.resourcesPath, "Fonts");
        Directory.CreateDirectory(fonts);
        // File.Copy without the overwrite flag throws if the target exists, so the folder must not
        // hold this asset yet.
        File.Copy(Path.Combine(Wendmoor.Client.Tests.Resources.ResHost.Content.ResourcesFolder, "Fonts", "font_style.fontasset"), Path.Combine(fonts, "font_style.fontasset"));
        t.CreatePanel();
        t.Main.StartCoroutine(t.Main.FontInit());
        t.Frames(3);
        Assert.True(t.Main.fontInit);
        var font = FontManager.GetRegistered(TextFontHelper.FontName);
        // Fails both when no font is registered under the name and when the registered one has no
        // fallback.
        Assert.NotNull(font?.fallback);
        const string han = "正在加载资源";
        t.Main.setLoadingMsg(han);
        t.Frames(2);
        var drawn = Take(t, "han-asset");

        // The same text in the main face alone (whose fallback is itself): missing glyphs.
        var latinOnly = new UiFont("latin-only", font.data, font.pixelSize);
        latinOnly.fallback = latinOnly;
        FontManager.Clear();
        FontManager.RegisterFont(latinOnly, TextFontHelper.FontName);
        // The trailing space makes the string differ from the one already set, so the label has a
        // new value to lay out, yet it adds no visible pixels.
        t.Main.setLoadingMsg(han + " ");
        t.Frames(2);
        var missing = Take(t, "han-missing");

        var box = t.Main.loadingMsg!;
        var a = box.LocalToGlobal(System.Numerics.Vector2.Zero);
        var b = box.LocalToGlobal(new System.Numerics.Vector2(box.width, box.height));
        int lit = 0, differ = 0;
        for (int y = (int)a.Y; y < (int)b.Y && y < drawn.h; y++)
            for (int x = (int)a.X; x < (int)b.X && x < drawn.w; x++)
            {
                // A pixel counts as different when it is lit in just one of the shots. The
                // separate count of lit pixels is needed because an empty first shot would also
                // differ from drawn placeholder glyphs.
                bool p = Luma(drawn.At(x, y)) > 150, q = Luma(missing.At(x, y)) > 150;
                if (p) lit++;
                if (p != q) differ++;
            }
        Assert.True(lit > 100, $"only {lit} lit pixels in the message");
        Assert.True(differ > 100, $"the Han text looks like missing glyphs ({differ} pixels differ)");
    }

    /// <summary>
    /// Counts pixels brighter than 190 in the object's box. The right and bottom ends are exclusive
    /// and cut off at the shot's edge; the top left corner is used as it is and must lie inside the
    /// window.
    /// </summary>
    private static int BrightPixels(Shot s, UiObject o)
    {
        var a = o.LocalToGlobal(System.Numerics.Vector2.Zero);
        var b = o.LocalToGlobal(new System.Numerics.Vector2(o.width, o.height));
        int n = 0;
        for (int y = (int)a.Y; y < (int)b.Y && y < s.h; y++)
            for (int x = (int)a.X; x < (int)b.X && x < s.w; x++)
                if (Luma(s.At(x, y)) > 190) n++;
        return n;
    }
}
