using KeraLua;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Glue shared by the hand-registered classes of the codec and the RPC layer: pushing C functions
/// behind the error boundary, registering a class (methods in the metatable's "__index", class
/// functions in the class table at its full name), reading objects back, and the reusable buffers
/// that move Lua strings in and out without allocating.
/// </summary>
internal static unsafe class VornLua
{
    /// <summary>Prefix of the error text a script sees for an exception raised inside a method.</summary>
    public const string ExceptionMarker = "CSharpException: ";

    [ThreadStatic] private static byte[]? s_Input;

    /// <summary>Pushes a C function (upvalues from the top of the stack) wrapped in the Lua shim
    /// that raises the error a failing call returns.</summary>
    public static void PushFunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues = 0, bool singleResult = false)
    {
        LuaNative.lua_pushcclosure(L, fn, upvalues);
        LuaErrors.WrapTop(Lua.FromIntPtr(L), singleResult);
    }

    /// <summary>Sets <c>t[name] = fn</c> (raw) on the table at <paramref name="table"/>.</summary>
    public static void SetFunction(IntPtr L, int table, string name, delegate* unmanaged<IntPtr, int> fn, bool singleResult = false)
    {
        table = LuaNative.lua_absindex(L, table);
        LuaNative.PushString(L, name);
        PushFunction(L, fn, 0, singleResult);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>Installs a class: its metatable's "__index" gets the object methods, the class
    /// table at <paramref name="fullName"/> the class functions.</summary>
    public static void RegisterClass(IntPtr L, string fullName,
        (string Name, IntPtr Fn)[] methods, (string Name, IntPtr Fn)[] classFunctions)
    {
        Lua lua = Lua.FromIntPtr(L);
        int top = LuaNative.lua_gettop(L);
        LuaObjects.PushMetatable(lua, fullName); // pushes the existing metatable too
        LuaNative.lua_createtable(L, 0, methods.Length);
        foreach (var (name, fn) in methods) SetFunction(L, -1, name, (delegate* unmanaged<IntPtr, int>)fn);
        LuaNative.lua_setfield(L, -2, "__index");
        LuaNative.lua_settop(L, top);
        LuaNamespaces.PushTable(lua, fullName);
        foreach (var (name, fn) in classFunctions) SetFunction(L, -1, name, (delegate* unmanaged<IntPtr, int>)fn);
        LuaNative.lua_settop(L, top);
    }

    public static void PushObject(IntPtr L, object obj, string className) => LuaObjects.Push(Lua.FromIntPtr(L), obj, className);

    public static T? GetObject<T>(IntPtr L, int idx) where T : class =>
        LuaObjects.SlotAt(Lua.FromIntPtr(L), idx) == 0 ? null : LuaObjects.Get<T>(Lua.FromIntPtr(L), idx);

    /// <summary>The error result for an exception: the marker followed by its full description.</summary>
    public static int Fail(IntPtr L, Exception e) => LuaErrors.Raise(L, ExceptionMarker + e);

    /// <summary>An error result with a plain message (constructor messages).</summary>
    public static int Fail(IntPtr L, string message) => LuaErrors.Raise(L, message);

    /// <summary>Copies the Lua string (or number's text) at <paramref name="idx"/> into a reused
    /// per-thread array; returns its length, or -1 when the value is neither.</summary>
    public static int CopyInput(IntPtr L, int idx, out byte[] buffer)
    {
        int t = LuaNative.lua_type(L, idx);
        buffer = s_Input ??= new byte[256];
        if (t != LuaNative.TSTRING && t != LuaNative.TNUMBER) return -1;
        ReadOnlySpan<byte> bytes = LuaNative.StringSpan(L, idx);
        if (bytes.Length > buffer.Length) buffer = s_Input = new byte[Math.Max(bytes.Length, buffer.Length * 2)];
        bytes.CopyTo(buffer);
        return bytes.Length;
    }
}
