/*
 * Encodes numbers, strings, byte runs and field tags in the Protocol Buffers wire format. The
 * typed methods reduce a value to a varint, a little-endian word or a run of bytes, and the raw
 * methods place the result at m_Position in m_Buffer. RefreshBuffer hands the staged bytes to the
 * stream and sets the position back to zero; it has to run before anything goes to the stream
 * directly, or bytes would land out of order. Embedded messages are built in a child from
 * RentChild, since their length precedes their bytes. Whoever reads the stream itself must call
 * Flush or Dispose first.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vorn;

/// <summary>
/// Writes wire values into an output stream through a staging buffer (4096 bytes by default).
/// Values go into the stage while it has room; a full stage is flushed to the output, and byte
/// runs longer than the stage go to the output directly. The Lua-stack write family lives in
/// KwSimpleWriter.Lua.cs.
/// </summary>
public sealed partial class KwSimpleWriter : IDisposable
{
    /// <summary>
    /// Built without a byte order mark. It does not throw on malformed text: a lone surrogate is
    /// encoded as the three-byte replacement character, and GetByteCount counts it the same way, so
    /// length prefixes still match.
    /// </summary>
    [Wendmoor.NoReset("an encoding holds no state")]
    public static readonly Encoding Utf8Encoding = new UTF8Encoding(false);
    public const int DefaultBufferSize = 4096;

    private readonly bool m_LeaveOpen;
    private readonly byte[] m_Buffer;
    private readonly int m_Limit;
    /// <summary>
    /// Count of staged bytes and index of the next free one, from 0 to m_Limit inclusive. A full
    /// stage stays unflushed until the next write needs room.
    /// </summary>
    private int m_Position;
    private readonly Stream m_Output;

    public KwSimpleWriter(Stream output, byte[] buffer, bool leaveOpen)
    {
        m_Output = KwProtocolPreconditions.CheckNotNull(output, "output");
        // The caller's array is used as the stage itself, not copied, so it must not be touched
        // elsewhere while this writer is in use.
        m_Buffer = KwProtocolPreconditions.CheckNotNull(buffer, "buffer");
        m_Limit = buffer.Length;
        m_LeaveOpen = leaveOpen;
    }

    /// <summary>
    /// Without a leaveOpen argument the writer owns the stream, and Dispose closes it.
    /// </summary>
    public KwSimpleWriter(Stream output) : this(output, DefaultBufferSize, false) { }
    public KwSimpleWriter(Stream output, int bufferSize) : this(output, bufferSize, false) { }
    public KwSimpleWriter(Stream output, bool leaveOpen) : this(output, DefaultBufferSize, leaveOpen) { }
    public KwSimpleWriter(Stream output, int bufferSize, bool leaveOpen) : this(output, new byte[bufferSize], leaveOpen) { }

    /// <summary>
    /// Counts the staged bytes as already written, so the value does not jump when a flush happens.
    /// </summary>
    public long Position => m_Output.Position + m_Position;

    // ---- scalar writes ----

    public void WriteDouble(double value) => WriteRawLittleEndian64((ulong)BitConverter.DoubleToInt64Bits(value));
    public void WriteFloat(float value) => WriteRawLittleEndian32((uint)BitConverter.SingleToInt32Bits(value));
    public void WriteUInt64(ulong value) => WriteRawVarint64(value);
    public void WriteInt64(long value) => WriteRawVarint64((ulong)value);

    public void WriteInt32(int value)
    {
        // A negative value is sign-extended to 64 bits and takes ten bytes, as the wire format
        // requires for int32; -1 becomes nine FF bytes and then 01. A 32-bit varint would read
        // back as a positive number in a 64-bit field.
        if (value >= 0) WriteRawVarint32((uint)value);
        else WriteRawVarint64((ulong)(long)value);
    }

    public void WriteUInt32(uint value) => WriteRawVarint32(value);
    public void WriteEnum(int value) => WriteInt32(value);
    public void WriteFixed64(ulong value) => WriteRawLittleEndian64(value);
    public void WriteFixed32(uint value) => WriteRawLittleEndian32(value);
    public void WriteSFixed64(long value) => WriteRawLittleEndian64((ulong)value);
    public void WriteSFixed32(int value) => WriteRawLittleEndian32((uint)value);
    public void WriteSInt32(int value) => WriteRawVarint32(EncodeZigZag32(value));
    public void WriteSInt64(long value) => WriteRawVarint64(EncodeZigZag64(value));
    public void WriteBool(bool value) => WriteRawByte(value ? (byte)1 : (byte)0);
    public void WriteLength(int length) => WriteRawVarint32((uint)length);

    /// <summary>
    /// Interleaves signs so that small magnitudes give short varints: 0, -1, 1, -2 become 0, 1, 2,
    /// 3. The arithmetic right shift gives all ones for a negative n, which inverts the doubled
    /// value: for -2, -4 ^ -1 is 3.
    /// </summary>
    public static uint EncodeZigZag32(int n) => (uint)((n << 1) ^ (n >> 31));
    public static ulong EncodeZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));

    public void WriteString(string value)
    {
        // The prefix counts UTF-8 bytes, not chars, so it has to be computed before any text is
        // staged.
        int length = Utf8Encoding.GetByteCount(value);
        WriteLength(length);
        if (m_Limit - m_Position >= length)
        {
            // Equal counts mean every char is ASCII, because any other char costs more bytes than
            // chars; each char can then be narrowed to a byte without the encoder.
            if (length == value.Length)
            {
                for (int i = 0; i < length; i++) m_Buffer[m_Position + i] = (byte)value[i];
            }
            else Utf8Encoding.GetBytes(value, 0, value.Length, m_Buffer, m_Position);
            m_Position += length;
        }
        else WriteRawBytes(Utf8Encoding.GetBytes(value));
    }

    public void WriteBytes(byte[] value)
    {
        WriteLength(value.Length);
        WriteRawBytes(value);
    }

    /// <summary>Length prefix and bytes of a byte run.</summary>
    internal void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteLength(value.Length);
        WriteRawBytes(value);
    }

    // ---- tags ----

    public void WriteTag(int fieldNumber, WireType type) => WriteRawVarint32(WireFormat.MakeTag(fieldNumber, type));
    public void WriteTag(uint tag) => WriteRawVarint32(tag);
    /// <summary>
    /// The raw tag overloads take bytes that are already varint-encoded, in wire order. Field 16
    /// with the varint type is the number 128 and is passed as 0x80, 0x01.
    /// </summary>
    public void WriteRawTag(byte b1) => WriteRawByte(b1);
    public void WriteRawTag(byte b1, byte b2) { WriteRawByte(b1); WriteRawByte(b2); }
    public void WriteRawTag(byte b1, byte b2, byte b3) { WriteRawByte(b1); WriteRawByte(b2); WriteRawByte(b3); }
    public void WriteRawTag(byte b1, byte b2, byte b3, byte b4) { WriteRawTag(b1, b2); WriteRawTag(b3, b4); }
    public void WriteRawTag(byte b1, byte b2, byte b3, byte b4, byte b5) { WriteRawTag(b1, b2); WriteRawTag(b3, b4, b5); }

    public void WriteVarint32Field(int field, uint value)
    {
        WriteTag(field, WireType.Varint);
        WriteRawVarint32(value);
    }

    /// <summary>
    /// Writes only the tag and the length; the caller must follow with exactly that many bytes.
    /// </summary>
    public void WriteLengthHeader(int field, long length)
    {
        // Checked before the tag goes out, so a rejected length leaves nothing half written.
        if (length < 0 || length > uint.MaxValue) throw CodecAsserts.Failed("length out of range " + length);
        WriteTag(field, WireType.LengthDelimited);
        WriteRawVarint32((uint)length);
    }

    /// <summary>Does nothing (kept for callers that name it).</summary>
    public void WriteIntegerField(int field, long value) { }

    // ---- raw writes ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRawByte(byte value)
    {
        if (m_Position == m_Limit) RefreshBuffer();
        m_Buffer[m_Position++] = value;
    }

    public void WriteRawBytes(byte[] value) => WriteRawBytes(value, 0, value.Length);

    public void WriteRawBytes(byte[] value, int offset, int length) => WriteRawBytes(value.AsSpan(offset, length));

    internal void WriteRawBytes(ReadOnlySpan<byte> value)
    {
        if (m_Limit - m_Position >= value.Length)
        {
            value.CopyTo(m_Buffer.AsSpan(m_Position));
            m_Position += value.Length;
            return;
        }
        // Top up the stage, flush it, then deal with the remainder. With 4096 bytes of stage and
        // 4000 used, a run of 200 puts 96 bytes in, flushes and stages 104; a run of 5000 leaves
        // 4904, which goes straight to the stream.
        int first = m_Limit - m_Position;
        value[..first].CopyTo(m_Buffer.AsSpan(m_Position));
        m_Position = m_Limit;
        RefreshBuffer();
        ReadOnlySpan<byte> rest = value[first..];
        if (rest.Length > m_Limit) m_Output.Write(rest);
        else
        {
            rest.CopyTo(m_Buffer);
            m_Position = rest.Length;
        }
    }

    public void WriteRawVarint32(uint value)
    {
        // Five bytes hold any 32-bit value at seven bits each, so one check replaces a check per
        // byte. Groups go lowest first, with the high bit set on all but the last: 300 becomes AC
        // 02.
        if (m_Limit - m_Position >= 5)
        {
            byte[] buf = m_Buffer;
            int pos = m_Position;
            while (value > 0x7F)
            {
                buf[pos++] = (byte)((value & 0x7F) | 0x80);
                value >>= 7;
            }
            buf[pos++] = (byte)value;
            m_Position = pos;
            return;
        }
        // Near the end of the stage each byte goes through WriteRawByte, so a varint may be split
        // across a flush.
        while (value > 0x7F)
        {
            WriteRawByte((byte)((value & 0x7F) | 0x80));
            value >>= 7;
        }
        WriteRawByte((byte)value);
    }

    public void WriteRawVarint64(ulong value)
    {
        // Ten bytes is the longest 64-bit varint, since nine groups of seven bits cover only 63.
        if (m_Limit - m_Position >= 10)
        {
            byte[] buf = m_Buffer;
            int pos = m_Position;
            while (value > 0x7F)
            {
                buf[pos++] = (byte)((value & 0x7F) | 0x80);
                value >>= 7;
            }
            buf[pos++] = (byte)value;
            m_Position = pos;
            return;
        }
        while (value > 0x7F)
        {
            WriteRawByte((byte)((value & 0x7F) | 0x80));
            value >>= 7;
        }
        WriteRawByte((byte)value);
    }

    public void WriteRawLittleEndian16(ushort value)
    {
        if (m_Limit - m_Position >= 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(m_Buffer.AsSpan(m_Position), value);
            m_Position += 2;
            return;
        }
        WriteRawByte((byte)value);
        WriteRawByte((byte)(value >> 8));
    }

    public void WriteRawLittleEndian32(uint value)
    {
        if (m_Limit - m_Position >= 4)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(m_Buffer.AsSpan(m_Position), value);
            m_Position += 4;
            return;
        }
        // Gives the same low-byte-first order as the fast path, but lets the value straddle a
        // flush.
        for (int i = 0; i < 4; i++) WriteRawByte((byte)(value >> (8 * i)));
    }

    public void WriteRawLittleEndian64(ulong value)
    {
        if (m_Limit - m_Position >= 8)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(m_Buffer.AsSpan(m_Position), value);
            m_Position += 8;
            return;
        }
        for (int i = 0; i < 8; i++) WriteRawByte((byte)(value >> (8 * i)));
    }

    // ---- nested messages ----

    private KwSimpleWriter? m_Child;

    /// <summary>Nesting level of the message this writer holds (0 for a writer made by a caller).</summary>
    internal int Depth;

    /// <summary>The one writer this writer lends for the embedded message or map entry being built
    /// inside it, emptied; <paramref name="depthStep"/> is 1 for a message, 0 for a map entry. A
    /// nested value inside that one uses the child's own child, so no two users share a writer.</summary>
    internal KwSimpleWriter RentChild(int depthStep)
    {
        // Renting again wipes the same child, so the parent must have taken the previous child's
        // bytes by then. The child's arrays are kept, and only its position, stream length and
        // depth are reset.
        KwSimpleWriter c = m_Child ??= new KwSimpleWriter(new MemoryStream(), DefaultBufferSize, true);
        c.m_Position = 0;
        c.m_Output.SetLength(0);
        c.Depth = Depth + depthStep;
        return c;
    }

    /// <summary>Everything written so far: straight from the stage while nothing was flushed,
    /// else flushed and taken from the in-memory output.</summary>
    internal ReadOnlySpan<byte> WrittenBytes()
    {
        // The span points into live storage and holds only until the next write to, or renting of,
        // this writer. Once bytes have been flushed, the output must be a MemoryStream, as it is
        // for rented children.
        if (m_Output.Length == 0) return new ReadOnlySpan<byte>(m_Buffer, 0, m_Position);
        Flush();
        return new ReadOnlySpan<byte>(((MemoryStream)m_Output).GetBuffer(), 0, (int)m_Output.Length);
    }

    // ---- flushing ----

    public void Flush() => RefreshBuffer();

    /// <summary>Drops the staged bytes without writing them.</summary>
    internal void DiscardStage() => m_Position = 0;

    /// <summary>
    /// Empties the stage into the stream but does not call the stream's own Flush.
    /// </summary>
    private void RefreshBuffer()
    {
        if (m_Position == 0) return;
        m_Output.Write(m_Buffer, 0, m_Position);
        m_Position = 0;
    }

    public void Dispose()
    {
        // Must precede closing the stream, which could no longer take the staged bytes.
        Flush();
        if (!m_LeaveOpen) m_Output.Dispose();
    }
}
