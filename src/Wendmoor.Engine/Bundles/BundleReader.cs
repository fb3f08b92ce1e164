/*
 * Opens a bundle by parsing its whole header in the constructor, which moves one cursor, pos,
 * through the header bytes by way of the ReadStr, ReadU16, ReadU32 and ReadU64 helpers. Each
 * helper checks the bytes left before it reads and throws BundleFormatException when they run out.
 * A reader that was constructed therefore holds asset ranges that lay inside the stream at that
 * time. Asset bytes stay in the stream until ReadBytes seeks to them, so the stream must stay open
 * and calls must not overlap, since they share its position.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.Engine.Bundles;

/// <summary>Reads a bundle from a seekable stream whose position 0 is the bundle's first byte (a
/// stream over a byte range of a package file works). The header is read and checked once; asset
/// bytes are read on request by seeking to their range.</summary>
public sealed class BundleReader : IDisposable
{
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    /// <summary>
    /// Keyed by the name as the header spells it. Find lowers only the name it is given, so a
    /// lookup relies on stored names being lower case.
    /// </summary>
    private readonly Dictionary<string, BundleAssetInfo> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the assets in header order, which the dictionary does not promise.
    /// </summary>
    private readonly List<BundleAssetInfo> _assets = new();

    public BundleReader(Stream stream, bool ownsStream = false)
    {
        if (!stream.CanRead || !stream.CanSeek) throw new ArgumentException("a bundle needs a readable, seekable stream", nameof(stream));
        _stream = stream;
        _ownsStream = ownsStream;
        var length = stream.Length;
        Span<byte> pre = stackalloc byte[BundleFormat.PreambleSize];
        stream.Position = 0;
        if (stream.ReadAtLeast(pre, pre.Length, throwOnEndOfStream: false) != pre.Length) throw new BundleFormatException("bundle is shorter than its preamble");
        if (!pre[..4].SequenceEqual(BundleFormat.Magic)) throw new BundleFormatException("not a bundle (bad magic)");
        var headerLength = BinaryPrimitives.ReadUInt32LittleEndian(pre[4..]);
        // The length is checked before the array is allocated, so a wrong value cannot ask for a
        // huge buffer. A stream of 108 bytes admits a header of at most 100.
        if (headerLength > BundleFormat.MaxHeaderSize || headerLength > length - BundleFormat.PreambleSize)
            throw new BundleFormatException($"bundle header of {headerLength} bytes does not fit");
        var header = new byte[headerLength];
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) != header.Length) throw new BundleFormatException("bundle header is truncated");
        var pos = 0;
        Name = ReadStr(header, ref pos);
        var depCount = ReadU16(header, ref pos);
        // The list's capacity is capped by what the header can hold, as a string takes at least
        // its 2 length bytes. With 10 bytes left, a claimed count of 65535 reserves 5 slots, and
        // the loop then fails in ReadStr.
        var deps = new List<string>(Math.Min(depCount, (header.Length - pos) / 2));
        for (var i = 0; i < depCount; i++) deps.Add(ReadStr(header, ref pos));
        Dependencies = deps;
        var count = ReadU32(header, ref pos);
        // Dividing the bytes left by the smallest record (20 bytes) avoids a product that could
        // overflow. With 100 bytes left, 5 assets pass and 6 are refused before any record is
        // read.
        if (count > (uint)((header.Length - pos) / BundleFormat.MinAssetRecordSize)) throw new BundleFormatException($"bundle claims {count} assets in a header of {header.Length} bytes");
        var dataStart = BundleFormat.PreambleSize + (long)headerLength;
        for (var i = 0; i < count; i++)
        {
            var name = ReadStr(header, ref pos);
            var kind = ReadStr(header, ref pos);
            var offset = ReadU64(header, ref pos);
            var size = ReadU64(header, ref pos);
            // The order matters: offset is known to be at most length before it is subtracted, so
            // the unsigned difference cannot wrap, and offset + size is never formed. In a bundle
            // of 200 bytes, offset 150 allows sizes up to 50, and an empty asset may sit at offset
            // 200. Passing also means both values fit in a long for the casts below.
            if (offset < (ulong)dataStart || offset > (ulong)length || size > (ulong)length - offset)
                throw new BundleFormatException($"asset {name} lies outside the bundle");
            var info = new BundleAssetInfo(name, kind, (long)offset, (long)size);
            if (!_byName.TryAdd(name, info)) throw new BundleFormatException($"bundle holds {name} twice");
            _assets.Add(info);
        }
    }

    public string Name { get; }
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>The asset of that name (looked up in lower case), or null.</summary>
    public BundleAssetInfo? Find(string name) => _byName.GetValueOrDefault(name.ToLowerInvariant());

    /// <summary>
    /// The range is used without another check against the header, so the asset should come from
    /// this reader's Assets or Find. Each call allocates a new array, and a size of zero gives an
    /// empty one.
    /// </summary>
    public byte[] ReadBytes(BundleAssetInfo asset)
    {
        var bytes = new byte[asset.Size];
        _stream.Position = asset.Offset;
        if (_stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) != bytes.Length)
            throw new BundleFormatException($"asset {asset.Name} is truncated");
        return bytes;
    }

    /// <summary>The bytes of the named asset, or null when the bundle has none of that name.</summary>
    public byte[]? ReadBytes(string name) => Find(name) is { } a ? ReadBytes(a) : null;

    /// <summary>
    /// The stream is closed only if the constructor was told to own it; otherwise that stays the
    /// caller's job.
    /// </summary>
    public void Dispose()
    {
        if (_ownsStream) _stream.Dispose();
    }

    /// <summary>
    /// Reads a 2-byte length, then that many bytes, and moves pos past both. The bytes 03 00 61 62
    /// 63 give "abc" and advance pos by 5.
    /// </summary>
    private static string ReadStr(byte[] b, ref int pos)
    {
        var len = ReadU16(b, ref pos);
        if (b.Length - pos < len) throw new BundleFormatException("bundle header is truncated");
        try
        {
            // The second argument makes the decoder throw on invalid UTF-8 instead of putting in
            // replacement characters, which could make two different stored names look the same.
            var s = new UTF8Encoding(false, true).GetString(b, pos, len);
            pos += len;
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("bundle header holds a name that is not UTF-8");
        }
    }

    private static ushort ReadU16(byte[] b, ref int pos)
    {
        // Comparing the bytes left with the size needed keeps the slice below in range and reports
        // a short header as a format error.
        if (b.Length - pos < 2) throw new BundleFormatException("bundle header is truncated");
        var v = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos));
        pos += 2;
        return v;
    }

    private static uint ReadU32(byte[] b, ref int pos)
    {
        if (b.Length - pos < 4) throw new BundleFormatException("bundle header is truncated");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos));
        pos += 4;
        return v;
    }

    private static ulong ReadU64(byte[] b, ref int pos)
    {
        if (b.Length - pos < 8) throw new BundleFormatException("bundle header is truncated");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(pos));
        pos += 8;
        return v;
    }
}
