namespace Vorn;

/// <summary>A per-thread reader reused by the script entry points that decode a whole string.</summary>
internal static class ReaderCache
{
    [GameLib.NoReset("per-thread scratch, reused by every call")]
    [ThreadStatic] private static KwSimpleReader? s_Reader;

    public static KwSimpleReader Get(byte[] buffer, int length)
    {
        KwSimpleReader r = s_Reader ??= new KwSimpleReader(Array.Empty<byte>());
        r.Reset(buffer, 0, length);
        return r;
    }
}
