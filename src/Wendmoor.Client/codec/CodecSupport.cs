using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Wendmoor.Client.Tests")]
[assembly: InternalsVisibleTo("Wendmoor.Bench")]

namespace Vorn;

/// <summary>The codec's log: error and information lines through the engine log (levelled logger
/// conventions: "{frame time} {text}").</summary>
internal static class CodecLog
{
    /// <summary>Test hook: sees every line logged on this thread (true for error level).</summary>
    [Wendmoor.NoReset("per thread: a test's observer, set and cleared around its calls")]
    [ThreadStatic] internal static Action<bool, string>? Observer;

    public static void Error(string text)
    {
        Observer?.Invoke(true, text);
        Sink(true, text);
    }

    public static void Info(string text)
    {
        Observer?.Invoke(false, text);
        Sink(false, text);
    }

    // The levelled logger prints "{frame time} {text}"; the frame time is empty until the first frame.
    private static void Sink(bool error, string text)
    {
        if (error) Wendmoor.Engine.Debug.LogError(" " + text);
        else Wendmoor.Engine.Debug.Log(" " + text);
    }
}

/// <summary>Broken invariants: raise a general exception carrying the message.</summary>
internal static class CodecAsserts
{
    public static void Assert(bool value, string msg)
    {
        if (!value) throw new Exception(msg);
    }

    public static Exception Failed(string msg) => new(msg);
}
