using System.Diagnostics;
using Wendmoor.Engine;

namespace Vorn;

/// <summary>The scheduler's monotonic millisecond clock: the high-resolution counter, or, while
/// the running engine host keeps virtual time (tests, --virtual-clock), that clock, so timers move
/// with the frames without anything wired by hand.</summary>
public static class Clock
{
    private static Func<long>? s_source;

    internal static void ResetProcessState() => s_source = null;

    /// <summary>Milliseconds of the monotonic clock.</summary>
    public static long GetRealTime()
    {
        var source = s_source;
        if (source != null) return source();
        if (EngineHost.CurrentOrNull?.Clock is VirtualFrameClock virtualClock) return (long)(virtualClock.Now * 1000);
        return Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000);
    }

    /// <summary>Replaces the clock (a test that steps the scheduler by itself); null restores it.</summary>
    public static void SetSource(Func<long>? source) => s_source = source;
}
