namespace Vorn;

/// <summary>
/// A reusable in-memory writer for the bytes of an embedded message or a map entry, which must be
/// complete before their length can be written. Rented per nesting level from a per-thread pool,
/// so encoding allocates nothing once the pool and the streams have grown to the message's shape.
/// </summary>
internal sealed class ScratchWriter
{
    [Wendmoor.NoReset("per-thread scratch, reused by every call")]
    [ThreadStatic] private static Stack<ScratchWriter>? s_Pool;

    public readonly MemoryStream Stream = new();
    public readonly KwSimpleWriter Writer;

    private ScratchWriter() => Writer = new KwSimpleWriter(Stream, KwSimpleWriter.DefaultBufferSize, true);

    public static ScratchWriter Rent()
    {
        var pool = s_Pool ??= new Stack<ScratchWriter>();
        return pool.Count > 0 ? pool.Pop() : new ScratchWriter();
    }

    public static void Return(ScratchWriter w)
    {
        w.Writer.DiscardStage();
        w.Stream.SetLength(0);
        (s_Pool ??= new Stack<ScratchWriter>()).Push(w);
    }

    /// <summary>Flushes and returns what was written (valid until the writer is returned).</summary>
    public ReadOnlySpan<byte> Bytes()
    {
        Writer.Flush();
        return new ReadOnlySpan<byte>(Stream.GetBuffer(), 0, (int)Stream.Length);
    }
}
