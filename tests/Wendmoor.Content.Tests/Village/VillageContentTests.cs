/*
 * Builds the game folder once into a temporary folder and checks the result against the sources it
 * was made from. The Built fixture runs the build in its constructor; xUnit hands that one
 * instance to the tests, which open its bundles and only read them. Expected values are read again
 * from the map JSON and the CSV tables, so editing those sources moves the expectations too, apart
 * from the names spelled out in the tests. The last test uses no build output and feeds broken map
 * sources straight to the map source parser.
 */
using System.Collections;
using System.Text.Json;
using GameLib;
using Wendmoor.Content.Build;
using Wendmoor.Content.Village;
using Wendmoor.Engine.Bundles;
using Wendmoor.Formats.Maps;
using Wendmoor.Scripting;

namespace Wendmoor.Content.Tests.Village;

/// <summary>The village's content as the build makes it from game/: the scene-map file read back
/// by the client's own parser on the real Lua VM, the atlases, the shader bundle and the object
/// templates.</summary>
public sealed class VillageContentTests : IClassFixture<VillageContentTests.Built>
{
    public sealed class Built : IDisposable
    {
        /// <summary>
        /// The initializer of Root runs before this body, so the output path is already fixed here.
        /// A build that throws fails the tests of the class, since the fixture cannot be made.
        /// </summary>
        public Built()
        {
            Result = ContentBuilder.Build(new ContentBuildOptions { GameFolder = Game, OutputFolder = Path.Combine(Root, "out") });
        }

        public string Root { get; } = Path.Combine(Path.GetTempPath(), "wm-village-content-" + Guid.NewGuid().ToString("N"));
        public ContentBuildResult Result { get; }

        /// <summary>
        /// Opens a new reader on each call, which the caller must dispose: the reader owns the file
        /// stream, and a bundle left open can keep Dispose from deleting the folder on Windows.
        /// </summary>
        public BundleReader Bundle(string name) =>
            new(File.OpenRead(Path.Combine(Result.DiskFolder, "public", "abs", "android", name)), ownsStream: true);

        public void Dispose()
        {
            // A file still in use leaves the temporary folder behind instead of turning a passed
            // run into a failure; the GUID in its name keeps it apart from later runs.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    private readonly Built _built;

    public VillageContentTests(Built built) => _built = built;

    /// <summary>
    /// Walks up from the test binaries until a folder holds Wendmoor.sln. GetDirectoryName gives
    /// null above the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string Game
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
            return Path.Combine(dir ?? throw new InvalidOperationException("no repository"), "game");
        }
    }

    /// <summary>
    /// Parses the map source apart from the build, to give the values that the built file is
    /// compared with.
    /// </summary>
    private static MapSource Source() => MapSource.Parse(ContentJson.ReadObject(Path.Combine(Game, "map", "village.json")), "village.json");

