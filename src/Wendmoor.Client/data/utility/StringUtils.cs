using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>Clipboard access, and <see cref="ReflectAll"/>, a diagnostic that calls every public
/// method of the client's classes once.</summary>
public static class StringUtils
{
    private static bool s_reflecting;

    internal static void ResetProcessState() => s_reflecting = false;

    /// <summary>Puts <paramref name="str"/> on the system clipboard (the window's; a host without a
    /// window keeps it in memory).</summary>
    public static void CopyToClipBoard(string str)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null)
        {
            Debug.LogWarning("StringUtils.CopyToClipBoard: no engine host, nothing copied");
            return;
        }
        host.Backend.SetClipboard(str ?? string.Empty);
    }

    /// <summary>As <see cref="CopyToClipBoard(string)"/>; the two callbacks are not called.</summary>
    public static void CopyToClipBoard(string str, Action? success, Action? fail) => CopyToClipBoard(str);

    /// <summary>True while <see cref="ReflectAll"/> runs.</summary>
    public static bool IsRefrecting() => s_reflecting;

    /// <summary>Walks every exported class of the "Utility" and "GameLib" libraries and calls each
    /// public method and property accessor once with default arguments, ignoring what they raise.</summary>
    public static void ReflectAll()
    {
        if (s_reflecting) return;
        s_reflecting = true;
        try
        {
            ReflectionWalk.Run();
        }
        finally
        {
            Debug.Log("reflectingAll done");
            s_reflecting = false;
        }
    }
}
