using Wendmoor.Scripting;
namespace Vorn;

/// <summary>
/// Script values to wire integers. The binding's integer read of the kind's width comes first (a
/// Lua integer, or a float or string with an exact integer value, narrowed by keeping its low bits);
/// any other number, or a string convertible to one, is truncated toward zero to the width, the
/// unsigned kinds going through the signed type of the same width for negative values.
/// </summary>
internal static unsafe class LuaNumbers
{
    public static bool ToInt64(IntPtr L, int idx, out long value)
    {
        int isnum;
        long i = LuaNative.lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) { value = i; return true; }
        double d = LuaNative.lua_tonumberx(L, idx, &isnum);
        value = isnum != 0 ? (long)d : 0;
        return isnum != 0;
    }

    public static bool ToUInt64(IntPtr L, int idx, out ulong value)
    {
        int isnum;
        long i = LuaNative.lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) { value = (ulong)i; return true; }
        double d = LuaNative.lua_tonumberx(L, idx, &isnum);
        value = isnum == 0 ? 0 : d < 0 ? (ulong)(long)d : (ulong)d;
        return isnum != 0;
    }

    public static bool ToInt32(IntPtr L, int idx, out int value)
    {
        int isnum;
        long i = LuaNative.lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) { value = unchecked((int)i); return true; }
        double d = LuaNative.lua_tonumberx(L, idx, &isnum);
        value = isnum != 0 ? (int)d : 0;
        return isnum != 0;
    }

    public static bool ToUInt32(IntPtr L, int idx, out uint value)
    {
        int isnum;
        long i = LuaNative.lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) { value = unchecked((uint)i); return true; }
        double d = LuaNative.lua_tonumberx(L, idx, &isnum);
        value = isnum == 0 ? 0 : d < 0 ? (uint)(int)d : (uint)d;
        return isnum != 0;
    }

    /// <summary>Double and float kinds: <c>lua_tonumber</c>, where 0 counts only for a number.</summary>
    public static bool ToDouble(IntPtr L, int idx, out double value)
    {
        int isnum;
        value = LuaNative.lua_tonumberx(L, idx, &isnum);
        if (isnum == 0) return false;
        return value != 0 || LuaNative.lua_type(L, idx) == LuaNative.TNUMBER;
    }
}
