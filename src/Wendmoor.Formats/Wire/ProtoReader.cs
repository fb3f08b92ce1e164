using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.Formats.Wire;

/// <summary>Reads Protocol Buffers wire values from a byte range, within a stack of length
/// limits. Every failure (truncated data, a malformed varint, a length past the data or the limit)
/// throws <see cref="WireFormatException"/>; no length read from the data is allocated before it
/// was checked against what is left. The dev game server's own reader: it shares no code with the
/// client's codec.</summary>
public sealed class ProtoReader
{
    private readonly byte[] _data;
    private readonly int _end;
    private int _pos;
    private int _limit;

    public ProtoReader(byte[] data) : this(data, 0, data.Length) { }

    public ProtoReader(byte[] data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _data = data;
        _pos = offset;
        _end = _limit = offset + length;
    }

    /// <summary>The tag read by the last successful <see cref="ReadTag"/>.</summary>
    public uint LastTag { get; private set; }

    /// <summary>True at the current limit (or the end of the data).</summary>
    public bool IsAtEnd => _pos >= _limit;

    /// <summary>Bytes left before the current limit.</summary>
    public int Remaining => _limit - _pos;

    /// <summary>Reads the next tag into <see cref="LastTag"/>; false at the limit.</summary>
    public bool ReadTag()
    {
        if (IsAtEnd)
        {
            LastTag = 0;
            return false;
        }
        ulong tag = ReadVarint();
        if (tag > uint.MaxValue) throw new WireFormatException("tag " + tag + " is out of range");
        LastTag = (uint)tag;
        return true;
    }

    public ulong ReadVarint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _limit) throw WireFormatException.Truncated();
            byte b = _data[_pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw WireFormatException.BadVarint();
    }

    /// <summary>A varint of up to ten bytes, of which the low 32 bits count.</summary>
    public uint ReadVarint32() => (uint)ReadVarint();

    public int ReadInt32() => (int)ReadVarint();
    public long ReadInt64() => (long)ReadVarint();
    public uint ReadUInt32() => (uint)ReadVarint();
    public ulong ReadUInt64() => ReadVarint();
    public bool ReadBool() => ReadVarint() != 0;

    public int ReadSInt32()
    {
        uint n = (uint)ReadVarint();
        return (int)(n >> 1) ^ -(int)(n & 1);
    }

    public long ReadSInt64()
    {
        ulong n = ReadVarint();
        return (long)(n >> 1) ^ -(long)(n & 1);
    }

    public ushort ReadFixed16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public int ReadSFixed32() => (int)ReadFixed32();
    public long ReadSFixed64() => (long)ReadFixed64();
    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadFixed32());
    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadFixed64());

    /// <summary>A length, then that many bytes as UTF-8 (invalid sequences become U+FFFD).</summary>
    public string ReadString() => Encoding.UTF8.GetString(Take(ReadLength()));

    /// <summary>A length, then that many bytes.</summary>
    public byte[] ReadBytes() => Take(ReadLength()).ToArray();

    /// <summary>A length read from the data, refused when it is more than the bytes left.</summary>
    public int ReadLength()
    {
        ulong n = ReadVarint();
        if (n > (ulong)Remaining) throw WireFormatException.BadLength((long)Math.Min(n, long.MaxValue));
        return (int)n;
    }

    /// <summary>Limits reading to the next <paramref name="length"/> bytes; returns the old limit
    /// for <see cref="PopLimit"/>.</summary>
    public int PushLimit(int length)
    {
        if (length < 0 || length > Remaining) throw WireFormatException.BadLength(length);
        int old = _limit;
        _limit = _pos + length;
        return old;
    }

    /// <summary>Restores the limit <see cref="PushLimit"/> returned.</summary>
    public void PopLimit(int oldLimit)
    {
        if (oldLimit < _pos || oldLimit > _end) throw new InvalidOperationException("limit out of order");
        _limit = oldLimit;
    }

    /// <summary>Skips the value of <see cref="LastTag"/>. Groups are refused: nothing we speak
    /// uses them.</summary>
    public void SkipLastField()
    {
        switch (Tags.Kind(LastTag))
        {
            case WireKind.Varint: ReadVarint(); break;
            case WireKind.Fixed64: Take(8); break;
            case WireKind.Fixed32: Take(4); break;
            case WireKind.LengthDelimited: Take(ReadLength()); break;
            default: throw WireFormatException.BadWireKind(LastTag);
        }
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > Remaining) throw WireFormatException.Truncated();
        var span = _data.AsSpan(_pos, n);
        _pos += n;
        return span;
    }
}
