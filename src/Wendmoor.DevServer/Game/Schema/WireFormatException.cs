namespace Wendmoor.DevServer.Game;

/// <summary>Bytes from a client that do not follow the wire format (truncated, malformed varint,
/// a length beyond the data, nesting too deep).</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message) : base(message) { }

        public static WireFormatException BadLength(long length) => new("length " + length + " does not fit the data");
    public static WireFormatException TooDeep() => new("messages nested too deeply");
}
