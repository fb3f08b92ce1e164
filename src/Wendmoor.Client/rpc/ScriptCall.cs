using System.Runtime.InteropServices;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Script callbacks of the RPC classes: kept as Lua registry references (-1 for none) and called in
/// protected mode with the script error handler as message handler, so a script error is turned
/// into the handler's text and never unwinds through C#.
/// </summary>
internal static unsafe class ScriptCall
{
    public const int NoRef = -1;

    // The error handler's entry point, taken once (the delegate is rooted by its owner).
    private static readonly IntPtr s_ErrorHandler = Marshal.GetFunctionPointerForDelegate(LuaMessageHandler.GlobalErrorHandler);

    /// <summary>Replaces the reference in <paramref name="slot"/> by one to the value at
    /// <paramref name="idx"/> (nil clears it), freeing the old one.</summary>
    public static void SetRef(IntPtr L, ref int slot, int idx)
    {
        Unref(L, ref slot);
        if (LuaNative.lua_type(L, idx) == LuaNative.TNIL) return;
        LuaNative.lua_pushvalue(L, idx);
        slot = LuaNative.luaL_ref(L, LuaNative.REGISTRYINDEX);
    }

    /// <summary>Takes a new reference to the value at <paramref name="idx"/> without freeing anything.</summary>
    public static int NewRef(IntPtr L, int idx)
    {
        LuaNative.lua_pushvalue(L, idx);
        return LuaNative.luaL_ref(L, LuaNative.REGISTRYINDEX);
    }

    public static void Unref(IntPtr L, ref int slot)
    {
        if (slot != NoRef) LuaNative.luaL_unref(L, LuaNative.REGISTRYINDEX, slot);
        slot = NoRef;
    }

    /// <summary>Pushes the referenced value (nil for none).</summary>
    public static void PushRef(IntPtr L, int slot)
    {
        if (slot == NoRef) LuaNative.lua_pushnil(L);
        else LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, slot);
    }

    /// <summary>Pushes the script error handler.</summary>
    public static void PushErrorHandler(IntPtr L) =>
        LuaNative.lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)s_ErrorHandler, 0);

    /// <summary>Calls the function below the top <paramref name="nargs"/> values with them, under
    /// the error handler, discarding results. Returns null on success, else the handler's text.
    /// The function and its arguments are gone from the stack afterwards.</summary>
    public static string? PCall(IntPtr L, int nargs)
    {
        int fn = LuaNative.lua_gettop(L) - nargs;
        PushErrorHandler(L);
        LuaNative.lua_insert(L, fn);
        int status = LuaNative.lua_pcall(L, nargs, 0, fn);
        string? error = status == 0 ? null : LuaNative.ToManagedString(L, -1) ?? "(error object is not a string)";
        LuaNative.lua_settop(L, fn - 1);
        return error;
    }
}
