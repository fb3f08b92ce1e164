/*
 * Runs GameMain.FontInit with the font asset missing, cut short or whole, and checks that fontInit
 * is set in each case. The assets are built from the DejaVu font at its Linux system path, so the
 * test needs that file.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

public sealed class FontInitTests
{
    /// <summary>A broken or missing font asset says so and the boot goes on with the default font;
    /// a good one becomes the UI font "font_style" with the asset's fallback face.</summary>
    [Theory]
    [InlineData("missing", "the font asset Fonts/font_style is missing; texts use the default font")]
    [InlineData("cut", "the font asset Fonts/font_style is broken (face 1 is cut off")]
    [InlineData("good", null)]
    public void The_font_init_answers_for_every_font_asset(string asset, string? line)
    {
        using var t = new BootUiHost();
        // The registry is static; a font left from an earlier test would hide a failed load.
        FontManager.Clear();
        var dejaVu = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        // Two faces are packed, counted from 0, so cutting the last 100 bytes damages face 1.
        var bytes = new FontAsset(32, [dejaVu, dejaVu]).ToBytes();
        var folder = Path.Combine(Application.resourcesPath, "Fonts");
        Directory.CreateDirectory(folder);
        if (asset == "cut") File.WriteAllBytes(Path.Combine(folder, "font_style.fontasset"), bytes[..^100]);
        if (asset == "good") File.WriteAllBytes(Path.Combine(folder, "font_style.fontasset"), bytes);

        t.Main.StartCoroutine(t.Main.FontInit());
        t.Frames(3);
        Assert.True(t.Main.fontInit);
        var font = FontManager.GetRegistered(TextFontHelper.FontName);
        if (line == null)
        {
            Assert.Empty(t.Errors);
            Assert.Equal(dejaVu, font!.fallback!.data);
        }
        else
        {
            Assert.Null(font);
            // Compares the beginning only, since the expected text for "cut" stops in
            // mid-sentence.
            Assert.Contains(t.Lines, l => l.Text.StartsWith(line, StringComparison.Ordinal));
        }
    }
}