    [Fact]
    public void The_map_file_reads_back_through_the_scene_map_parser_with_the_sources_cells_and_props()
    {
        var source = Source();
        byte[] file;
        using (var b = _built.Bundle("assets/maps/village.ab")) file = b.ReadBytes("Assets/Maps/village.bytes")!;

        using var env = new LuaEnv();
        MapParser.Register(env.State);
        var map = new GameLib.SceneMap();
        env.SetGlobal("map", map);
        env.SetGlobal("file", file);
        // Returns eleven values, so r[0] to r[3] are the size and name, r[4] to r[6] the bit
        // arrays for patterns 1, 3 and 4, r[7] the prop count and r[8] to r[10] the first prop. A
        // change to this list shifts the indexes used below. ipairs stops at the first nil, so a
        // gap in mDecoDatas would show as a low count.
        var r = env.DoString("""
            local t = GameLib.MapParser.Parse(map, file)
            local props = 0
            for _ in ipairs(t.mDecoDatas) do props = props + 1 end
            local d = t.mDecoDatas[1]
            return t.gridRow, t.gridCol, t.gridWidth, t.mapObjName, t.id2BitData[1], t.id2BitData[3], t.id2BitData[4], props, d.posX, d.posY, d.objectId
            """);
        Assert.True(source.Rows >= 40 && source.Columns >= 40);
        // The casts matter because the values are compared as boxed objects: whole numbers are
        // expected as long here, while posX and posY are expected as double further down.
        Assert.Equal(new object?[] { (long)source.Rows, (long)source.Columns, 128L, "village" }, r[..4]);
        Assert.Equal((source.Columns, source.Rows), ((int)map.GetWidth(), (int)map.GetHeight()));

        var blocked = (BitArray)r[4]!;
        var water = (BitArray)r[5]!;
        var gate = (BitArray)r[6]!;
        for (int y = 0; y < source.Rows; y++)
            for (int x = 0; x < source.Columns; x++)
            {
                var cell = source.At(x, y);
                // The bit index comes from the map itself, so the check holds whatever order the
                // client's grid uses for its cells.
                int i = map.GetGridIndex(x, y);
                Assert.Equal(cell.Block, blocked[i]);
                Assert.Equal(cell.Ground == "water", water[i]);
                Assert.Equal(cell.Gate, gate[i]);
            }
        // Without one gate cell the loop above would also pass on a pattern that is false
        // everywhere.
        Assert.Contains(true, gate.Cast<bool>());

        // One record per decorated cell, at its cell, naming the prop's id of the prop table.
        var decorated = source.Cells.Count(c => c.Deco != null);
        Assert.Equal((long)decorated, r[7]);
        // Source cells lie row by row, so the remainder gives x and the whole-number quotient
        // gives y: with 50 columns, index 123 is x 23, y 2. The first record must match this cell,
        // so the build has to keep the cells' order.
        int first = Array.FindIndex(source.Cells, c => c.Deco != null);
        var ids = VillageArtStep.PropIds(Path.Combine(Game, "tables", "client", "VillageProp.csv"));
        Assert.Equal(new object?[] { (double)(first % source.Columns), (double)(first / source.Columns), (long)ids[source.Cells[first].Deco!] }, r[8..]);
        // The kinds the issue asks for are all on the map.
        foreach (var kind in new[] { "tree", "house_red", "fence_x", "gate" }) Assert.Contains(source.Cells, c => c.Deco == kind);
        foreach (var ground in new[] { "grass", "path", "water" }) Assert.Contains(source.Cells, c => c.Ground == ground);
    }

