using KeraLua;

namespace GameLib;

/// <summary>Script utilities of the host.</summary>
public static partial class Tool
{
    /// <summary>Compiles a module through the script loader without running it and stores the chunk
    /// in the global table <c>loader__</c> under the module name. A compile error (or a missing
    /// module) raises "error loading module {0} from CustomLoader, {1}".</summary>
    public static int ScriptLoadbuffer(string filename)
    {
        var env = GameMain.CurrentEnv ?? throw new InvalidOperationException("no Lua environment");
        string name = filename;
        var bytes = GameConfig.LuaCustomLoader(ref name);
        if (bytes == null)
            throw new InvalidOperationException($"error loading module {filename} from CustomLoader, module not found");
        var L = env.L;
        int top = L.GetTop();
        try
        {
            if (L.LoadBuffer(bytes, "@" + filename) != LuaStatus.OK)
            {
                string err = L.ToString(-1, false) ?? "";
                throw new InvalidOperationException($"error loading module {filename} from CustomLoader, {err}");
            }
            // Raw access only: a strict-mode metatable on the globals must not raise inside C#.
            L.PushGlobalTable();
            L.PushString("loader__");
            if (L.RawGet(-2) != LuaType.Table)
            {
                L.Pop(1);
                L.NewTable();
                L.PushString("loader__");
                L.PushCopy(-2);
                L.RawSet(-4);
            }
            L.PushString(filename);
            L.PushCopy(-4);
            L.RawSet(-3);
            return 0;
        }
        finally
        {
            L.SetTop(top);
        }
    }
}
