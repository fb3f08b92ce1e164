using System.Collections.Concurrent;
using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>Where the error is reported in a failure's message.</summary>
public enum ErrorPosition
{
    /// <summary>The message as it is (the hand-written classes' failures).</summary>
    None = 0,

    /// <summary>Prefixed with the script line that called the failing C function.</summary>
    Caller = 3,

    /// <summary>Prefixed with the script line that called a Lua helper which called the C function.</summary>
    CallerOfHelper = 4,
}

/// <summary>
/// The one way C# meets Lua: how a C# function is pushed to Lua and how it fails.
///
/// <para><b>Pushing.</b> <see cref="PushFunction(IntPtr, delegate* unmanaged{IntPtr, int}, int)"/>
/// pushes an <c>[UnmanagedCallersOnly]</c> entry point (the codec, the RPC classes, the binder: the
/// fast path); <see cref="PushFunction(Lua, LuaFunction, int)"/> pushes a managed delegate, which is
/// kept alive for the life of the process (Lua may hold the pointer that long) and guarded, so an
/// exception becomes a failure. <see cref="SetFunction(IntPtr, int, string, delegate* unmanaged{IntPtr, int})"/>
/// and <see cref="RegisterClass"/> build tables of them.</para>
///
/// <para><b>Failing.</b> A C# function never raises a Lua error itself: a Lua error is a long jump,
/// which skips every managed <c>finally</c> on its way and has crashed processes on Linux. A failing
/// function ends with <c>return LuaGlue.Fail(L, message)</c>: that drops its stack, leaves one value
/// holding the message marked to be closed (<c>lua_toclose</c>) and returns normally. Lua closes
/// that slot once the C function has returned, and the value's <c>__close</c> raises the message
/// there, from Lua code, with no managed frame left on the way. A successful call pays nothing.</para>
///
/// <para>Every call from C# into Lua is a protected call (<see cref="LuaEnv.DoString(string, string)"/>,
/// <see cref="ScriptFunction"/>).</para>
/// </summary>
public static unsafe class LuaGlue
{
    /// <summary>Chunk name of the raisers, as tracebacks show it (the message handler drops its frames).</summary>
    public const string ShimChunk = "wendmoor.errors";

    /// <summary>Registry field holding <c>function(t, k) return t[k] end</c> (protected table get).</summary>
    internal const string GetKey = "wendmoor.get";

    private const string RaiserKey0 = "wendmoor.fail0", RaiserKey3 = "wendmoor.fail3", RaiserKey4 = "wendmoor.fail4";

    // The metatables of the failure values: closing one raises its message at the given level.
    private const string ShimSource = @"
local error = error
local function raiser(level)
  return { __close = function(t) error(t[1], level) end, __name = 'wendmoor.failure' }
end
return raiser(0), raiser(3), raiser(4)";

    [NoReset("functions handed to Lua stay alive for the process: Lua keeps pointers to them")]
    private static readonly ConcurrentBag<LuaFunction> s_rooted = new();

