using System.Collections.Concurrent;

namespace Wendmoor.Engine;

/// <summary>The engine log. Safe to call from any thread: lines logged off the main thread are
/// queued and handed to <see cref="Application.logMessageReceived"/> on the main thread.</summary>
public static class Debug
{
    private static readonly ConcurrentQueue<(string, string, LogType)> s_offThread = new();
    [NoReset("bound to the thread of each new engine host")]
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Optional sink for every line (the desktop host writes them to the console).</summary>
    public static Action<string, LogType>? Echo { get; set; }

    internal static void ResetProcessState()
    {
        s_offThread.Clear();
        Echo = null;
    }

    internal static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Log);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Warning);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Error);

    public static void LogException(Exception e) =>
        Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);

    /// <summary>Logs <paramref name="message"/> at assert severity when the condition is false;
    /// never throws.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(message?.ToString() ?? "Assertion failed", "", LogType.Assert);
    }

    public static void Write(string message, string stackTrace, LogType type)
    {
        Echo?.Invoke(message, type);
        LogTail.Add(message, type);
        if (IsMainThread) Application.RaiseLogMessage(message, stackTrace, type);
        else s_offThread.Enqueue((message, stackTrace, type));
    }

    /// <summary>Delivers the lines queued by other threads; called by the frame loop.</summary>
    internal static void DrainOffThread()
    {
        while (s_offThread.TryDequeue(out var line))
            Application.RaiseLogMessage(line.Item1, line.Item2, line.Item3);
    }
}
