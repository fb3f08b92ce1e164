using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>Fixed-width integers and byte strings across the boundary. Lua integers are 64-bit; a
/// narrower read takes the low bits, and an unsigned 64-bit value above 2^63-1 crosses as the same
/// bit pattern. A value that is not an integer reads as 0 so callers can fall back to the number.</summary>
public static class LuaValues
{
    public static long ToInt64(Lua L, int index) => L.ToIntegerX(index) ?? 0;
    public static ulong ToUInt64(Lua L, int index) => unchecked((ulong)ToInt64(L, index));
    public static int ToInt32(Lua L, int index) => unchecked((int)ToInt64(L, index));
    public static uint ToUInt32(Lua L, int index) => unchecked((uint)ToInt64(L, index));

    public static void PushInt32(Lua L, int v) => L.PushInteger(v);
    public static void PushUInt32(Lua L, uint v) => L.PushInteger(v);
    public static void PushInt64(Lua L, long v) => L.PushInteger(v);
    public static void PushUInt64(Lua L, ulong v) => L.PushInteger(unchecked((long)v));

    /// <summary>Pushes <paramref name="count"/> bytes from <paramref name="offset"/> as a Lua string.</summary>
    public static unsafe void PushBytes(Lua L, byte[] bytes, int offset, int count)
    {
        if ((uint)offset > (uint)bytes.Length || (uint)count > (uint)(bytes.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(count));
        fixed (byte* p = bytes)
            LuaNative.lua_pushlstring(L.Handle, p + offset, (nuint)count);
    }

    public static unsafe void PushBytes(Lua L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            LuaNative.lua_pushlstring(L.Handle, p, (nuint)bytes.Length);
    }

    public static void PushBytes(Lua L, byte[] bytes) => PushBytes(L, bytes, 0, bytes.Length);

    /// <summary>The bytes of a Lua string (or a number's text) without any text decoding; null for
    /// other types. Never calls metamethods.</summary>
    public static unsafe byte[]? ToBytes(Lua L, int index)
    {
        var t = L.Type(index);
        if (t != LuaType.String && t != LuaType.Number) return null;
        nuint len;
        byte* p = LuaNative.lua_tolstring(L.Handle, index, &len);
        if (p == null) return null;
        var result = new byte[(int)len];
        new ReadOnlySpan<byte>(p, result.Length).CopyTo(result);
        return result;
    }

    /// <summary>A span over a Lua string's bytes, valid while the string stays on the stack.</summary>
    public static unsafe ReadOnlySpan<byte> StringSpan(Lua L, int index)
    {
        if (L.Type(index) != LuaType.String) return default;
        nuint len;
        byte* p = LuaNative.lua_tolstring(L.Handle, index, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>A string value without metamethods (null for non-strings/non-numbers).</summary>
    public static string? ToStringRaw(Lua L, int index)
    {
        var t = L.Type(index);
        return t is LuaType.String or LuaType.Number ? L.ToString(index, false) : null;
    }

    /// <summary>Protected <c>t[k]</c> honouring metamethods: the table at <paramref name="tableIndex"/>,
    /// the key on top of the stack. On success the key is replaced by the value; on error by the
    /// message. The index runs in a Lua function so a raising metamethod never unwinds a C# frame.</summary>
    public static LuaStatus ProtectedGet(Lua L, int tableIndex)
    {
        int t = L.AbsIndex(tableIndex);
        L.GetField((int)LuaRegistry.Index, LuaGlue.GetKey);
        L.PushCopy(t);
        L.Rotate(-3, 2); // fn, table, key
        return L.PCall(2, 1, 0);
    }
}
