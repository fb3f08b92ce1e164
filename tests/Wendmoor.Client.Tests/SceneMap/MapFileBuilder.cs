/*
 * Appends the sections of a scene-map file to a memory stream, one chained call per section, and
 * hands over the bytes with ToArray. Nothing is validated or reordered: the order of calls is the
 * order in the file, and a count need not match what follows. That lets the tests write broken
 * files as easily as valid ones. BinaryWriter stores numbers in little-endian order.
 */
using System.Text;

namespace Wendmoor.Client.Tests.SceneMap;

/// <summary>Writes scene-map files field by field for the parser tests.</summary>
internal sealed class MapFileBuilder
{
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    public MapFileBuilder() => _w = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);

    /// <summary>Magic, skip block and header, up to and including the name.</summary>
    public MapFileBuilder Header(ushort cellSize, ushort rows, ushort cols, double bgX = 1.5, double bgY = 2.5,
        ushort bgWidth = 800, ushort bgHeight = 600, string name = "map_01", uint version = 3, byte[]? skip = null, uint magic = 790)
    {
        _w.Write(magic);
        skip ??= new byte[] { 9, 9, 9 };
        _w.Write((byte)skip.Length);
        _w.Write(skip);
        _w.Write(version);
        _w.Write(cellSize);
        _w.Write(rows);
        _w.Write(cols);
        _w.Write(bgX);
        _w.Write(bgY);
        _w.Write(bgWidth);
        _w.Write(bgHeight);
        // The length prefix counts UTF-8 bytes, not characters, and is a single byte, so a name
        // must fit in 255 bytes.
        var n = Encoding.UTF8.GetBytes(name);
        _w.Write((byte)n.Length);
        _w.Write(n);
        return this;
    }

    /// <summary>
    /// The caller must add n patterns itself; the two are not tied together.
    /// </summary>
    public MapFileBuilder PatternCount(uint n)
    {
        _w.Write(n);
        return this;
    }

    /// <summary>
    /// Kind 0. No length is written, so a reader must work it out from the grid: 3 × 10 cells need
    /// 4 bytes.
    /// </summary>
    public MapFileBuilder RawPattern(short id, params byte[] bits)
    {
        _w.Write(id);
        _w.Write((byte)0);
        _w.Write(bits);
        return this;
    }

    public MapFileBuilder RectPattern(short id, params (byte Col, byte Row, byte Cols, byte Rows)[] rects)
    {
        _w.Write(id);
        _w.Write((byte)1);
        _w.Write((byte)rects.Length);
        foreach (var r in rects)
        {
            _w.Write(r.Col);
            _w.Write(r.Row);
            _w.Write(r.Cols);
            _w.Write(r.Rows);
        }
        return this;
    }

    public MapFileBuilder Layers(params int[] ids)
    {
        _w.Write((byte)ids.Length);
        foreach (var id in ids) _w.Write(id);
        return this;
    }

    public MapFileBuilder DecoObjects(params int[] ids)
    {
        _w.Write((byte)ids.Length);
        foreach (var id in ids) _w.Write(id);
        return this;
    }

    /// <summary>
    /// The count takes four bytes here, unlike the one-byte counts above. Layer and Obj are
    /// zero-based positions in the two id lists, not ids.
    /// </summary>
    public MapFileBuilder DecoRecords(params (int X, int Y, byte Layer, byte Obj, bool Permanent)[] records)
    {
        _w.Write(records.Length);
        foreach (var r in records)
        {
            _w.Write(r.X);
            _w.Write(r.Y);
            _w.Write(r.Layer);
            _w.Write(r.Obj);
            _w.Write(r.Permanent);
        }
        return this;
    }

    /// <summary>
    /// Unprefixed bytes, for trailing data or sections the other methods cannot express.
    /// </summary>
    public MapFileBuilder Bytes(params byte[] raw)
    {
        _w.Write(raw);
        return this;
    }

    public byte[] ToArray()
    {
        _w.Flush();
        return _stream.ToArray();
    }
}
