using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.DevServer.Game;

/// <summary>Reads Protocol Buffers wire values (and the 16-bit fixed value of the RPC layer) from a
/// byte range. Every read checks the bytes left and throws <see cref="WireFormatException"/>.</summary>
public sealed class WireReader
{
    private readonly byte[] _buffer;
    private int _pos;
    private int _end;

    public WireReader(byte[] buffer) : this(buffer, 0, buffer.Length) { }

    public WireReader(byte[] buffer, int offset, int length)
    {
        _buffer = buffer;
        _pos = offset;
        _end = offset + length;
    }

    public bool IsAtEnd => _pos >= _end;
    public int Remaining => _end - _pos;

    /// <summary>Limits reading to the next <paramref name="length"/> bytes; returns the old end.</summary>
    public int PushLimit(long length)
    {
        if (length < 0 || length > Remaining) throw WireFormatException.BadLength(length);
        int old = _end;
        _end = _pos + (int)length;
        return old;
    }

    public void PopLimit(int oldEnd)
    {
        if (_pos != _end) throw new WireFormatException("an embedded value did not use up its length");
        _end = oldEnd;
    }

    public byte ReadByte()
    {
        if (_pos >= _end) throw WireFormatException.Truncated();
        return _buffer[_pos++];
    }

    public ulong ReadVarint64()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift < 64) result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw WireFormatException.MalformedVarint();
    }

    /// <summary>A 32-bit varint: up to 10 bytes, keeping the low 32 bits (negative int32 values
    /// travel as 10 bytes).</summary>
    public uint ReadVarint32() => (uint)ReadVarint64();

    public ushort ReadFixed16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public int ReadLength()
    {
        uint n = ReadVarint32();
        if (n > (uint)Remaining) throw WireFormatException.BadLength(n);
        return (int)n;
    }

    public byte[] ReadBytes() => Take(ReadLength()).ToArray();

    public string ReadString() => Encoding.UTF8.GetString(Take(ReadLength()));

    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw WireFormatException.Truncated();
        var span = new ReadOnlySpan<byte>(_buffer, _pos, count);
        _pos += count;
        return span;
    }

    /// <summary>Skips the value of a field whose tag was just read.</summary>
    public void SkipField(uint tag)
    {
        switch (tag & 7)
        {
            case 0: ReadVarint64(); break;
            case 1: Take(8); break;
            case 2: Take(ReadLength()); break;
            case 5: Take(4); break;
            default: throw new WireFormatException("cannot skip a field of wire type " + (tag & 7));
        }
    }
}
