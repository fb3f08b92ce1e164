/*
 * Reports seconds since this instance was created, subtracting raw ticks before the division to
 * keep precision.
 */
using System.Diagnostics;

namespace Wendmoor.Engine;

/// <summary>Monotonic wall-clock time from <see cref="Stopwatch"/>.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
