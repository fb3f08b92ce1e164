using System.Collections;
using System.Text;
using KeraLua;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>Reads a scene-map file (packed little-endian fields, magic 790) straight onto the Lua
/// stack: it sets the <see cref="SceneMap"/>'s grid with no cell blocked, and builds the table of
/// the file's header values, its cell patterns by id and its decoration records. Which patterns
/// block which cells is the scripts' choice.</summary>
public static partial class MapParser
{
    public const uint Magic = 790;

    /// <summary>Largest grid accepted (cells); a header beyond it is a malformed file.</summary>
    public const long MaxGridCells = 1L << 24;

    /// <summary>Most pattern bits one file may make, so a small malformed file cannot claim
    /// gigabytes through many patterns over a large grid.</summary>
    public const long MaxPatternBits = 1L << 29;

    private const int KindRawBits = 0;
    private const int KindRectangles = 1;

    /// <summary>Parses the map file at the reader's position and pushes its table; returns false
    /// (pushing nothing) when the magic number is wrong. Reading past the end, an oversized grid and
    /// decoration indices outside their lists raise.</summary>
    internal static bool Parse(Lua L, SceneMap map, BinaryReader reader)
    {
        if (reader.ReadUInt32() != Magic) return false;
        int skip = reader.ReadByte();
        ReadExactly(reader, skip);

        uint version = reader.ReadUInt32();
        ushort cellSize = reader.ReadUInt16();
        ushort rows = reader.ReadUInt16();
        ushort cols = reader.ReadUInt16();
        double bgX = reader.ReadDouble();
        double bgY = reader.ReadDouble();
        long bgWidth = reader.ReadUInt16();
        long bgHeight = reader.ReadUInt16();
        if (bgWidth == 0 || bgHeight == 0)
        {
            bgWidth = (long)cellSize * ((rows + cols) / 2);
            bgHeight = bgWidth / 2;
            bgY = 0;
            bgX = -((long)cellSize * rows) / 2;
        }

        long cells = (long)rows * cols;
        if (cells > MaxGridCells)
            throw new InvalidDataException($"map grid {cols} x {rows} is larger than {MaxGridCells} cells");
        map.Init(cols, rows, cellSize, new BitArray((int)cells));

        L.CreateTable(0, 12);
        SetInteger(L, "version", version);
        SetNumber(L, "bgX", bgX);
        SetNumber(L, "bgY", bgY);
        SetInteger(L, "bgWidth", bgWidth);
        SetInteger(L, "gridWidth", cellSize);
        SetInteger(L, "gridRow", rows);
        SetInteger(L, "gridCol", cols);
        SetInteger(L, "bgHeight", bgHeight);

        string name = Encoding.UTF8.GetString(ReadExactly(reader, reader.ReadByte()));
        SetString(L, "mapObjName", name);

        if (!ReadPatterns(L, reader, name, rows, cols)) return true;
        if (AtEnd(reader)) return true;
        ReadDecorations(L, reader);
        return true;
    }

    /// <summary>Reads the patterns into "id2BitData"; false when an unknown kind stopped the reading
    /// (the rest of the file cannot be located then).</summary>
    private static bool ReadPatterns(Lua L, BinaryReader reader, string name, int rows, int cols)
    {
        uint count = reader.ReadUInt32();
        var env = LuaStateData.Of(L)?.Env;
        L.PushString("id2BitData");
        L.NewTable();
        bool complete = true;
        long bitBudget = MaxPatternBits;
        for (uint i = 0; i < count; i++)
        {
            short id = reader.ReadInt16();
            int kind = reader.ReadByte();
            BitArray bits;
            if (kind == KindRawBits)
            {
                int byteCount = (int)((rows * (long)cols + 7) / 8);
                Spend(ref bitBudget, byteCount * 8L);
                bits = new BitArray(ReadExactly(reader, byteCount));
            }
            else if (kind == KindRectangles)
            {
                Spend(ref bitBudget, rows * (long)cols);
                bits = ReadRectangles(reader, rows, cols);
            }
            else
            {
                Debug.LogError($"MapParser: map {name} has a pattern of unknown kind {kind}; the patterns after it are not read");
                complete = false;
                break;
            }
            L.PushInteger(id);
            if (env != null) env.PushValue(L, bits);
            else LuaObjects.Push(L, bits, typeof(BitArray).FullName!);
            L.RawSet(-3);
        }
        L.RawSet(-3);
        return complete;
    }

