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
    public static readonly LuaFunction GlobalErrorHandler = LuaGlue.Root(static state =>
    {
        var L = Lua.FromIntPtr(state);
        L.GetGlobal("errorHandler");
        L.PushCopy(1);
        if (L.PCall(1, 1, 0) == LuaStatus.OK) return 1;
        string failure = ValueText(L, -1);
        L.Pop(1);
        L.Traceback(L, ValueText(L, 1), 1);
        string cause = WithoutShimFrames(L.ToString(-1, false) ?? "");
        L.Pop(1);
        L.PushString(cause + "\n(errorHandler: " + failure + ")");
        return 1;
    });

    /// <summary>Drops the frames of the error boundary's raiser from a traceback (the close call,
    /// the "error" call, the raiser's line and a tail-call marker after it): they are the same for
    /// every error a C# function reports and say nothing about the script.</summary>
    public static string WithoutShimFrames(string traceback)
    {
        if (!traceback.Contains(LuaGlue.ShimChunk + ":", StringComparison.Ordinal)) return traceback;
        var lines = traceback.Split('\n');
        var kept = new List<string>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.StartsWith(LuaGlue.ShimChunk + ":", StringComparison.Ordinal))
            {
                if (kept.Count > 0 && kept[^1].Trim() == "[C]: in function 'error'") kept.RemoveAt(kept.Count - 1);
                // The close call that runs the raiser shows as an unnamed C frame.
                if (kept.Count > 0 && kept[^1].Trim() == "[C]: in ?") kept.RemoveAt(kept.Count - 1);
                if (i + 1 < lines.Length && lines[i + 1].Trim() == "(...tail calls...)") i++;
                continue;
            }
            kept.Add(lines[i]);
        }
        return string.Join('\n', kept);
    }

    // Strings and numbers as they are; other error objects by type (no metamethods run here).
    private static string ValueText(Lua L, int index)
    {
        var t = L.Type(index);
        if (t is LuaType.String or LuaType.Number) return L.ToString(index, false) ?? "";
        if (t is LuaType.Nil or LuaType.None) return "nil";
        return "(error object is a " + L.TypeName(t) + " value)";
    }
}
