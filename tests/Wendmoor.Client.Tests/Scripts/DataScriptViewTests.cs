/*
 * Runs Lua chunks against the bound data and utility classes and compares the values they return
 * with C# expectations. Together the chunks cover table loading, byte and checksum helpers, the
 * key-value store, map parsing, data providers and item pools. The store keeps its folder and
 * cached data in static fields, so the constructor points them at a temporary folder and Dispose
 * clears them before deleting it. Values that C# must supply are handed over as Lua globals before
 * the chunk runs.
 */
using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.SceneMap;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Scripts;

/// <summary>Scripts reach the data and utility classes through the class view every environment
/// gets: the real Lua VM, the same installers the boot component runs.</summary>
public sealed class DataScriptViewTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wendmoor-luadata-" + Guid.NewGuid().ToString("N"));

    public DataScriptViewTests()
    {
        Directory.CreateDirectory(_dir);
        CacheUtils.dataPath = _dir;
        // Dropping the cached data makes the store read from the new folder instead of reusing
        // entries from an earlier test.
        CacheUtils.jsonData = null;
        ScriptBindings.Install(_env);
    }

    public void Dispose()
    {
        _env.Dispose();
        CacheUtils.dataPath = null;
        CacheUtils.jsonData = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Lua integers come back as long and Lua floats as double, which is why the expected arrays
    /// write 8L but 1.5.
    /// </summary>
    private object?[] Run(string chunk) => _env.DoString(chunk);

    [Fact]
    public void Scripts_load_tables_and_read_typed_cells()
    {
        // In this verbatim string a doubled quote is one quote, and \n is left for Lua to turn
        // into a line break. The first two lines of the table give names and types, and the # line
        // is skipped, so "8,," is row 1 and the row count is 2. Rows, columns and tokens count
        // from 0 here, as in C#, so tokens[1] is the second token.
        var r = Run(@"
            local text = 'id,name,rate\nint32,string,double\n7,""a, b"",1.5\n# note\n8,,\n'
            local l = UtilityTool.CSVLoaderEx()
            assert(l:Load(text))
            local id = l:GetColumn('id')
            -- a trailing comma after a quoted field adds no empty field
            local col = UtilityTool.CSVLoaderEx.Column('n', UtilityTool.CSVLoaderEx.DataType.UInt16)
            col:AddUInt16(65535) col:AddEmpty()
            assert(col:GetUInt16(0) == 65535 and col:IsEmpty(1) and col:GetValue(1) == 0 and col:RowCount() == 2)
            assert(UtilityTool.CSVLoaderEx.DataType.Int32 == 8 and UtilityTool.BoolExt.ToUpperString(true) == 'TRUE')
            local ok, tokens = UtilityTool.CSVLoaderEx.CSVTokenize('x,""y """"z"""""",')
            return l:RowCount(), l:ColumnCount(), id:GetInt32(1), l:GetColumn(1):GetString(0), l:GetColumn('rate'):GetFloat(0),
                id.Type, l:GetColumnIndex('rate'), l:GetColumn('name'):IsEmpty(1), UtilityTool.CsvType.FLAG_ARRAY, ok, tokens.Count, tokens[1]");
        // The false shows that a blank cell in a string column is not reported as empty.
        Assert.Equal(new object?[] { 2L, 3L, 8L, "a, b", 1.5, 8L, 2L, false, "a_", true, 2L, "y \"z\"" }, r);
    }

    [Fact]
    public void Scripts_reach_the_byte_checksum_time_and_store_helpers()
    {
        // Byte2UInt32 gets only two bytes and treats the missing high ones as zero, giving 0x0201.
        // CBF43926 is the standard CRC-32 check value for the text 123456789, and it arrives as a
        // positive integer.
        var r = Run(@"
            local b = UtilityTool.ByteUtils
            CacheUtilsSaved = UtilityTool.CacheUtils.SaveKeyValue('lang', 'en')
            return b.Byte2UInt32('\1\2', 0), UtilityTool.CRCUtil.GetCRC32Str('123456789'), UtilityTool.TimeUtil.GetTimeStamp() > 0,
                UtilityTool.CacheUtils.ReadKeyValue('lang'), UtilityTool.CacheUtils.GetInt('missing', 5), #UtilityTool.CacheUtils.EncryptMD5_32('x')");
        Assert.Equal(new object?[] { 0x0201L, 0xCBF43926L, true, "en", 5L, 32L }, r);
        // With the cache dropped, the value can only come from what the script's save wrote to
        // disk.
        CacheUtils.jsonData = null;
        Assert.Equal("en", CacheUtils.ReadKeyValue("lang"));
    }

    [Fact]
    public void Binary_strings_round_trip_through_every_byte_member()
    {
        // Bytes above 127 would be damaged if a binding treated these strings as text. With a
        // one-byte key each byte is XORed with it: 200 is 0xC8, 'k' is 0x6B, and the result is
        // 0xA3. A buffer of zeros shows the mask itself, so changed counts the positions that got
        // a non-zero byte, 510 of 600. Running either cipher again with the same key restores the
        // input.
        var r = Run(@"
            local b = UtilityTool.ByteUtils
            local buf = '\200\201\202\203\204\205\206\207'
            local once = b.EaseEnDecrypt(buf, 'k')
            local zeros, key = string.rep('\0', 600), {}
            for i = 0, 299 do key[#key + 1] = string.char(i % 256) end
            key = table.concat(key)
            local scrambled, changed = b.EaseEnDecrypt(zeros, key), 0
            for i = 1, #scrambled do if scrambled:byte(i) ~= 0 then changed = changed + 1 end end
            local word = b.EnDecrypt(buf, 0x04030201, #buf, 0)
            local chars = b.ByteArray2CharArray(buf, 0, #buf)
            local c0, c1, c2, c3 = b.UInt32ToByte(0x01020304):byte(1, 4)
            local read = {}
            GameLib.Tool.ParseBinaryData('\255\0\1\128\254', function(reader)
              read[1] = reader:ReadUInt32() read[2] = reader:ReadBytes(1)
            end)
            UtilityTool.CacheUtils.WriteBytes('bin.dat', buf)
            return (once:gsub('.', function(c) return string.format('%02x', c:byte()) end)), #once, b.EaseEnDecrypt(once, 'k') == buf, changed, b.EaseEnDecrypt(scrambled, key) == zeros,
                b.EnDecrypt(word, 0x04030201, #buf, 0) == buf, b.CharArray2ByteArray(chars) == buf, b.Byte2UInt32(buf, 4),
                c0, c1, c2, c3, read[1], read[2] == '\254', UtilityTool.CacheUtils.ReadBytes('bin.dat') == buf");
        // Integers are little-endian: bytes 204 to 207 at offset 4 read as 0xCFCECDCC, 0x01020304
        // is written as 4, 3, 2, 1, and 255, 0, 1, 128 read as 0x800100FF.
        Assert.Equal(new object?[] { "a3a2a1a0a7a6a5a4", 8L, true, 510L, true,
            true, true, 0xCFCECDCCL, 4L, 3L, 2L, 1L, 0x800100FFL, true, true }, r);
    }

    [Fact]
    public void Scripts_parse_a_map_with_a_memory_reader_and_query_the_grid()
    {
        // The header gives 64-pixel cells, 10 rows and 20 columns. The rectangle starts at (2, 1)
        // and is 3 wide and 2 high, so it covers x 2 to 4 and y 1 to 2. Bit 22 is 2 + 1 * 20; bit
        // 12 would be set instead if rows were mistaken for the width.
        var file = new MapFileBuilder().Header(64, 10, 20).PatternCount(1).RectPattern(3, (2, 1, 3, 2)).ToArray();
        _env.SetGlobal("file", file);
        // Parsing leaves the pattern apart from the map's own bits, so the script merges it with
        // Or before asking CheckBlock. BitArray.Or needs both sets to have the same length. The
        // second map must hand back the very bit set that Init received.
        var r = Run(@"
            local map = GameLib.SceneMap()
            local t = GameLib.MapParser.Parse(map, UtilityTool.MemoryReader(file))
            local bits = t.id2BitData[3]
            map.blockInfo:Or(bits)
            local p = map:Grid2Pixel(Wendmoor.Engine.Vector2Int(1, 0))
            local g = map:Pixel2Grid(p)
            local other = GameLib.SceneMap()
            other:Init(20, 10, 32, bits) -- a pattern's bit set is what Init takes
            assert(other:CheckBlock(4, 2) and not other:CheckBlock(5, 2) and other:GetBlockInfo() == bits)
            return t.gridCol, map:GetWidth(), bits:Get(22), bits:Get(12), map:CheckBlock(2, 1), map:CheckBlock(0, 0), map:CheckBlock(-1, 0), p.X, p.Y, g.x, g.y");
        Assert.Equal(new object?[] { 20L, 20L, true, false, true, false, true, 32.0, 32.0, 1L, 0L }, r);
    }

    [Fact]
    public void Scripts_read_the_providers_records()
    {
        // The provider is static, so its records are cleared before the test and again in the
        // finally block.
        DataManager.soundProvider.Data.Clear();
        DataManager.soundProvider.Data[101] = new SoundInfo { id = 101, assetname = "bgm_main", loop = true };
        try
        {
            var r = Run("local s = GameLib.DataManager.soundProvider.Data[101] return s.assetname, s.loop, GameLib.DataManager.arraignmentProvider:GetArraignmentCsvName('Sound')");
            Assert.Equal(new object?[] { "bgm_main", true, "Sound" }, r);
        }
        finally
        {
            DataManager.soundProvider.Data.Clear();
        }
    }

    [Fact]
    public void A_lua_table_serves_as_a_pooled_item()
    {
        // The pool knows only the IItemPoolItem interface, so the Lua table must be wrapped to fit
        // it, each interface call running the function of that name. The second push puts the item
        // back, so Clear has something to destroy.
        var pool = new ItemPoolEx<string, IItemPoolItem>();
        pool.SetName("lua");
        _env.SetGlobal("pool", pool);
        var r = Run(@"
            local events = {}
            local item = {
              OnPushToPool = function(self) events[#events + 1] = 'push' end,
              OnGetFromPool = function(self) events[#events + 1] = 'get' end,
              Destroy = function(self) events[#events + 1] = 'destroy' end,
            }
            pool:Push('fx', item)
            local ok, back = pool:TryGet('fx')
            pool:Push('fx', item)
            pool:Clear()
            return ok, back ~= nil, table.concat(events, ',')");
        Assert.Equal(new object?[] { true, true, "push,get,push,destroy" }, r);
    }
}
