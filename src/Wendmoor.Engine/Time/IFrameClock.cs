namespace Wendmoor.Engine;

/// <summary>The source of time for the frame loop. The app uses <see cref="RealFrameClock"/>;
/// tests use <see cref="VirtualFrameClock"/> and move time by exact amounts.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Now { get; }
}
