using KeraLua;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>Lua's <c>print</c> writing to the process's standard output through .NET, so script
/// output and the host's own lines stay in order. Values are turned to text by Lua's <c>tostring</c>.</summary>
internal static class ConsolePrint
{
    private const string Source = @"
local write, select, tostring, concat = ...
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  write(concat(parts, '\t'))
end";

    [Wendmoor.NoReset("the process's standard output")]
    private static readonly Stream s_stdout = Console.OpenStandardOutput();

    internal static void Install(LuaEnv env)
    {
        var L = env.L;
        if (L.LoadString(Source, "=print") != LuaStatus.OK)
        {
            L.Pop(1);
            return;
        }
        LuaGlue.PushFunction(L, Write);
        L.GetGlobal("select");
        L.GetGlobal("tostring");
        L.GetGlobal("table");
        L.GetField(-1, "concat");
        L.Remove(-2);
        if (L.PCall(4, 0, 0) != LuaStatus.OK) L.Pop(1);
    }

    private static int Write(IntPtr state)
    {
        var L = Lua.FromIntPtr(state);
        var bytes = LuaValues.ToBytes(L, 1) ?? Array.Empty<byte>();
        Console.Out.Flush();
        s_stdout.Write(bytes);
        s_stdout.WriteByte((byte)'\n');
        s_stdout.Flush();
        return 0;
    }
}
