/*
 * Builds small game folders under a temporary root and checks what the content build adds to them.
 * Game writes the input files, Build runs the content builder into an output folder beside them,
 * and Member reads one text file back out of a built zip. One test supplies a single script and
 * expects defaults for the rest; the other supplies a config and a table and expects them to win.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Wendmoor.Content.Build;

namespace Wendmoor.Content.Tests.Build;

/// <summary>A game folder gets the framework's defaults for every part it lacks, and keeps its own
/// for every part it brings.</summary>
public sealed class GameDefaultsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-defaults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The entry script is appended last, so a lua/game.lua passed by a test would be overwritten
    /// by this one.
    /// </summary>
    private string Game(params (string Path, string Text)[] files)
    {
        var game = Path.Combine(_root, "game");
        foreach (var (rel, text) in files.Append(("lua/game.lua", "print('hi')")))
        {
            var path = Path.Combine(game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return game;
    }

    private ContentBuildResult Build(string game) =>
        ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "out") });

    private static string Member(string zip, string member)
    {
        using var z = ZipFile.OpenRead(zip);
        // A missing member fails by name here instead of as a null reference in the caller.
        var e = z.GetEntry(member) ?? throw new FileNotFoundException(member + " is not in " + zip);
        using var r = new StreamReader(e.Open());
        return r.ReadToEnd();
    }

    [Fact]
    public void An_entry_module_alone_gets_config_loading_panel_font_language_tables_and_schema()
    {
        var r = Build(Game());
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(r.AppFolder, "Resources", "Config.json")))!;
        Assert.Equal("DEVELOP", (string?)config["SDKPlatform"]);
        Assert.Equal("en", (string?)config["Lang"]);
        Assert.True(File.Exists(Path.Combine(r.AppFolder, "Resources", "UI", "Loading_ui.json")));
        Assert.True(File.Exists(Path.Combine(r.AppFolder, "StreamingAssets", "loadingbg.png")));
        var tables = Path.Combine(r.DiskFolder, "public", "config", "client.zip");
        Assert.Contains("defaultTextResName,CommonText", Member(tables, "LangGlobal.csv"));
        // Only the start of the header row is compared, so rows can be added to the default table
        // without touching this test.
        Assert.StartsWith("id,assetname", Member(tables, "Sound.csv"));
        Assert.True(File.Exists(Path.Combine(r.DiskFolder, "public", "zip", "Schema.zip")));
    }

    [Fact]
    public void Parts_the_game_brings_are_its_own()
    {
        // A whole table as a game would bring it: a row of column names, a row of types, then one
        // record.
        const string sound = "id,assetname,loop,valid\nint32,string,bool,int32\n1,click,false,1\n";
        var r = Build(Game(("app/Config.json", "{\"SDKPlatform\": \"DEVELOP\", \"Lang\": \"\", \"Mine\": 1}"),
            ("tables/client/Sound.csv", sound)));
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(r.AppFolder, "Resources", "Config.json")))!;
        Assert.Equal(1, (int?)config["Mine"]);
        // An empty string counts as set: the game's "" stays and is not replaced by the default
        // "en".
        Assert.Equal("", (string?)config["Lang"]);
        Assert.Equal("Loading...", (string?)config["LoadingStart_text_en"]); // keys it does not set keep their defaults
        var tables = Path.Combine(r.DiskFolder, "public", "config", "client.zip");
        // Tables are replaced as whole files, so the member equals the game's text exactly, while
        // Config.json is merged key by key.
        Assert.Equal(sound, Member(tables, "Sound.csv"));
        Assert.Contains("defaultTextResName", Member(tables, "LangGlobal.csv")); // the rest still comes from the defaults
    }
}
