using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wendmoor.Scripting;

/// <summary>
/// The raw Lua 5.4 C API for hot paths (the class binder, the codec, the RPC classes), imported from
/// the same native library KeraLua loads. KeraLua's own wrappers copy every string into a managed
/// array and go through marshalled delegates; these calls move bytes straight between Lua strings
/// and spans. Imports marked <c>SuppressGCTransition</c> are the ones that can neither raise a Lua
/// error nor run a collection step (which could call a <c>__gc</c> back into C#); everything that may
/// allocate goes through the ordinary transition.
/// </summary>
public static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;
    public const int REGISTRYINDEX = -1000000 - 1000;
    public const int RIDX_GLOBALS = 2;
    public const int MULTRET = -1;

    public static int UpValueIndex(int i) => REGISTRYINDEX - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    // The collector's control: these requests (stop, restart, count, is-running) only read or set
    // the collector's state and never run a collection. A step goes through lua_gc below.
    public const int GCSTOP = 0, GCRESTART = 1, GCCOUNT = 3, GCSTEP = 5, GCISRUNNING = 9;
    [LibraryImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition]
    public static partial int lua_gc_state(IntPtr L, int what, int data, int data2);

    // Only ever called on a value that is already a string: then it neither converts, allocates nor raises.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static partial byte* lua_tolstring_of_string(IntPtr L, int idx, nuint* len);

    // Only for a number (or boolean) stored at an index inside the table's array part, which
    // lua_createtable made at its size: the slot exists, so nothing is allocated, and a value that is
    // not collectable needs no write barrier.
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static partial void lua_rawseti_number_in_array(IntPtr L, int idx, long n);

    // These may allocate (and so run a collection step or raise a memory error).
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushstring(IntPtr L, byte* s);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    // A collection step may run finalizers, which can call back into C#.
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data, int data2);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib)] public static partial void lua_toclose(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_setfield(IntPtr L, int idx, string k);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int lua_getfield(IntPtr L, int idx, string k);

    // The state's allocation, panic and warning functions (LuaHeap, LuaStateHooks).
    [LibraryImport(Lib)] public static partial void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    [LibraryImport(Lib)] public static partial IntPtr lua_atpanic(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> panicf);
    [LibraryImport(Lib)] public static partial void lua_setwarnf(IntPtr L, delegate* unmanaged[Cdecl]<void*, byte*, int, void> f, void* ud);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
    public static double lua_tonumberx_(IntPtr L, int idx) => lua_tonumberx(L, idx, null);
    public static long lua_tointegerx_(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    /// <summary>Pushes the globals table (a raw registry read, never a metamethod).</summary>
    public static void PushGlobals(IntPtr L) => lua_rawgeti(L, REGISTRYINDEX, RIDX_GLOBALS);

    public static bool IsTable(IntPtr L, int idx) => lua_type(L, idx) == TTABLE;

    /// <summary>A Lua string's bytes (no copy: valid while the string stays on the stack). Only for
    /// values that are strings already: <c>lua_tolstring</c> would turn a number into a string in place.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The bytes of the value at <paramref name="idx"/>, which the caller has checked to be a
    /// string (not a number): read without a GC transition.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_of_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>Pushes <paramref name="bytes"/> as a Lua string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes a .NET string as UTF-8 (small strings through the stack, no heap).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(IntPtr L, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> tmp = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, tmp);
            PushBytes(L, tmp[..n]);
        }
        else PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
    }

    /// <summary>A Lua string (or number, converted on a copy so the value itself is unchanged)
    /// as a .NET string; null for anything else.</summary>
    public static string? ToManagedString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TSTRING) return System.Text.Encoding.UTF8.GetString(StringSpan(L, idx));
        if (t != TNUMBER) return null;
        lua_pushvalue(L, idx);
        string s = System.Text.Encoding.UTF8.GetString(StringSpan(L, -1));
        lua_settop(L, -2);
        return s;
    }

    /// <summary>Lua's name of a value type, as <c>type()</c> gives it.</summary>
    public static string TypeName(int t) => t switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA or TUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TTHREAD => "thread",
        _ => "?",
    };
}
