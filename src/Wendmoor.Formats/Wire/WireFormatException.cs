namespace Wendmoor.Formats.Wire;

/// <summary>Bytes that do not follow the wire format (truncated, a malformed varint, a length
/// beyond the data, nesting too deep).</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }

    public static WireFormatException BadLength(long length) => new("length " + length + " does not fit the data");
    public static WireFormatException TooDeep() => new("messages nested too deeply");
    public static WireFormatException Truncated() => new("the data ends inside a value");
    public static WireFormatException BadVarint() => new("a varint runs past 10 bytes");
    public static WireFormatException BadWireKind(uint tag) => new("tag " + tag + " has an unknown wire type");
}
