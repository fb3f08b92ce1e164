using System.Collections.Concurrent;
using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>Pushes C# functions to Lua behind the error boundary. Every delegate handed to Lua is
/// kept alive here for the life of the process (Lua may hold the pointer that long), and every call
/// is guarded: an exception becomes a Lua error with the exception's message.</summary>
public static class LuaCFunctions
{
    private static readonly ConcurrentBag<LuaFunction> s_rooted = new();

    /// <summary>Wraps <paramref name="fn"/> so no exception escapes into Lua.</summary>
    public static LuaFunction Guard(LuaFunction fn) => state =>
    {
        try { return fn(state); }
        catch (Exception e) { return LuaErrors.Raise(state, ExceptionText(e)); }
    };

    /// <summary>The text scripts see for a C# exception: the message, or the type for an empty one.</summary>
    public static string ExceptionText(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
    }

    /// <summary>Keeps a delegate reachable for as long as native code may call it.</summary>
    public static LuaFunction Root(LuaFunction fn)
    {
        s_rooted.Add(fn);
        return fn;
    }

    /// <summary>Pushes a guarded, wrapped function.</summary>
    public static void Push(Lua L, LuaFunction fn, bool singleResult = false) => PushClosure(L, fn, 0, singleResult);

    /// <summary>Pushes a guarded, wrapped closure taking the top <paramref name="upvalues"/> values as
    /// its upvalues (read them with <c>Lua.UpValueIndex(i)</c> inside <paramref name="fn"/>).</summary>
    public static void PushClosure(Lua L, LuaFunction fn, int upvalues, bool singleResult = false)
    {
        L.PushCClosure(Root(Guard(fn)), upvalues);
        LuaErrors.WrapTop(L, singleResult);
    }

    /// <summary>Pushes a raw function without the guard or the wrapper: for functions that provably
    /// cannot fail (simple getters) and hot paths that report errors themselves.</summary>
    public static void PushRaw(Lua L, LuaFunction fn) => L.PushCFunction(Root(fn));

    /// <summary>Sets <c>t[name] = fn</c> on the table at <paramref name="tableIndex"/>.</summary>
    public static void SetFunction(Lua L, int tableIndex, string name, LuaFunction fn, bool singleResult = false)
    {
        int t = L.AbsIndex(tableIndex);
        Push(L, fn, singleResult);
        L.SetField(t, name);
    }
}
