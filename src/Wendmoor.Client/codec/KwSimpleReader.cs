/*
 * Decodes protobuf-style wire values from a region of a byte array by moving one cursor,
 * m_BufferPos, forward. A decode loop calls ReadTag, which keeps the tag in m_LastTag, then the
 * scalar read that fits the field, or SkipLastField, which picks the skip from that kept tag. An
 * embedded message or packed run is bracketed by PushLimit and PopLimit, so the same reads and end
 * checks stop at its last byte. Truncated or malformed data raises KwProtocolException and may
 * leave the cursor inside the failed value.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vorn;

/// <summary>
/// Reads wire values from a byte array that it neither owns nor copies. The readable region ends at
/// <c>m_BufferSize</c>, which a pushed limit cuts back; bytes hidden by the limit are kept in
/// <c>m_BufferSizeAfterLimit</c>. Values are decoded in place while enough bytes remain and byte by
/// byte near the end of the region. The Lua-stack read family lives in KwSimpleReader.Lua.cs.
/// </summary>
public sealed partial class KwSimpleReader
{
    /// <summary>Deepest nesting of embedded messages a decode accepts.</summary>
    public const int RecursionLimit = 100;

    internal byte[] m_Buffer;
    /// <summary>
    /// Index in the array where reading stops, not a byte count. Together with
    /// m_BufferSizeAfterLimit it adds up to the true end of the region, whatever limit is active.
    /// </summary>
    internal int m_BufferSize;
    internal int m_BufferSizeAfterLimit;
    internal int m_BufferPos;
    internal uint m_LastTag;
    /// <summary>
    /// Absolute index in the array, like the cursor; int.MaxValue stands for no limit.
    /// </summary>
    internal int m_CurrentLimit = int.MaxValue;
    private int m_BufferStart;
    /// <summary>
    /// ReadSingleMessage raises it around each embedded decode; 0 marks the outermost one, which
    /// reserves Lua stack room.
    /// </summary>
    internal int m_RecursionDepth;
    /// <summary>Stack index of the decoding registry's field key tables for this state
    /// (<see cref="KwProtocol.PushFieldKeys"/>), or 0: fields are then stored by their C-string names.</summary>
    internal int FieldKeys;

    public bool DiscardUnknownFields { get; set; }

    public KwSimpleReader(byte[] buffer) : this(buffer, 0, KwProtocolPreconditions.CheckNotNull(buffer, "buffer").Length) { }

    public KwSimpleReader(byte[] buffer, int offset, int length)
    {
        m_Buffer = KwProtocolPreconditions.CheckNotNull(buffer, "buffer");
        Reset(buffer, offset, length);
    }

    /// <summary>Points this reader at a new region, clearing limits, tag and nesting depth.</summary>
    internal void Reset(byte[] buffer, int offset, int length)
    {
        KwProtocolPreconditions.CheckNotNull(buffer, "buffer");
        if (offset < 0 || offset > buffer.Length)
            throw new ArgumentOutOfRangeException("offset", "Offset must be within the buffer");
        if (length < 0 || offset + length > buffer.Length)
            throw new ArgumentOutOfRangeException("length", "Length must be non-negative and within the buffer");
        m_Buffer = buffer;
        m_BufferStart = offset;
        m_BufferPos = offset;
        m_BufferSize = offset + length;
        // Must be cleared with the limit: the next PushLimit adds this count back to m_BufferSize,
        // so a leftover would stretch the region past its end.
        m_BufferSizeAfterLimit = 0;
        m_CurrentLimit = int.MaxValue;
        m_LastTag = 0;
        m_RecursionDepth = 0;
        FieldKeys = 0;
    }

    public int Position => m_BufferPos - m_BufferStart;
    public uint LastTag => m_LastTag;
    /// <summary>
    /// False while no limit is pushed, even when the data is used up; IsAtEnd covers that case.
    /// Under a limit that lies past the data, IsAtEnd turns true while this stays false.
    /// </summary>
    public bool ReachedLimit => m_CurrentLimit != int.MaxValue && m_BufferPos >= m_CurrentLimit;
    public bool IsAtEnd => m_BufferPos == m_BufferSize;
    public int GetSize() => m_BufferSize;
    public int GetAvailable() => m_BufferSize - m_BufferPos;

    // ---- tags and skipping ----

    public bool ReadTag()
    {
        int pos = m_BufferPos;
        if (m_BufferSize - pos >= 2)
        {
            uint b0 = m_Buffer[pos];
            if (b0 < 0x80) { m_LastTag = b0; m_BufferPos = pos + 1; return true; }
            uint b1 = m_Buffer[pos + 1];
            // Tags of fields 16 to 2047 take two bytes: A2 06 gives 6 << 7 | 0x22 = 802, field 100
            // of wire type 2. A longer tag falls through with the cursor unmoved, so
            // ReadRawVarint32 starts from its first byte.
            if (b1 < 0x80) { m_LastTag = (b1 << 7) | (b0 & 0x7F); m_BufferPos = pos + 2; return true; }
        }
        else if (pos >= m_BufferSize)
        {
            // A pushed limit also moves the region's end, so a nested decode loop ends here with
            // its message. Tag 0 then makes SkipLastField refuse.
            m_LastTag = 0;
            return false;
        }
        m_LastTag = ReadRawVarint32();
        return true;
    }

    public void SkipLastField()
    {
        if (m_LastTag == 0) throw new InvalidOperationException("SkipLastField cannot be called at the end of a stream");
        WireType type = WireFormat.GetTagWireType(m_LastTag);
        switch (type)
        {
            case WireType.Varint: ReadRawVarint64(); break;
            case WireType.Fixed64: SkipRawBytes(8); break;
            case WireType.LengthDelimited: SkipRawBytes(ReadLength()); break;
            case WireType.Fixed32: SkipRawBytes(4); break;
            default: throw KwProtocolException.InvalidTag(type);
        }
    }

    // ---- scalar reads ----

    public double ReadDouble() => BitConverter.Int64BitsToDouble((long)ReadRawLittleEndian64());
    public float ReadFloat() => BitConverter.Int32BitsToSingle((int)ReadRawLittleEndian32());
    public ulong ReadUInt64() => ReadRawVarint64();
    public long ReadInt64() => (long)ReadRawVarint64();
    public int ReadInt32() => (int)ReadRawVarint32();
    public uint ReadUInt32() => ReadRawVarint32();
    public int ReadEnum() => (int)ReadRawVarint32();
    public ulong ReadFixed64() => ReadRawLittleEndian64();
    public long ReadSFixed64() => (long)ReadRawLittleEndian64();
    public uint ReadFixed32() => ReadRawLittleEndian32();
    public int ReadSFixed32() => (int)ReadRawLittleEndian32();
    public ushort ReadFixed16() => ReadRawLittleEndian16();
    /// <summary>
    /// Takes the whole varint, so the cursor passes it even when it is overlong, and counts any
    /// non-zero value as true: 80 02 is 256, hence true.
    /// </summary>
    public bool ReadBool() => ReadRawVarint64() != 0;
    public int ReadSInt32() => DecodeZigZag32(ReadRawVarint32());
    public long ReadSInt64() => DecodeZigZag64(ReadRawVarint64());
    /// <summary>
    /// A prefix of 2^31 or more turns negative here; CheckRawBytes and PushLimit both reject a
    /// negative size.
    /// </summary>
    public int ReadLength() => (int)ReadRawVarint32();

    /// <summary>
    /// Undoes zigzag, where the lowest bit carries the sign: 4 gives 2 ^ 0 = 2, and 3 gives 1 ^ -1
    /// = -2. The shift is on an unsigned value, so no sign bit is dragged in.
    /// </summary>
    public static int DecodeZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);
    public static long DecodeZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);

    public string ReadString()
    {
        int length = ReadLength();
        if (length == 0) return "";
        if (length > 0 && length <= m_BufferSize - m_BufferPos)
        {
            string s = KwSimpleWriter.Utf8Encoding.GetString(m_Buffer, m_BufferPos, length);
            m_BufferPos += length;
            return s;
        }
        // Only a negative or too long length gets here, and ReadRawBytes raises the matching error
        // for it.
        return KwSimpleWriter.Utf8Encoding.GetString(ReadRawBytes(length));
    }

    public byte[] ReadBytes()
    {
        int length = ReadLength();
        if (length == 0) return Array.Empty<byte>();
        if (length > 0 && length <= m_BufferSize - m_BufferPos)
        {
            byte[] bytes = m_Buffer.AsSpan(m_BufferPos, length).ToArray();
            m_BufferPos += length;
            return bytes;
        }
        return ReadRawBytes(length);
    }

    /// <summary>Reads a length prefix and returns the region of that many bytes in place, advancing
    /// past it; raises like <see cref="ReadRawBytes"/> when the bytes are not all there.</summary>
    internal ReadOnlySpan<byte> ReadLengthDelimitedSpan()
    {
        int length = ReadLength();
        if (length == 0) return default;
        CheckRawBytes(length);
        // Shares memory with m_Buffer, so the span must be used before the array's contents
        // change.
        var span = new ReadOnlySpan<byte>(m_Buffer, m_BufferPos, length);
        m_BufferPos += length;
        return span;
    }

    // ---- raw reads ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadRawByte()
    {
        if (m_BufferPos >= m_BufferSize) throw KwProtocolException.TruncatedMessage();
        return m_Buffer[m_BufferPos++];
    }

    public byte[] ReadRawBytes(int size)
    {
        CheckRawBytes(size);
        byte[] bytes = m_Buffer.AsSpan(m_BufferPos, size).ToArray();
        m_BufferPos += size;
        return bytes;
    }

    public void SkipRawBytes(int size)
    {
        CheckRawBytes(size);
        m_BufferPos += size;
    }

    /// <summary>Checks that <paramref name="size"/> bytes can be taken from the region: a negative
    /// size, a size past the limit (after skipping to the limit) or past the end raise.</summary>
    private void CheckRawBytes(int size)
    {
        if (size < 0) throw KwProtocolException.NegativeSize();
        // Summed as long, since an int sum could wrap and pass the test.
        if ((long)m_BufferPos + size > m_CurrentLimit)
        {
            m_BufferPos = Math.Min(m_CurrentLimit, m_BufferSize);
            throw KwProtocolException.TruncatedMessage();
        }
        if ((long)m_BufferPos + size > m_BufferSize) throw KwProtocolException.TruncatedMessage();
    }

    /// <summary>A varint of up to 32 bits; a one-byte value (most tags, lengths and small
    /// numbers) is read here, inlined into the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadRawVarint32()
    {
        int pos = m_BufferPos;
        if (pos < m_BufferSize)
        {
            uint b = m_Buffer[pos];
            if (b < 0x80)
            {
                m_BufferPos = pos + 1;
                return b;
            }
        }
        return ReadRawVarint32Long();
    }

    private uint ReadRawVarint32Long()
    {
        int pos = m_BufferPos;
        // The code below indexes the array without testing the region's end, so it needs all five
        // possible bytes inside it. Near the end the slow form tests each byte, as what follows in
        // the array may belong to another message.
        if (m_BufferSize - pos < 5) return SlowReadRawVarint32();
        byte[] buf = m_Buffer;
        int tmp = buf[pos++];
        if (tmp < 0x80) { m_BufferPos = pos; return (uint)tmp; }
        int result = tmp & 0x7f;
        // Each byte adds seven bits, lowest first: AC 02 gives 0x2C | 2 << 7 = 44 + 256 = 300.
        if ((tmp = buf[pos++]) < 0x80) result |= tmp << 7;
        else
        {
            result |= (tmp & 0x7f) << 7;
            if ((tmp = buf[pos++]) < 0x80) result |= tmp << 14;
            else
            {
                result |= (tmp & 0x7f) << 14;
                if ((tmp = buf[pos++]) < 0x80) result |= tmp << 21;
                else
                {
                    result |= (tmp & 0x7f) << 21;
                    // Only the low four bits of the fifth byte fit; the shift drops the rest.
                    result |= (tmp = buf[pos++]) << 28;
                    if (tmp >= 0x80)
                    {
                        // Negative int32 values come as ten-byte varints: for -1, FF nine times,
                        // then 01. The first five bytes already give 0xFFFFFFFF, and up to five
                        // more are read and dropped. ReadRawByte works from m_BufferPos, so the
                        // cursor is stored first.
                        m_BufferPos = pos;
                        for (int i = 0; i < 5; i++)
                            if (ReadRawByte() < 0x80) return (uint)result;
                        throw KwProtocolException.MalformedVarint();
                    }
                }
            }
        }
        m_BufferPos = pos;
        return (uint)result;
    }

    /// <summary>
    /// Same assembly as the fast form, but through ReadRawByte, so a varint cut off by the region's
    /// end raises a truncation error with the cursor at that end.
    /// </summary>
    public uint SlowReadRawVarint32()
    {
        int tmp = ReadRawByte();
        if (tmp < 0x80) return (uint)tmp;
        int result = tmp & 0x7f;
        if ((tmp = ReadRawByte()) < 0x80) return (uint)(result | tmp << 7);
        result |= (tmp & 0x7f) << 7;
        if ((tmp = ReadRawByte()) < 0x80) return (uint)(result | tmp << 14);
        result |= (tmp & 0x7f) << 14;
        if ((tmp = ReadRawByte()) < 0x80) return (uint)(result | tmp << 21);
        result |= (tmp & 0x7f) << 21;
        result |= (tmp = ReadRawByte()) << 28;
        if (tmp < 0x80) return (uint)result;
        for (int i = 0; i < 5; i++)
            if (ReadRawByte() < 0x80) return (uint)result;
        throw KwProtocolException.MalformedVarint();
    }

    public ulong ReadRawVarint64()
    {
        int pos = m_BufferPos;
        if (m_BufferSize - pos >= 10)
        {
            byte[] buf = m_Buffer;
            ulong result = 0;
            // Ten rounds at most, shifts 0 to 63; of the tenth byte only the lowest bit fits into
            // the result.
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = buf[pos++];
                result |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) { m_BufferPos = pos; return result; }
            }
            throw KwProtocolException.MalformedVarint();
        }
        // Fewer than ten bytes remain, so an unterminated varint meets ReadRawByte's truncation
        // error before ten rounds are done.
        ulong slow = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadRawByte();
            slow |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return slow;
        }
        throw KwProtocolException.MalformedVarint();
    }

    public ushort ReadRawLittleEndian16()
    {
        if (m_BufferSize - m_BufferPos >= 2)
        {
            ushort v = BinaryPrimitives.ReadUInt16LittleEndian(m_Buffer.AsSpan(m_BufferPos, 2));
            m_BufferPos += 2;
            return v;
        }
        // With fewer than two bytes left, one of these reads raises, leaving the cursor at the
        // region's end.
        uint b0 = ReadRawByte();
        uint b1 = ReadRawByte();
        return (ushort)(b0 | (b1 << 8));
    }

    public uint ReadRawLittleEndian32()
    {
        if (m_BufferSize - m_BufferPos >= 4)
        {
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(m_Buffer.AsSpan(m_BufferPos, 4));
            m_BufferPos += 4;
            return v;
        }
        uint r = 0;
        for (int i = 0; i < 4; i++) r |= (uint)ReadRawByte() << (8 * i);
        return r;
    }

    public ulong ReadRawLittleEndian64()
    {
        if (m_BufferSize - m_BufferPos >= 8)
        {
            ulong v = BinaryPrimitives.ReadUInt64LittleEndian(m_Buffer.AsSpan(m_BufferPos, 8));
            m_BufferPos += 8;
            return v;
        }
        ulong r = 0;
        for (int i = 0; i < 8; i++) r |= (ulong)ReadRawByte() << (8 * i);
        return r;
    }

    // ---- limits ----

    public int PushLimit(int byteLimit)
    {
        if (byteLimit < 0) throw KwProtocolException.NegativeSize();
        long newLimit = (long)m_BufferPos + byteLimit;
        int oldLimit = m_CurrentLimit;
        // An inner limit may not reach past the outer one. With no outer limit, int.MaxValue is
        // the bound, so the cast below fits, and a limit beyond the data is accepted; reads then
        // raise when the data runs out.
        if (newLimit > oldLimit) throw KwProtocolException.TruncatedMessage();
        m_CurrentLimit = (int)newLimit;
        RecomputeBufferSizeAfterLimit();
        return oldLimit;
    }

    /// <summary>
    /// Takes the value its matching PushLimit returned, innermost first. The cursor does not move,
    /// so bytes left unread in the inner region are next for the outer one.
    /// </summary>
    public void PopLimit(int oldLimit)
    {
        m_CurrentLimit = oldLimit;
        RecomputeBufferSizeAfterLimit();
    }

    private void RecomputeBufferSizeAfterLimit()
    {
        // Restores the full end first, then cuts it again. With data up to 20 and the cursor at 4,
        // PushLimit(6) sets the limit to 10 and hides 10 bytes; a nested limit of 7 goes back to
        // 20 and hides 13; popping to 10 hides 10 again.
        m_BufferSize += m_BufferSizeAfterLimit;
        if (m_BufferSize > m_CurrentLimit)
        {
            m_BufferSizeAfterLimit = m_BufferSize - m_CurrentLimit;
            m_BufferSize = m_CurrentLimit;
        }
        else m_BufferSizeAfterLimit = 0;
    }
}
