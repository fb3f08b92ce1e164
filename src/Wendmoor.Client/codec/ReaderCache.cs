namespace Vorn;

/// <summary>
/// A per-thread reader reused by the script entry points that decode a whole string. A decode
/// can run a collection step, whose finalizers may decode again on the same thread before the
/// first decode is done: while the reader is taken, such a decode gets a reader (and
/// <see cref="LuaInput"/> an input buffer) of its own, so neither overwrites the other's input,
/// position or limits.
/// </summary>
internal static class ReaderCache
{
    [Wendmoor.NoReset("per-thread scratch, reused by every call")]
    [ThreadStatic] private static KwSimpleReader? s_Reader;
    [Wendmoor.NoReset("per-thread: set only while a decode on this thread holds the reader")]
    [ThreadStatic] private static bool s_Taken;

    /// <summary>True while a decode on this thread holds the shared reader.</summary>
    public static bool Taken => s_Taken;

    /// <summary>The shared reader over the given bytes, or a new one while the shared one is
    /// taken; give it back with <see cref="Return"/>.</summary>
    public static KwSimpleReader Get(byte[] buffer, int length)
    {
        if (s_Taken) return new KwSimpleReader(buffer, 0, length);
        KwSimpleReader r = s_Reader ??= new KwSimpleReader(Array.Empty<byte>());
        r.Reset(buffer, 0, length);
        s_Taken = true;
        return r;
    }

    public static void Return(KwSimpleReader reader)
    {
        if (ReferenceEquals(reader, s_Reader)) s_Taken = false;
    }
}
