/*
 * Gives the number of bytes a value takes in the protobuf wire format without writing it.
 * Variable-length numbers come down to the two raw varint methods, fixed-width ones return
 * constants, and strings and byte arrays add a length prefix. The value sizes leave out the field
 * tag, which ComputeTagSize counts separately.
 */
namespace Vorn;

/// <summary>Encoded byte counts of wire values.</summary>
public static class KwProtocolCalcSize
{
    public const int BoolSize = 1;
    public const int DoubleSize = 8;
    public const int FloatSize = 4;
    public const int LittleEndian32Size = 4;
    public const int LittleEndian64Size = 8;

    public static int ComputeRawVarint32Size(uint value) =>
        value < 1u << 7 ? 1 : value < 1u << 14 ? 2 : value < 1u << 21 ? 3 : value < 1u << 28 ? 4 : 5;

    /// <summary>
    /// Rounds the significant bits up to groups of seven: 127 has 57 leading zeros and gives 13 / 7
    /// = 1, 128 has 56 and gives 14 / 7 = 2. Zero would come out as 0 but still takes one byte.
    /// </summary>
    public static int ComputeRawVarint64Size(ulong value) =>
        value == 0 ? 1 : (70 - System.Numerics.BitOperations.LeadingZeroCount(value)) / 7;

    /// <summary>
    /// A negative int32 is sign-extended to 64 bits on the wire, so -1 takes ten bytes, not five.
    /// </summary>
    public static int ComputeInt32Size(int value) => value < 0 ? 10 : ComputeRawVarint32Size((uint)value);
    public static int ComputeEnumSize(int value) => ComputeInt32Size(value);
    public static int ComputeUInt32Size(uint value) => ComputeRawVarint32Size(value);
    public static int ComputeInt64Size(long value) => ComputeRawVarint64Size((ulong)value);
    public static int ComputeUInt64Size(ulong value) => ComputeRawVarint64Size(value);
    public static int ComputeSInt32Size(int value) => ComputeRawVarint32Size(KwSimpleWriter.EncodeZigZag32(value));
    public static int ComputeSInt64Size(long value) => ComputeRawVarint64Size(KwSimpleWriter.EncodeZigZag64(value));
    public static int ComputeFixed32Size(uint value) => LittleEndian32Size;
    public static int ComputeSFixed32Size(int value) => LittleEndian32Size;
    public static int ComputeFloatSize(float value) => FloatSize;
    public static int ComputeFixed64Size(ulong value) => LittleEndian64Size;
    public static int ComputeSFixed64Size(long value) => LittleEndian64Size;
    public static int ComputeDoubleSize(double value) => DoubleSize;
    public static int ComputeBoolSize(bool value) => BoolSize;
    public static int ComputeLengthSize(int length) => ComputeRawVarint32Size((uint)length);

    public static int ComputeStringSize(string value)
    {
        // Counts encoded bytes, not characters; an empty string still costs one byte for its
        // length.
        int byteArraySize = KwSimpleWriter.Utf8Encoding.GetByteCount(value);
        return ComputeLengthSize(byteArraySize) + byteArraySize;
    }

    public static int ComputeBytesSize(byte[] value) => ComputeLengthSize(value.Length) + value.Length;

    /// <summary>
    /// The wire type fills only the low three bits, so 0 serves for any type: field 15 gives 120
    /// and one byte, field 16 gives 128 and two.
    /// </summary>
    public static int ComputeTagSize(int fieldNumber) => ComputeRawVarint32Size(WireFormat.MakeTag(fieldNumber, 0));
}
