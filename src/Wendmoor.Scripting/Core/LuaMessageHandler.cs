using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>Message handlers for protected calls.</summary>
public static class LuaMessageHandler
{
    /// <summary>Pushes the global <c>errorHandler</c>, calls it in protected mode with the error
    /// object and returns its one result: the text it made. When that call fails (the global is
    /// missing early in the boot, or it raises) its failure is still reported, after the error that
    /// caused it and that error's traceback, so a broken module is never reduced to
    /// "attempt to call a nil value".</summary>
    public static readonly LuaFunction GlobalErrorHandler = LuaCFunctions.Root(static state =>
    {
        var L = Lua.FromIntPtr(state);
        L.GetGlobal("errorHandler");
        L.PushCopy(1);
        if (L.PCall(1, 1, 0) == LuaStatus.OK) return 1;
        string failure = ValueText(L, -1);
        L.Pop(1);
        L.Traceback(L, ValueText(L, 1), 1);
        string cause = L.ToString(-1, false) ?? "";
        L.Pop(1);
        L.PushString(cause + "\n(errorHandler: " + failure + ")");
        return 1;
    });

    // Strings and numbers as they are; other error objects by type (no metamethods run here).
    private static string ValueText(Lua L, int index)
    {
        var t = L.Type(index);
        if (t is LuaType.String or LuaType.Number) return L.ToString(index, false) ?? "";
        if (t is LuaType.Nil or LuaType.None) return "nil";
        return "(error object is a " + L.TypeName(t) + " value)";
    }
}
