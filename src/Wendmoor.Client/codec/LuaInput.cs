using Wendmoor.Scripting;

namespace Vorn;

/// <summary>Moves Lua strings into the codec without allocating: one reused buffer per thread.</summary>
internal static class LuaInput
{
    [Wendmoor.NoReset("per-thread scratch, reused by every call")]
    [ThreadStatic] private static byte[]? s_Input;

    /// <summary>Copies the Lua string (or number's text) at <paramref name="idx"/> into a reused
    /// per-thread array (a new one while a decode on this thread reads the reused one, see
    /// <see cref="ReaderCache"/>); returns its length, or -1 when the value is neither.</summary>
    public static int Copy(IntPtr L, int idx, out byte[] buffer)
    {
        int t = LuaNative.lua_type(L, idx);
        buffer = s_Input ??= new byte[256];
        if (t != LuaNative.TSTRING && t != LuaNative.TNUMBER) return -1;
        ReadOnlySpan<byte> bytes = LuaNative.StringSpan(L, idx);
        if (ReaderCache.Taken) buffer = new byte[bytes.Length];
        else if (bytes.Length > buffer.Length) buffer = s_Input = new byte[Math.Max(bytes.Length, buffer.Length * 2)];
        bytes.CopyTo(buffer);
        return bytes.Length;
    }
}
