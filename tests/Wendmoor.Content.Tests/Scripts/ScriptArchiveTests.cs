/*
 * Tests where scripts end up in the zip archives and when the build redoes its work. Locate is
 * checked alone as a mapping from module name to archive and member; the other tests write a small
 * game with Game, build it, and look at the entries and files that result. Each test has its own
 * temporary root, removed by Dispose.
 */
using System.IO.Compression;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.Content.Scripts;

namespace Wendmoor.Content.Tests.Scripts;

public sealed class ScriptArchiveTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wendmoor-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The first folder names the archive and the rest is the member; a lone name goes to
    /// GameClient.zip. The GameClient.src prefix is dropped. Below Game the next folder names the
    /// archive, or with batching its first letter in upper case does, and then the folder stays in
    /// the member: battle.unit.hero is unit/hero.lua in battle.zip but battle/unit/hero.lua in
    /// B.zip.
    /// </summary>
    [Theory]
    [InlineData("game", false, "public/zip/GameClient.zip", "game.lua")]
    [InlineData("net.proto.login", false, "public/zip/net.zip", "proto/login.lua")]
    [InlineData("GameClient.src.main", false, "public/zip/src.zip", "main.lua")]
    [InlineData("GameClient.src.ui.bag.view", false, "public/zip/ui.zip", "bag/view.lua")]
    [InlineData("GameClient.src.Game.battle.unit.hero", false, "public/zip/Game/battle.zip", "unit/hero.lua")]
    [InlineData("GameClient.src.Game.battle.unit.hero", true, "public/zip/Game/B.zip", "battle/unit/hero.lua")]
    [InlineData("GameClient.src.Game.shop.item", true, "public/zip/Game/S.zip", "shop/item.lua")]
    [InlineData("GameClient.src.Game.main", false, "public/zip/Game/Game.zip", "main.lua")]
    [InlineData("GameClient.src.Game.main", true, "public/zip/Game/Game.zip", "main.lua")]
    public void Modules_map_to_their_archive_and_member(string module, bool batching, string archive, string member)
    {
        Assert.Equal((archive, member), ScriptArchiveLayout.Locate(module, batching));
    }

    /// <summary>
    /// Null means that no archive fits: the name is empty, or it sits directly under GameClient
    /// without src.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("GameClient.main")]
    public void Unplaceable_modules_have_no_spot(string module) => Assert.Null(ScriptArchiveLayout.Locate(module, false));

    /// <summary>
    /// Writes just the files given, with no entry script added, so each test must bring its own
    /// scripts.
    /// </summary>
    private string Game(params (string Path, string Text)[] files)
    {
        var game = Path.Combine(_root, "game");
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(game, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        return game;
    }

    [Fact]
    public void Build_files_every_script_both_ways_and_is_deterministic()
    {
        var game = Game(("lua/game.lua", "require 'GameClient.src.main'"),
            ("lua/GameClient/src/main.lua", "return 1"),
            ("lua/GameClient/src/Game/battle/unit/hero.lua", "return 'hero'"),
            ("app/Config.json", "{\"Spid\":\"DEVELOP\"}"));
        var out1 = Path.Combine(_root, "out1");
        var r = ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = out1, ConfigOverrides = new Dictionary<string, string> { ["VersionPath"] = "http://127.0.0.1:5/version" } });
        Assert.True(r.Rebuilt);
        Assert.Contains("public/zip/GameClient.zip", r.Entries);
        // The hero script is filed in both layouts, so a client finds it with batching on or off.
        Assert.Contains("public/zip/Game/battle.zip", r.Entries);
        Assert.Contains("public/zip/Game/B.zip", r.Entries);
        // The block closes the archive before the later steps read the same output files.
        using (var zip = ZipFile.OpenRead(Path.Combine(r.DiskFolder, "public/zip/Game/B.zip")))
            Assert.Equal("return 'hero'", new StreamReader(zip.GetEntry("battle/unit/hero.lua")!.Open()).ReadToEnd());
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(r.ConfigPath))!;
        // Overrides are merged into the game's config: the new key appears and the game's own
        // value stays.
        Assert.Equal("DEVELOP", (string?)config["Spid"]);
        Assert.Equal("http://127.0.0.1:5/version", (string?)config["VersionPath"]);

        // Same inputs elsewhere: the same bytes.
        var r2 = ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "out2"), ConfigOverrides = new Dictionary<string, string> { ["VersionPath"] = "http://127.0.0.1:5/version" } });
        // Walks the entry list of the first build, so a missing entry in the second fails when its
        // file is read.
        foreach (var e in r.Entries)
            Assert.Equal(File.ReadAllBytes(Path.Combine(r.DiskFolder, e)), File.ReadAllBytes(Path.Combine(r2.DiskFolder, e)));
    }

    [Fact]
    public void Unchanged_inputs_write_nothing_and_a_change_rebuilds()
    {
        var game = Game(("lua/game.lua", "print(1)"), ("lua/net/proto/login.lua", "x"));
        var opts = new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "out") };
        var first = ContentBuilder.Build(opts);
        var zipPath = Path.Combine(first.DiskFolder, "public/zip/GameClient.zip");
        // The write time shows whether the second build touched the file, which equal bytes could
        // not show.
        var stamp = File.GetLastWriteTimeUtc(zipPath);
        var again = ContentBuilder.Build(opts);
        Assert.False(again.Rebuilt);
        Assert.Equal(first.Entries, again.Entries);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(zipPath));

        // This was the only script below net, so its archive has nothing left to hold.
        File.Delete(Path.Combine(game, "lua/net/proto/login.lua"));
        var third = ContentBuilder.Build(opts);
        Assert.True(third.Rebuilt);
        Assert.DoesNotContain("public/zip/net.zip", third.Entries);
        // The stale archive must leave the disk as well as the entry list, or a client could still
        // load the deleted script.
        Assert.False(File.Exists(Path.Combine(first.DiskFolder, "public/zip/net.zip")));
    }

    [Fact]
    public void Two_scripts_for_one_member_is_a_build_error()
    {
        // Both paths lead to bag/view.lua in ui.zip, one directly and one after the GameClient/src
        // prefix is dropped. The build has to stop, as choosing either would hide the other.
        var game = Game(("lua/ui/bag/view.lua", "a"), ("lua/GameClient/src/ui/bag/view.lua", "b"));
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions { GameFolder = game, OutputFolder = Path.Combine(_root, "out") }));
        Assert.Contains("bag/view.lua", e.Message);
    }
}
