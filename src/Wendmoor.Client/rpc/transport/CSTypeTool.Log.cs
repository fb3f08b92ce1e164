using Wendmoor.Engine;

namespace Vorn;

/// <summary>Log lines "{frame time} {message}" straight to the engine log, at information, warning
/// or error level; these pass no level filter. A format text that does not format (stray braces in
/// script text) is written as it is.</summary>
public static partial class CSTypeTool
{
    public static void Debug_Log(string msg) => Debug.Log(Line(msg));

    public static void Debug_LogFormat(string msg, params object?[] args) => Debug.Log(Line(Format(msg, args)));

    public static void Debug_LogWarn(string msg) => Debug.LogWarning(Line(msg));

    public static void Debug_LogWarnFormat(string msg, params object?[] args) => Debug.LogWarning(Line(Format(msg, args)));

    public static void Debug_LogError(string msg) => Debug.LogError(Line(msg));

    public static void Debug_LogErrorFormat(string msg, params object?[] args) => Debug.LogError(Line(Format(msg, args)));

    private static string Line(string? msg) => frameTimeStr + " " + msg;

    private static string Format(string? format, object?[]? args)
    {
        format ??= "";
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
