using System.Runtime.CompilerServices;

namespace Wendmoor.Scripting.Binding;

/// <summary>Readers of Lua arguments that compiled wrappers call. Integers are 64-bit and narrower
/// parameters take the low bits; a float passed for an integer is truncated. A value of the wrong
/// type throws <see cref="BindArgumentException"/>, which the wrapper turns into a Lua error.</summary>
internal static unsafe class LuaArgs
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Int64(IntPtr L, int idx)
    {
        // A non-zero result means the value converted; zero needs a second look.
        long v = LuaNative.lua_tointegerx(L, idx, null);
        return v != 0 ? v : Int64Zero(L, idx);
    }

    private static long Int64Zero(IntPtr L, int idx)
    {
        int ok;
        long v = LuaNative.lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        if (LuaNative.lua_type(L, idx) != LuaNative.TNUMBER) throw Bad(L, idx, "number");
        double d = LuaNative.lua_tonumberx(L, idx, null);
        if (double.IsNaN(d)) throw Bad(L, idx, "number with an integer value");
        return unchecked((long)Math.Truncate(d));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TNUMBER) throw Bad(L, idx, "number");
        return LuaNative.lua_tonumberx(L, idx, null);
    }

    public static bool Bool(IntPtr L, int idx) => LuaNative.lua_toboolean(L, idx) != 0;

    /// <summary>A string (numbers as their text); nil gives null.</summary>
    public static string? String(IntPtr L, int idx)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.TNIL || t == LuaNative.TNONE) return null;
        return LuaNative.ToManagedString(L, idx) ?? throw Bad(L, idx, "string");
    }

    public static char Char(IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) == LuaNative.TSTRING)
        {
            var s = String(L, idx)!;
            if (s.Length == 1) return s[0];
            throw Bad(L, idx, "one-character string");
        }
        return unchecked((char)Int64(L, idx));
    }

    /// <summary>The bytes of a Lua string, undecoded; nil gives null; a C# byte array passes as is.</summary>
    public static byte[]? Bytes(IntPtr L, int idx, BindingState s)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.TNIL || t == LuaNative.TNONE) return null;
        if (t == LuaNative.TSTRING) return LuaNative.StringSpan(L, idx).ToArray();
        if (t == LuaNative.TUSERDATA && s.ObjectAt(L, idx) is byte[] b) return b;
        throw Bad(L, idx, "string");
    }

    public static bool IsNil(IntPtr L, int idx) => LuaNative.lua_type(L, idx) <= LuaNative.TNIL;

    /// <summary>Any other type: userdata objects, tables, functions and the rest by the type's plan.</summary>
    public static T Object<T>(IntPtr L, int idx, BindingState s) => (T)s.ToClr(L, idx, typeof(T))!;

    /// <summary>The object a method is called on (stack index 1).</summary>
    public static T Self<T>(IntPtr L, BindingState s) where T : class
    {
        if (s.ObjectAt(L, 1) is T self) return self;
        throw BadSelf(L, typeof(T));
    }

    /// <summary>The box of a struct a method is called on; the call works on the box in place.</summary>
    public static object SelfBox(IntPtr L, BindingState s, Type type)
    {
        var box = s.ObjectAt(L, 1);
        if (box != null && box.GetType() == type) return box;
        throw BadSelf(L, type);
    }

    /// <summary>Every argument from <paramref name="idx"/> on, as the elements of a params array.</summary>
    public static T[] Params<T>(IntPtr L, int idx, BindingState s)
    {
        int top = LuaNative.lua_gettop(L);
        if (top < idx) return System.Array.Empty<T>();
        var result = new T[top - idx + 1];
        for (int i = idx; i <= top; i++) result[i - idx] = (T)s.ToClr(L, i, typeof(T))!;
        return result;
    }

    public static BindArgumentException Bad(IntPtr L, int idx, string expected) =>
        new(idx, expected, LuaNative.TypeName(LuaNative.lua_type(L, idx)));

    private static BindArgumentException BadSelf(IntPtr L, Type type) =>
        new(1, TypePlan.NameOf(type) + " object (call methods with ':')", LuaNative.TypeName(LuaNative.lua_type(L, 1)));
}
