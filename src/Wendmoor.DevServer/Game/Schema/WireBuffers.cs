using Vorn;

namespace Wendmoor.DevServer.Game;

/// <summary>Helpers around the wire reader and writer: bounded lengths and limits, and writing
/// into a byte array.</summary>
internal static class WireBuffers
{
    /// <summary>A length or count from the wire, refused when it is more than the bytes left.</summary>
    public static int ReadBoundedLength(KwSimpleReader r)
    {
        uint n = r.ReadRawVarint32();
        if (n > (uint)r.GetAvailable()) throw WireFormatException.BadLength(n);
        return (int)n;
    }

    /// <summary>Reads a length and limits the reader to it; returns the old limit.</summary>
    public static int EnterLength(KwSimpleReader r) => r.PushLimit(ReadBoundedLength(r));

    /// <summary>Leaves a length, which must have been read to its end.</summary>
    public static void LeaveLength(KwSimpleReader r, int oldLimit)
    {
        if (!r.ReachedLimit) throw new WireFormatException("an embedded value did not use up its length");
        r.PopLimit(oldLimit);
    }

    public static byte[] Write(Action<KwSimpleWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new KwSimpleWriter(ms, leaveOpen: true))
        {
            write(w);
            w.Flush();
        }
        return ms.ToArray();
    }
}
