using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.Formats.Wire;

/// <summary>Writes Protocol Buffers wire values into a growing byte array. The tools' own writer
/// (the content build's schema blob, the dev game server's replies): it shares no code with the
/// client's codec, so the two ends check each other.</summary>
public sealed class ProtoWriter
{
    private byte[] _buffer;
    private int _length;

    public ProtoWriter(int capacity = 64) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public void WriteTag(int field, WireKind kind) => WriteVarint(Tags.Make(field, kind));

    public void WriteVarint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    /// <summary>A negative int32 is sign-extended to ten bytes, as the format requires.</summary>
    public void WriteInt32(int value) => WriteVarint((ulong)(long)value);
    public void WriteInt64(long value) => WriteVarint((ulong)value);
    public void WriteUInt32(uint value) => WriteVarint(value);
    public void WriteUInt64(ulong value) => WriteVarint(value);
    public void WriteSInt32(int value) => WriteVarint((uint)((value << 1) ^ (value >> 31)));
    public void WriteSInt64(long value) => WriteVarint((ulong)((value << 1) ^ (value >> 63)));
    public void WriteBool(bool value) => WriteVarint(value ? 1u : 0u);

    public void WriteFixed16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), value);
        _length += 2;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), value);
        _length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(_length), value);
        _length += 8;
    }

    public void WriteSFixed32(int value) => WriteFixed32((uint)value);
    public void WriteSFixed64(long value) => WriteFixed64((ulong)value);
    public void WriteFloat(float value) => WriteFixed32(BitConverter.SingleToUInt32Bits(value));
    public void WriteDouble(double value) => WriteFixed64(BitConverter.DoubleToUInt64Bits(value));

    /// <summary>A length, then the UTF-8 bytes.</summary>
    public void WriteString(string value)
    {
        int n = Encoding.UTF8.GetByteCount(value);
        WriteVarint((uint)n);
        Ensure(n);
        _length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(_length));
    }

    /// <summary>A length, then the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarint((uint)value.Length);
        WriteRaw(value);
    }

    /// <summary>The bytes as they are, without a length.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value)
    {
        Ensure(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    /// <summary>Writes what <paramref name="body"/> writes as one length-delimited value.</summary>
    public void WriteEmbedded(Action<ProtoWriter> body)
    {
        var inner = new ProtoWriter();
        body(inner);
        WriteBytes(inner._buffer.AsSpan(0, inner._length));
    }

    private void Ensure(int more)
    {
        if (_length + more <= _buffer.Length) return;
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