    /// <summary>Installs the raisers and the protected get into a new state.</summary>
    internal static void Install(Lua L)
    {
        if (L.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(ShimSource), "=" + ShimChunk) != LuaStatus.OK)
            throw new InvalidOperationException("error shim failed to load: " + L.ToString(-1, false));
        if (L.PCall(0, 3, 0) != LuaStatus.OK)
            throw new InvalidOperationException("error shim failed to run: " + L.ToString(-1, false));
        L.SetField((int)LuaRegistry.Index, RaiserKey4);
        L.SetField((int)LuaRegistry.Index, RaiserKey3);
        L.SetField((int)LuaRegistry.Index, RaiserKey0);
        if (L.LoadString("local t, k = ... return t[k]", "=wendmoor.get") != LuaStatus.OK)
            throw new InvalidOperationException("get shim failed to load");
        L.SetField((int)LuaRegistry.Index, GetKey);
    }

    // ---- failing ----

    /// <summary>Fails the running C function with <paramref name="message"/> (see the class notes):
    /// <c>return LuaGlue.Fail(L, "...")</c>. Arguments and partial results on its stack are dropped.</summary>
    public static int Fail(IntPtr L, string message, ErrorPosition at = ErrorPosition.None)
    {
        LuaNative.lua_settop(L, 0);
        LuaNative.lua_createtable(L, 1, 0);
        LuaNative.PushString(L, message);
        LuaNative.lua_rawseti(L, 1, 1);
        LuaNative.lua_getfield(L, LuaNative.REGISTRYINDEX, at switch
        {
            ErrorPosition.Caller => RaiserKey3,
            ErrorPosition.CallerOfHelper => RaiserKey4,
            _ => RaiserKey0,
        });
        LuaNative.lua_setmetatable(L, 1);
        LuaNative.lua_toclose(L, 1);
        return 0;
    }

    public static int Fail(Lua L, string message, ErrorPosition at = ErrorPosition.None) => Fail(L.Handle, message, at);

    /// <summary>Prefix of the error text a script sees for an exception caught inside a method of
    /// the hand-written classes (codec, RPC).</summary>
    public const string ExceptionMarker = "CSharpException: ";

    /// <summary>Fails with an exception caught inside a method of the hand-written classes: the
    /// marker followed by the exception's full description (message and trace).</summary>
    public static int Fail(IntPtr L, Exception e) => Fail(L, ExceptionMarker + e);

    /// <summary>The text scripts see for a C# exception: the message, or the type for an empty one.</summary>
    public static string ExceptionText(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
    }

    // ---- pushing ----

    /// <summary>Pushes a C closure over an <c>[UnmanagedCallersOnly]</c> entry point, taking the top
    /// <paramref name="upvalues"/> values as its upvalues. The entry point catches its own exceptions
    /// and reports them with <see cref="Fail(IntPtr, string, ErrorPosition)"/>.</summary>
    public static void PushFunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues = 0) =>
        LuaNative.lua_pushcclosure(L, fn, upvalues);

    /// <summary>Pushes a managed function, guarded (an exception fails the call with its
    /// <see cref="ExceptionText"/>) and kept alive; upvalues from the stack top (read them with
    /// <c>Lua.UpValueIndex(i)</c>).</summary>
    public static void PushFunction(Lua L, LuaFunction fn, int upvalues = 0) => L.PushCClosure(Root(Guard(fn)), upvalues);

    /// <summary>Sets <c>t[name] = fn</c> (raw) on the table at <paramref name="table"/>.</summary>
    public static void SetFunction(IntPtr L, int table, string name, delegate* unmanaged<IntPtr, int> fn)
    {
        table = LuaNative.lua_absindex(L, table);
        LuaNative.PushString(L, name);
        PushFunction(L, fn);
        LuaNative.lua_rawset(L, table);
    }

    /// <summary>Sets <c>t[name] = fn</c> on the table at <paramref name="table"/> for a managed function.</summary>
    public static void SetFunction(Lua L, int table, string name, LuaFunction fn)
    {
        int t = L.AbsIndex(table);
        PushFunction(L, fn);
        L.SetField(t, name);
    }

    /// <summary>Installs a hand-written class: its metatable's "__index" gets the object methods,
    /// the class table at <paramref name="fullName"/> the class functions ("new", ...).</summary>
    public static void RegisterClass(IntPtr L, string fullName,
        (string Name, IntPtr Fn)[] methods, (string Name, IntPtr Fn)[] classFunctions)
    {
        Lua lua = Lua.FromIntPtr(L);
        int top = LuaNative.lua_gettop(L);
        LuaObjects.PushMetatable(lua, fullName);
        LuaNative.lua_createtable(L, 0, methods.Length);
        foreach (var (name, fn) in methods) SetFunction(L, -1, name, (delegate* unmanaged<IntPtr, int>)fn);
        LuaNative.lua_setfield(L, -2, "__index");
        LuaNative.lua_settop(L, top);
        LuaNamespaces.PushTable(lua, fullName);
        foreach (var (name, fn) in classFunctions) SetFunction(L, -1, name, (delegate* unmanaged<IntPtr, int>)fn);
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Keeps a delegate reachable for as long as native code may call it (message
    /// handlers, searchers: functions Lua calls that are not script-facing).</summary>
    public static LuaFunction Root(LuaFunction fn)
    {
        s_rooted.Add(fn);
        return fn;
    }

    private static LuaFunction Guard(LuaFunction fn) => state =>
    {
        try { return fn(state); }
        catch (Exception e) { return Fail(state, ExceptionText(e)); }
    };
}