    /// <summary>A bit set of rows × columns bits with the cells of each rectangle set; cells outside
    /// the grid are left out.</summary>
    private static BitArray ReadRectangles(BinaryReader reader, int rows, int cols)
    {
        var bits = new BitArray(rows * cols);
        int rects = reader.ReadByte();
        for (int i = 0; i < rects; i++)
        {
            int firstCol = reader.ReadByte();
            int firstRow = reader.ReadByte();
            int colCount = reader.ReadByte();
            int rowCount = reader.ReadByte();
            int lastRow = Math.Min(firstRow + rowCount, rows);
            int lastCol = Math.Min(firstCol + colCount, cols);
            for (int r = firstRow; r < lastRow; r++)
                for (int c = firstCol; c < lastCol; c++)
                    bits[r * cols + c] = true;
        }
        return bits;
    }

    /// <summary>The optional tail: layer ids, decoration object ids ("decoObjIds") and decoration
    /// records ("mDecoDatas"); a zero count ends the file.</summary>
    private static void ReadDecorations(Lua L, BinaryReader reader)
    {
        int layerCount = reader.ReadByte();
        var layers = new int[layerCount];
        for (int i = 0; i < layerCount; i++) layers[i] = reader.ReadInt32();

        int objectCount = reader.ReadByte();
        if (objectCount == 0) return;
        var objects = new int[objectCount];
        L.PushString("decoObjIds");
        L.CreateTable(objectCount, 0);
        for (int i = 0; i < objectCount; i++)
        {
            objects[i] = reader.ReadInt32();
            L.PushInteger(objects[i]);
            L.RawSetInteger(-2, i + 1);
        }
        L.RawSet(-3);

        int recordCount = reader.ReadInt32();
        if (recordCount <= 0) return;
        L.PushString("mDecoDatas");
        L.NewTable();
        for (int i = 0; i < recordCount; i++)
        {
            int x = reader.ReadInt32();
            int y = reader.ReadInt32();
            int layerIndex = reader.ReadByte();
            int objectIndex = reader.ReadByte();
            bool permanent = reader.ReadByte() != 0;
            if (layerIndex >= layers.Length)
                throw new IndexOutOfRangeException($"decoration record {i + 1} names layer {layerIndex} of {layers.Length}");
            if (objectIndex >= objects.Length)
                throw new IndexOutOfRangeException($"decoration record {i + 1} names object {objectIndex} of {objects.Length}");
            L.CreateTable(0, 5);
            SetNumber(L, "posX", x / 10000.0);
            SetNumber(L, "posY", y / 10000.0);
            SetInteger(L, "layerId", layers[layerIndex]);
            SetInteger(L, "objectId", objects[objectIndex]);
            L.PushString("isPermanent");
            L.PushBoolean(permanent);
            L.RawSet(-3);
            L.RawSetInteger(-2, i + 1);
        }
        L.RawSet(-3);
    }

    private static void Spend(ref long budget, long bits)
    {
        budget -= bits;
        if (budget < 0) throw new InvalidDataException($"map patterns need more than {MaxPatternBits} bits");
    }

    private static byte[] ReadExactly(BinaryReader reader, int count)
    {
        if (count == 0) return Array.Empty<byte>();
        if (reader.BaseStream.CanSeek && reader.BaseStream.Length - reader.BaseStream.Position < count)
            throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        var bytes = reader.ReadBytes(count);
        if (bytes.Length < count) throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        return bytes;
    }

    private static bool AtEnd(BinaryReader reader) =>
        reader.BaseStream.CanSeek ? reader.BaseStream.Position >= reader.BaseStream.Length : reader.PeekChar() < 0;

    private static void SetInteger(Lua L, string key, long value)
    {
        L.PushString(key);
        L.PushInteger(value);
        L.RawSet(-3);
    }

    private static void SetNumber(Lua L, string key, double value)
    {
        L.PushString(key);
        L.PushNumber(value);
        L.RawSet(-3);
    }

    private static void SetString(Lua L, string key, string value)
    {
        L.PushString(key);
        L.PushString(value);
        L.RawSet(-3);
    }
}
