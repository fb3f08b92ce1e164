/*
 * Appends every value through Reserve, which grows the array and advances the length. Length
 * prefixes are varints written before their bytes, so an embedded message must be finished before
 * WriteBytes takes it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.DevServer.Game;

/// <summary>Writes Protocol Buffers wire values into a growing byte buffer.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    /// <summary>
    /// A view of the live buffer: use it before the next write or Clear, while ToArray gives a
    /// lasting copy.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => new(_buffer, 0, _length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Clear() => _length = 0;

    private Span<byte> Reserve(int count)
    {
        // At least doubles, so repeated small writes seldom copy; resizing swaps the array,
        // leaving earlier spans on the old one.
        if (_length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = new Span<byte>(_buffer, _length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte b) => Reserve(1)[0] = b;

    /// <summary>
    /// Seven bits per byte, lowest first, the high bit meaning more follow: 300 gives AC 02.
    /// </summary>
    public void WriteVarint64(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteVarint32(uint value) => WriteVarint64(value);

    /// <summary>int32 and enum values: negative ones are sign-extended to 10 bytes.</summary>
    public void WriteInt32(int value) => WriteVarint64((ulong)(long)value);

    public void WriteFixed16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
    public void WriteFixed32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
    public void WriteFixed64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    /// <summary>
    /// Field 2 with wire type 2 gives 18.
    /// </summary>
    public void WriteTag(int field, int wireType) => WriteVarint32((uint)(field << 3 | wireType));

    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint32((uint)bytes.Length);
        WriteRaw(bytes);
    }

    public void WriteString(string text)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" counts 2.
        int n = Encoding.UTF8.GetByteCount(text);
        WriteVarint32((uint)n);
        Encoding.UTF8.GetBytes(text, Reserve(n));
    }

    /// <summary>
    /// The sign moves to bit 0, keeping small negatives short: -1 gives 1, 1 gives 2.
    /// </summary>
    public static uint ZigZag32(int n) => (uint)((n << 1) ^ (n >> 31));
    public static ulong ZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));
    /// <summary>
    /// Reverses ZigZag32: 3 gives 1 ^ -1 = -2.
    /// </summary>
    public static int UnZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);
    public static long UnZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);
}
