namespace Wendmoor.Formats.Wire;

/// <summary>The low three bits of a tag: how the value after it is laid out.</summary>
public enum WireKind : uint
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

/// <summary>Tags: field number in the high bits, <see cref="WireKind"/> in the low three.</summary>
public static class Tags
{
    public static uint Make(int field, WireKind kind) => ((uint)field << 3) | (uint)kind;

    public static int Field(uint tag) => (int)(tag >> 3);

    public static WireKind Kind(uint tag) => (WireKind)(tag & 7);
}
