/*
 * Runs GameLib.MapParser.Parse from Lua chunks on files made with MapFileBuilder and checks the
 * returned table, the SceneMap it fills, and its errors. The constructor registers the parser in
 * the Lua state and publishes the map as a global; Parse then sets the file global and runs a
 * chunk. Tests that expect an error set the global themselves and go through pcall, because a
 * failed parse raises a Lua error. Integers come back from Lua as long and fractions as double,
 * which the expected arrays have to match exactly.
 */
using System.Collections;
using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.Data;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.SceneMap;

/// <summary>The map parser as scripts call it, on the real Lua VM.</summary>
public sealed class MapParserTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly GameLib.SceneMap _map = new();

    public MapParserTests()
    {
        // Has to come before a chunk runs, since the chunks look up GameLib.MapParser in this Lua
        // state.
        MapParser.Register(_env.State);
        _env.SetGlobal("map", _map);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>Parses <paramref name="file"/> and returns what the chunk <paramref name="body"/>
    /// (which sees the result as <c>t</c>) returns.</summary>
    private object?[] Parse(byte[] file, string body)
    {
        _env.SetGlobal("file", file);
        // The body is appended to the same chunk, so it can see the local t and needs its own
        // return statement.
        return _env.DoString("local t = GameLib.MapParser.Parse(map, file) " + body);
    }

    /// <summary>
    /// 64-unit cells, 10 rows, 20 columns. The header takes rows before columns.
    /// </summary>
    private static MapFileBuilder Grid10x20(ushort bgWidth = 800) => new MapFileBuilder().Header(64, 10, 20, bgWidth: bgWidth);

    [Fact]
    public void Header_values_fill_the_table_and_the_map()
    {
        var file = Grid10x20().PatternCount(1).RectPattern(4, (0, 0, 2, 2)).ToArray();
        var r = Parse(file, "return t.version, t.gridWidth, t.gridRow, t.gridCol, t.bgX, t.bgY, t.bgWidth, t.bgHeight, t.mapObjName");
        Assert.Equal(new object?[] { 3L, 64L, 10L, 20L, 1.5, 2.5, 800L, 600L, "map_01" }, r);
        // Width is the number of columns and height the number of rows, so the map has 20 × 10 =
        // 200 cells.
        Assert.Equal((20, 10, (ushort)64), (_map.GetWidth(), _map.GetHeight(), _map.cellSize));
        Assert.Equal(200, _map.blockInfo.Length);
        Assert.DoesNotContain(true, _map.blockInfo.Cast<bool>()); // the patterns never block cells themselves
    }

    [Fact]
    public void A_zero_background_size_is_derived_from_the_grid()
    {
        var file = Grid10x20(bgWidth: 0).PatternCount(0).ToArray();
        // Only the width is zero in the file, yet the height of 600 and the offsets 1.5 and 2.5
        // are replaced too. The results agree with (10 + 20) × 32 = 960, half of that for the
        // height, and -10 × 32 = -320 for x.
        Assert.Equal(new object?[] { 960L, 480L, -320.0, 0.0 }, Parse(file, "return t.bgWidth, t.bgHeight, t.bgX, t.bgY"));
    }

    [Fact]
    public void Patterns_decode_by_kind_and_a_later_id_replaces_an_earlier()
    {
        var file = new MapFileBuilder().Header(32, 3, 10).PatternCount(4)
            .RectPattern(1, (2, 1, 3, 2))
            .RectPattern(2, (8, 0, 5, 1), (0, 2, 1, 9))    // reaches past the right and bottom edges: clipped
            .RawPattern(3, 0x00, 0x00, 0x00, 0x80)
            .RawPattern(3, 0b0000_0101, 0, 0, 0x01)        // replaces the first pattern 3
            .ToArray();
        var r = Parse(file, "return t.id2BitData[1], t.id2BitData[2], t.id2BitData[3]");
        // Bits are numbered row × columns + column. Column 2, row 1, size 3 × 2 on ten columns
        // gives 12 to 14 and 22 to 24.
        Assert.Equal(new[] { 12, 13, 14, 22, 23, 24 }, SetBits((BitArray)r[0]!));
        Assert.Equal(30, ((BitArray)r[0]!).Length);
        // The first rectangle keeps columns 8 and 9 of row 0; the second keeps only row 2, index
        // 20. Without clipping at the right edge, the first would spill into row 1.
        Assert.Equal(new[] { 8, 9, 20 }, SetBits((BitArray)r[1]!));
        // The lowest bit of a byte comes first: 0b101 sets 0 and 2, and the 0x01 in the fourth
        // byte sets 3 × 8 = 24. Bit 31 of the earlier pattern is gone, so the later one replaces
        // it rather than merging.
        Assert.Equal(new[] { 0, 2, 24 }, SetBits((BitArray)r[2]!));
        // A raw pattern keeps its whole bytes, 32 bits for 30 cells, while a rectangle pattern has
        // exactly 30. Code that compares lengths must allow for this.
        Assert.Equal(32, ((BitArray)r[2]!).Length);
    }

    [Fact]
    public void Raw_bits_on_a_three_by_three_grid_read_two_bytes()
    {
        // Nine cells do not fit in one byte, so the length is rounded up to two bytes, or 16 bits.
        // The file stops after the patterns, which leaves decoObjIds nil.
        var file = new MapFileBuilder().Header(16, 3, 3).PatternCount(1).RawPattern(7, 0xFF, 0x01).ToArray();
        var r = Parse(file, "return t.id2BitData[7], t.decoObjIds");
        Assert.Equal(16, ((BitArray)r[0]!).Length);
        Assert.Equal(9, SetBits((BitArray)r[0]!).Length);
        Assert.Null(r[1]);
    }

    [Fact]
    public void Decorations_are_optional_and_a_zero_count_ends_the_file()
    {
        var full = Grid10x20().PatternCount(0).Layers(100, 200).DecoObjects(7, 8, 9)
            .DecoRecords((12345, -20000, 1, 2, true), (0, 5, 0, 0, false)).ToArray();
        var r = Parse(full, @"local d = t.mDecoDatas
            return #t.decoObjIds, t.decoObjIds[3], #d, d[1].posX, d[1].posY, d[1].layerId, d[1].objectId, d[1].isPermanent, d[2].isPermanent");
        // Positions are stored in ten-thousandths: 12345 becomes 1.2345. The record's indices
        // count from 0, so layer 1 is id 200 and object 2 is id 9, while the Lua lists count from
        // 1.
        Assert.Equal(new object?[] { 3L, 9L, 2L, 1.2345, -2.0, 200L, 9L, true, false }, r);

        // With no objects, reading stops before the five trailing bytes, which would not make a
        // valid record section.
        var noObjects = Grid10x20().PatternCount(0).Layers(100).DecoObjects().Bytes(1, 2, 3, 4, 5).ToArray();
        Assert.Equal(new object?[] { null, null }, Parse(noObjects, "return t.decoObjIds, t.mDecoDatas"));

        // An empty layer list does not stop the reading, and a zero record count leaves mDecoDatas
        // nil instead of an empty table.
        var noRecords = Grid10x20().PatternCount(0).Layers().DecoObjects(5).DecoRecords().ToArray();
        Assert.Equal(new object?[] { 5L, null }, Parse(noRecords, "return t.decoObjIds[1], t.mDecoDatas"));
    }

    [Fact]
    public void A_wrong_magic_gives_nil_without_a_log_line()
    {
        using var log = new LogLines();
        var file = new MapFileBuilder().Header(64, 10, 20, magic: 791).PatternCount(0).ToArray();
        // A file of another type is an ordinary nil result, not an error, so scripts have to test
        // for nil.
        Assert.Equal(new object?[] { true }, Parse(file, "return t == nil"));
        Assert.False(log.Has("MapParser"));
    }

    [Fact]
    public void An_unknown_pattern_kind_is_logged_and_ends_the_reading()
    {
        using var log = new LogLines();
        // The raw bytes are id 2 (low byte first), kind 9 and three bytes of content. The length
        // of an unknown kind cannot be told, so nothing after it can be located: pattern 1 is
        // kept, but pattern 3 and the decorations are not read.
        var file = Grid10x20().PatternCount(3).RectPattern(1, (0, 0, 1, 1)).Bytes(2, 0, 9, 1, 2, 3)
            .RectPattern(3, (0, 0, 1, 1)).Layers(1).DecoObjects(1).ToArray();
        var r = Parse(file, "return t.id2BitData[1] ~= nil, t.id2BitData[2], t.id2BitData[3], t.decoObjIds");
        Assert.Equal(new object?[] { true, null, null, null }, r);
        Assert.True(log.Has("MapParser: map map_01 has a pattern of unknown kind 9"));
    }

    [Theory]
    [InlineData(2, 0, "IndexOutOfRangeException")]  // layer index past the layer list
    [InlineData(0, 1, "IndexOutOfRangeException")]  // object index past the object list
    public void Decoration_indices_outside_their_lists_raise(byte layer, byte obj, string error)
    {
        // Two layers allow indices 0 and 1, and one object allows only 0, so each case is a single
        // step past the end.
        var file = Grid10x20().PatternCount(0).Layers(1, 2).DecoObjects(5).DecoRecords((1, 1, layer, obj, false)).ToArray();
        _env.SetGlobal("file", file);
        var r = _env.DoString("return pcall(GameLib.MapParser.Parse, map, file)");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("CSharpException: System." + error, (string)r[1]!);
    }

    [Fact]
    public void Scripts_pass_a_memory_reader_and_the_class_has_no_instances()
    {
        var bytes = Grid10x20().PatternCount(0).ToArray();
        // A MemoryReader is accepted in place of the byte array.
        _env.SetGlobal("reader", new MemoryReader(bytes));
        var r = _env.DoString(@"local t = GameLib.MapParser.Parse(map, reader)
            local ok, err = pcall(GameLib.MapParser.new)
            return t.gridCol, ok, err, __VornVersion");
        Assert.Equal(new object?[] { 20L, false, "invalid arguments to Vorn.MapParser constructor!", 1.1 }, r);
        // The file global is not set in this test, so it is nil. The message still names argument
        // 1, which shows that the map is checked first.
        var bad = _env.DoString("return pcall(GameLib.MapParser.Parse, {}, file)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("argument 1 is not a GameLib.SceneMap", (string)bad[1]!);
    }

    [Fact]
    public void Grids_too_large_to_hold_are_refused()
    {
        // 60000 × 60000 is 3.6 billion cells, more than an int can count. The header alone is
        // enough for the refusal; the file has no patterns.
        var file = new MapFileBuilder().Header(64, 60000, 60000).PatternCount(0).ToArray();
        _env.SetGlobal("file", file);
        var r = _env.DoString("return pcall(GameLib.MapParser.Parse, map, file)");
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidDataException", (string)r[1]!);

        // Many patterns over a large (allowed) grid would need gigabytes: refused once past the budget.
        var b = new MapFileBuilder().Header(64, 4000, 4000).PatternCount(200);
        // A pattern without rectangles takes four bytes in the file but stands for a grid of 16
        // million cells, so the file's size says nothing about the memory it asks for.
        for (short i = 0; i < 200; i++) b.RectPattern(i);
        _env.SetGlobal("file", b.ToArray());
        r = _env.DoString("return pcall(GameLib.MapParser.Parse, map, file)");
        Assert.Equal(false, r[0]);
        Assert.Contains("map patterns need more than", (string)r[1]!);
    }

    /// <summary>Every truncation and thousands of random corruptions of a full file: each parse
    /// returns a table or nil or raises a Lua error with the exception marker, and the stack is
    /// left as it was.</summary>
    [Fact]
    public void Malformed_files_in_bulk_fail_cleanly()
    {
        // 12 rows × 9 columns are 108 cells, hence the 14 raw bytes. The file uses both pattern
        // kinds and each optional section, so that cuts and corruptions can land in all of them.
        var valid = new MapFileBuilder().Header(32, 12, 9).PatternCount(3)
            .RectPattern(1, (1, 1, 3, 3)).RawPattern(2, new byte[14]).RectPattern(3, (0, 0, 9, 12))
            .Layers(10, 20).DecoObjects(1, 2, 3).DecoRecords((1, 2, 0, 1, true), (3, 4, 1, 2, false)).ToArray();
        var L = _env.L;
        int top = L.GetTop();
        // The marker "CSharpException: " is 17 characters long, which is why that many are
        // compared. An error without it is reported as bad, since it did not come through the
        // exception bridge.
        _env.DoString(@"function tryParse(bytes)
            local ok, r = pcall(GameLib.MapParser.Parse, map, bytes)
            if ok then return r == nil and 'nil' or 'table' end
            if type(r) ~= 'string' or r:sub(1, 17) ~= 'CSharpException: ' then return 'bad error: ' .. tostring(r) end
            return 'error'
          end");
        var outcomes = new Dictionary<string, int>();
        void Run(byte[] bytes)
        {
            _env.SetGlobal("file", bytes);
            string outcome = (string)_env.DoString("return tryParse(file)")[0]!;
            Assert.DoesNotContain("bad error", outcome);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }

        using var quiet = new LogLines();
        for (int len = 0; len < valid.Length; len++) Run(valid[..len]);
        // A fixed seed repeats the same corruptions on each run, so a failure can be reproduced.
        var random = new Random(790);
        for (int i = 0; i < 3000; i++)
        {
            var bytes = (byte[])valid.Clone();
            int flips = random.Next(1, 4);
            // Starts at byte 4 to leave the four-byte magic intact; otherwise such files would be
            // turned away at once and the later sections would go untested.
            for (int f = 0; f < flips; f++) bytes[random.Next(4, bytes.Length)] = (byte)random.Next(256);
            Run(bytes);
        }
        // One value left on the stack per call would add up over more than 3000 parses and show
        // here.
        Assert.Equal(top, L.GetTop());
        // Guards the test itself: if the files all parsed or all failed, one side of the parser's
        // behaviour would go unchecked.
        Assert.True(outcomes.ContainsKey("table") && outcomes.ContainsKey("error"));
    }

    /// <summary>
    /// Returns the indices in ascending order, so expected arrays must be sorted.
    /// </summary>
    private static int[] SetBits(BitArray bits)
    {
        var set = new List<int>();
        for (int i = 0; i < bits.Length; i++)
            if (bits[i]) set.Add(i);
        return set.ToArray();
    }
}
