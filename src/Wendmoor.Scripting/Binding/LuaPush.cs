namespace Wendmoor.Scripting.Binding;

/// <summary>Pushers of C# results that compiled wrappers call. 64-bit unsigned values cross as the
/// same bit pattern; <c>byte[]</c> as a Lua string; null as nil.</summary>
internal static class LuaPush
{
    public static void Int64(IntPtr L, long v) => LuaNative.lua_pushinteger(L, v);
    public static void Number(IntPtr L, double v) => LuaNative.lua_pushnumber(L, v);
    public static void Bool(IntPtr L, bool v) => LuaNative.lua_pushboolean(L, v ? 1 : 0);
    public static void Char(IntPtr L, char v) => LuaNative.lua_pushinteger(L, v);

    public static void String(IntPtr L, string? v)
    {
        if (v == null) LuaNative.lua_pushnil(L);
        else LuaNative.PushString(L, v);
    }

    public static void Bytes(IntPtr L, byte[]? v)
    {
        if (v == null) LuaNative.lua_pushnil(L);
        else LuaNative.PushBytes(L, v);
    }
}