    [Fact]
    public void The_atlases_hold_every_picture_the_map_the_props_and_the_villagers_need_inside_their_textures()
    {
        // Skips the first two lines and the rows starting with #. Column 2 holds sprite names
        // parted by |, column 3 the atlas to find them in. The plain split knows no quoting, so a
        // comma inside a field would shift the columns.
        var props = File.ReadAllLines(Path.Combine(Game, "tables", "client", "VillageProp.csv")).Skip(2).Where(l => !l.StartsWith('#'))
            .Select(l => l.Split(',')).ToList();
        var names = new Dictionary<string, HashSet<string>>();
        foreach (var (bundle, atlas, texture) in new[] { ("assets/village/village.ab", "Assets/Village/village.atlas", "Assets/Village/village.png"), ("assets/village/outland.ab", "Assets/Village/outland.atlas", "Assets/Village/outland.png") })
        {
            using var b = _built.Bundle(bundle);
            Assert.Equal("atlas", b.Find(atlas)!.Kind);
            // The bounds come from the decoded picture, not from a size stated in the atlas.
            Assert.True(Wendmoor.Engine.ImageCodec.TryDecode(b.ReadBytes(texture)!, out int w, out int h, out _, out var error), error);
            using var doc = JsonDocument.Parse(b.ReadBytes(atlas)!);
            var set = new HashSet<string>();
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var rect = s.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
                // The rectangle is x, y, width, height, and may touch the far edge: in a texture
                // 64 wide, x 32 with width 32 passes, x 33 does not.
                Assert.True(rect[0] >= 0 && rect[1] >= 0 && rect[0] + rect[2] <= w && rect[1] + rect[3] <= h, $"{s.GetProperty("name")} lies outside {w}x{h}");
                set.Add(s.GetProperty("name").GetString()!);
            }
            // Looks for "outland" because both bundle paths contain "village". The two keys must
            // equal the atlas names in column 3 of the prop table, or the lookup below throws.
            names[bundle.Contains("outland") ? "outland" : "village"] = set;
        }
        foreach (var p in props)
            foreach (var sprite in p[2].Split('|'))
                Assert.Contains(sprite, names[p[3]]);
        foreach (var tile in new[] { "tile_grass_1", "tile_path_1", "tile_water_1", "ring", "route" }) Assert.Contains(tile, names["village"]);
        foreach (var tile in new[] { "tile_meadow_1", "tile_stone_1" }) Assert.Contains(tile, names["outland"]);
        // Four actors, two views and six frames make 48 required names, such as
        // hero_front_walk_1_4.
        foreach (var actor in new[] { "hero", "villager_a", "villager_b", "villager_c" })
            foreach (var view in new[] { "front", "back" })
            {
                for (int f = 1; f <= 4; f++) Assert.Contains($"{actor}_{view}_walk_1_{f}", names["village"]);
                for (int f = 1; f <= 2; f++) Assert.Contains($"{actor}_{view}_idle_1_{f}", names["village"]);
            }
        // The road east is an optional package, fetched after the login.
        Assert.Contains(_built.Result.Packages, p => p.Group == "ext_outland" && !p.Required);
    }

    [Fact]
    public void Shaders_and_templates_are_built_from_their_sources()
    {
        using (var b = _built.Bundle("assets/shaders.ab"))
        {
            foreach (var (asset, name) in new[] { ("flowline", "Scene/FlowLine"), ("repeattex", "Scene/RepeatTex"), ("model", "Scene/Model") })
            {
                var info = b.Find($"Assets/Shaders/{asset}.shader")!;
                Assert.Equal("shader", info.Kind);
                using var doc = JsonDocument.Parse(b.ReadBytes(info));
                Assert.Equal(name, doc.RootElement.GetProperty("name").GetString());
                Assert.Contains("void main", doc.RootElement.GetProperty("fragment").GetString());
            }
        }
        using (var fx = _built.Bundle("assets/prefabs/effect.ab"))
        {
            Assert.Equal("template", fx.Find("Assets/Prefabs/Effect/tap.prefab")!.Kind);
            // Compares the whole list, so an extra dependency fails as much as a missing one.
            Assert.Equal(new[] { "assets/village/village.ab" }, fx.Dependencies);
        }
        using var model = _built.Bundle("assets/prefabs/model.ab");
        Assert.Equal("template", model.Find("Assets/Prefabs/Model/villager.prefab")!.Kind);
    }

    [Fact]
    public void Every_effect_and_sound_row_names_a_template_the_build_makes()
    {
        // Gathers template names from the bundles in the output folder, so a row passes whichever
        // bundle holds its template. The set compares case exactly.
        var templates = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_built.Result.DiskFolder, "public", "abs", "android"), "*.ab", SearchOption.AllDirectories))
        {
            using var b = new BundleReader(File.OpenRead(file), ownsStream: true);
            foreach (var a in b.Assets) if (a.Kind == "template") templates.Add(a.Name);
        }
        IEnumerable<string[]> Rows(string table) => File.ReadAllLines(Path.Combine(Game, "tables", "client", table)).Skip(2)
            .Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split(','));
        // An effect row gives a full asset path, lowered here to match the built names. A sound
        // row gives a bare name that is put into a path as it stands, so its case must already
        // match.
        foreach (var row in Rows("Effect.csv")) Assert.Contains(row[1].ToLowerInvariant(), templates);
        foreach (var row in Rows("Sound.csv")) Assert.Contains($"assets/prefabs/sound/{row[1]}.prefab", templates);
    }

    /// <summary>
    /// Rows are numbered from 0: in the first case row 0 has one cell, so row 1 with two is the one
    /// named. The other cases break one rule each: a cell missing from the legend, a refused cell
    /// size and a missing "blocked" pattern.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"m","cellSize":64,"patterns":{"blocked":1},"legend":{".":{}},"rows":[".", ".."]}""", "row 1 has 2 cells")]
    [InlineData("""{"name":"m","cellSize":64,"patterns":{"blocked":1},"legend":{".":{}},"rows":[".x"]}""", "the legend has no \"x\"")]
    [InlineData("""{"name":"m","cellSize":63,"patterns":{"blocked":1},"legend":{},"rows":[]}""", "cellSize 63")]
    [InlineData("""{"name":"m","cellSize":64,"patterns":{"path":2},"legend":{".":{}},"rows":["."]}""", "lack \"blocked\"")]
    public void A_broken_map_source_stops_the_build_with_the_reason(string json, string why)
    {
        // Assert.Throws takes this exact exception type; a derived one would fail.
        var e = Assert.Throws<InvalidDataException>(() => MapSource.Parse((System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(json)!, "m.json"));
        Assert.Contains(why, e.Message);
    }
}
