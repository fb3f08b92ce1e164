using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>Nested global tables for dotted namespace paths ("Vorn.KwProtocol" is the global
/// <c>Vorn</c>'s field <c>KwProtocol</c>).</summary>
public static class LuaNamespaces
{
    /// <summary>Pushes the table at <paramref name="path"/>, creating missing levels. Uses raw
    /// access only, so it cannot raise.</summary>
    public static void PushTable(Lua L, string path)
    {
        L.PushGlobalTable();
        int start = 0;
        while (start <= path.Length)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            L.PushString(part);
            L.RawGet(-2);
            if (L.Type(-1) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                L.PushString(part);
                L.PushCopy(-2);
                L.RawSet(-4);
            }
            L.Remove(-2);
            if (dot < 0) break;
            start = dot + 1;
        }
    }
}
