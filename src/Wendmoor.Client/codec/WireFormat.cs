namespace Vorn;

/// <summary>Wire types of a tag's low three bits.</summary>
public enum WireType : uint
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

/// <summary>Tag layout: (field number &lt;&lt; 3) | wire type.</summary>
public static class WireFormat
{
    public const int TagTypeBits = 3;
    public const uint TagTypeMask = 7;

    public static WireType GetTagWireType(uint tag) => (WireType)(tag & TagTypeMask);

    public static int GetTagFieldNumber(uint tag) => (int)(tag >> TagTypeBits);

    public static uint MakeTag(int fieldNumber, WireType wireType) => ((uint)fieldNumber << TagTypeBits) | (uint)wireType;
}
