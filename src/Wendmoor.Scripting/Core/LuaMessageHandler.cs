using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>Message handlers for protected calls.</summary>
public static class LuaMessageHandler
{
    /// <summary>Pushes the global <c>errorHandler</c>, calls it in protected mode with the error
    /// object and returns its one result: the text it made, or the error raised calling it (when
    /// the global is missing, that call's own failure).</summary>
    public static readonly LuaFunction GlobalErrorHandler = LuaCFunctions.Root(static state =>
    {
        var L = Lua.FromIntPtr(state);
        L.GetGlobal("errorHandler");
        L.PushCopy(1);
        L.PCall(1, 1, 0);
        return 1;
    });
}
