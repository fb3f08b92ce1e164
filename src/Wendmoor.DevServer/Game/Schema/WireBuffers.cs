using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>Helpers around the wire reader and writer: bounded lengths and limits, and writing
/// into a byte array.</summary>
internal static class WireBuffers
{
    /// <summary>A length or count from the wire, refused when it is more than the bytes left.</summary>
    public static int ReadBoundedLength(ProtoReader r) => r.ReadLength();

    /// <summary>Reads a length and limits the reader to it; returns the old limit.</summary>
    public static int EnterLength(ProtoReader r) => r.PushLimit(ReadBoundedLength(r));

    /// <summary>Leaves a length, which must have been read to its end.</summary>
    public static void LeaveLength(ProtoReader r, int oldLimit)
    {
        if (!r.IsAtEnd) throw new WireFormatException("an embedded value did not use up its length");
        r.PopLimit(oldLimit);
    }

    public static byte[] Write(Action<ProtoWriter> write)
    {
        var w = new ProtoWriter();
        write(w);
        return w.ToArray();
    }
}
