/*
 * Runs the content build on the sample game and inspects the font asset it writes. One test uses
 * the default font folders and checks glyph coverage of the sample's texts. The others work on a
 * copy of the sample, so that they can limit the font folders or replace the recipe without
 * touching the repository. Each test builds below its own temporary root, which Dispose removes.
 */
using Wendmoor.Content.Build;
using Wendmoor.Content.Tests.Packaging;
using Wendmoor.UI;

namespace Wendmoor.Content.Tests.Fonts;

/// <summary>The font asset the boot loads, made by the content build from the set-up's fonts.</summary>
public sealed class FontStepTests : IDisposable
{
    /// <summary>
    /// The first face of the sample's asset; the Han file below is the second one, used as the
    /// fallback.
    /// </summary>
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Han = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-font-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string AssetFile(ContentBuildResult r) => Path.Combine(r.ResourcesFolder, "Fonts", "font_style.fontasset");

    /// <summary>
    /// File.Copy does not overwrite, so a second call in the same test would throw on the first
    /// file.
    /// </summary>
    private string CopyOfSample()
    {
        var from = ContentPackagingTests.SampleGame();
        var to = Path.Combine(_root, "game");
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        return to;
    }

    [Fact]
    public void The_sample_font_asset_draws_every_character_of_the_sample_texts()
    {
        // Checked first so that a machine without the fonts fails with the install hint and not
        // with a list of missing characters.
        Assert.True(File.Exists(Latin) && File.Exists(Han), "the set-up's fonts are missing (scripts/setup.sh fonts installs them)");
        var r = ContentBuilder.Build(new ContentBuildOptions { GameFolder = ContentPackagingTests.SampleGame(), OutputFolder = Path.Combine(_root, "out") });
        Assert.DoesNotContain(r.Warnings, w => w.StartsWith("font ", StringComparison.Ordinal));
        var asset = FontAsset.Read(File.ReadAllBytes(AssetFile(r)), out var error);
        Assert.True(asset != null, error);
        Assert.Equal(2, asset.faces.Count);
        var font = asset.CreateFont("font_style");

        // Every text the sample shows, in every language: boot texts, game texts, UI texts.
        var game = ContentPackagingTests.SampleGame();
        // The files are read whole, so JSON keys and punctuation are checked along with the
        // visible texts.
        var texts = new List<string> { File.ReadAllText(Path.Combine(game, "app", "Config.json")) };
        foreach (var f in Directory.EnumerateFiles(Path.Combine(game, "lang"), "*.*", SearchOption.AllDirectories)) texts.Add(File.ReadAllText(f));
        var lacking = new SortedSet<string>(StringComparer.Ordinal);
        int han = 0;
        // Runes and not chars, so a character stored as a surrogate pair is looked up once by its
        // full code point.
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
            {
                // Line breaks, tabs and other control characters need no glyph.
                if (rune.Value < 32) continue;
                // Counts characters in the basic CJK ideograph block, U+4E00 to U+9FFF.
                if (rune.Value is >= 0x4E00 and <= 0x9FFF) han++;
                // A character is lacking only when both the main face and the fallback miss it;
                // with no fallback the main face decides alone.
                if (!font.HasGlyph(rune.Value) && !(font.fallback?.HasGlyph(rune.Value) ?? false)) lacking.Add(rune.ToString());
            }
        // Without this the test could pass on Latin text alone and prove nothing about the
        // fallback.
        Assert.True(han > 10, "the sample has Han text to show");
        Assert.Empty(lacking);
    }

    [Fact]
    public void A_missing_face_is_named_with_its_package_and_installing_it_rebuilds_the_asset()
    {
        var fonts = Path.Combine(_root, "fonts");
        Directory.CreateDirectory(fonts);
        var game = CopyOfSample();
        // The only font folder starts empty, so fonts installed on the machine do not count and
        // the test decides which faces are found.
        var options = new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "out"), FontFolders = [fonts] };

        var none = ContentBuilder.Build(options);
        // With no face at all the build still succeeds, but it writes no asset and reports the gap
        // as warnings.
        Assert.False(File.Exists(AssetFile(none)));
        Assert.Contains(none.Warnings, w => w.Contains("fonts-dejavu-core", StringComparison.Ordinal));
        Assert.Contains(none.Warnings, w => w.Contains("no face found", StringComparison.Ordinal));

        File.Copy(Latin, Path.Combine(fonts, "DejaVuSans.ttf"));
        var latinOnly = ContentBuilder.Build(options);
        // Nothing changed but the font folder, so a rebuild here shows that the fonts found are
        // part of the up-to-date check.
        Assert.True(latinOnly.Rebuilt);
        // One face is enough for an asset; the missing second one is still reported by its package
        // name.
        Assert.Single(FontAsset.Read(File.ReadAllBytes(AssetFile(latinOnly)), out _)!.faces);
        Assert.Contains(latinOnly.Warnings, w => w.Contains("fonts-droid-fallback", StringComparison.Ordinal));

        // The fallback arrives in a sub-folder, as packages put it.
        Directory.CreateDirectory(Path.Combine(fonts, "droid"));
        File.Copy(Han, Path.Combine(fonts, "droid", "DroidSansFallbackFull.ttf"));
        var both = ContentBuilder.Build(options);
        Assert.True(both.Rebuilt);
        Assert.Empty(both.Warnings);
        var asset = FontAsset.Read(File.ReadAllBytes(AssetFile(both)), out _)!;
        // The asset holds the font file's bytes unchanged, and the faces keep the recipe's order.
        Assert.Equal(File.ReadAllBytes(Han), asset.faces[1]);
        // A fourth build with the same fonts must do nothing, which shows that the rebuilds above
        // came from the added files.
        Assert.False(ContentBuilder.Build(options).Rebuilt);
    }

    /// <summary>
    /// The four recipes are a path in place of a file name, an empty face list, a pixel size of 4
    /// below the lower limit of 8, and a face without its "files" list.
    /// </summary>
    [Theory]
    [InlineData("""{"faces": [{"files": ["../../etc/passwd"]}]}""", "not a plain font file name")]
    [InlineData("""{"faces": []}""", "no faces")]
    [InlineData("""{"pixelSize": 4, "faces": [{"files": ["a.ttf"]}]}""", "is not 8 to 128")]
    [InlineData("""{"faces": [{"name": "a.ttf"}]}""", "\"files\" list")]
    public void A_bad_font_recipe_is_a_build_error_naming_the_file(string recipe, string message)
    {
        var game = CopyOfSample();
        File.WriteAllText(Path.Combine(game, "fonts", "font_style.json"), recipe);
        // No font folders are given, so the error has to come from the recipe itself; a font that
        // is merely missing would only give a warning.
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "out"), FontFolders = [] }));
        Assert.Contains("font_style.json", e.Message);
        Assert.Contains(message, e.Message);
    }
}
