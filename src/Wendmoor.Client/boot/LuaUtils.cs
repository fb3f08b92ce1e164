using KeraLua;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>Lua helpers of the script host.</summary>
public static class LuaUtils
{
    /// <summary>The message handler of the environment's protected calls: calls the scripts' global
    /// <c>errorHandler</c> with the error object and returns its text (or the error of that call).</summary>
    internal static LuaFunction ErrorHandle => LuaMessageHandler.GlobalErrorHandler;

    /// <summary>Pushes <see cref="ErrorHandle"/> (for code that passes it as a protected call's handler)
    /// and returns its stack index.</summary>
    public static int PushErrorHandle(IntPtr L)
    {
        var lua = Lua.FromIntPtr(L);
        lua.PushCFunction(LuaMessageHandler.GlobalErrorHandler);
        return lua.GetTop();
    }
}
