using Wendmoor.Engine;

namespace Vorn;

/// <summary>The in-house levelled logger: every line is "{frame time} {text}" on the engine log.</summary>
public static class Log
{
    public enum Level
    {
        None = 0,
        Error = 1,
        Warn = 2,
        Info = 3,
        Dbg = 4,
        NumLevels = 5,
        InvalidLevel = 6,
    }

    public static Level curLogLevel = Level.NumLevels;

    /// <summary>The local date-time text of the current frame (set by the script host each frame).</summary>
    public static string frameTimeStr = "";

    internal static void ResetProcessState()
    {
        curLogLevel = Level.NumLevels;
        frameTimeStr = "";
    }

    public static void SetLogLevel(Level l) => curLogLevel = l;
    public static Level GetLogLevel() => curLogLevel;
    public static void SetFrameTime(string time) => frameTimeStr = time ?? "";

    public static void Error(string format, params object?[] arg) => DoPrint(Level.Error, format, arg);
    public static void Warn(string format, params object?[] arg) => DoPrint(Level.Warn, format, arg);
    public static void Info(string format, params object?[] arg) => DoPrint(Level.Info, format, arg);
    public static void Dbg(string format, params object?[] arg) => DoPrint(Level.Dbg, format, arg);

    public static void DoPrint(Level l, string format, params object?[] arg)
    {
        if (curLogLevel < l) return;
        string text = Format(format, arg);
        string line = frameTimeStr + " " + text;
        switch (l)
        {
            case Level.Error: Debug.LogError(line); break;
            case Level.Warn: Debug.LogWarning(line); break;
            default: Debug.Log(line); break;
        }
    }

    // A format text with stray braces (script text, JSON) prints as it is instead of throwing.
    private static string Format(string format, object?[]? arg)
    {
        format ??= "";
        if (arg == null || arg.Length == 0)
        {
            try { return string.Format(format, Array.Empty<object>()); }
            catch (FormatException) { return format; }
        }
        try { return string.Format(format, arg); }
        catch (FormatException) { return format; }
    }
}
