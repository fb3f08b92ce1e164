using System.Diagnostics;

namespace Vorn;

/// <summary>The scheduler's monotonic millisecond clock.</summary>
public static class Clock
{
    private static Func<long>? s_source;

    /// <summary>Milliseconds of the monotonic high-resolution counter.</summary>
    public static long GetRealTime()
    {
        var source = s_source;
        if (source != null) return source();
        return Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000);
    }

    /// <summary>Replaces the counter (a virtual clock in tests and headless runs); null restores it.</summary>
    public static void SetSource(Func<long>? source) => s_source = source;
}
