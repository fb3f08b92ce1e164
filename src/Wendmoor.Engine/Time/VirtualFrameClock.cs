namespace Wendmoor.Engine;

/// <summary>A clock that only moves when told to. With <see cref="AutoStep"/> set, every frame
/// advances it by that many seconds (a fixed frame rate for deterministic runs).</summary>
public sealed class VirtualFrameClock : IFrameClock
{
    private double _now;

    public VirtualFrameClock(double autoStep = 0) => AutoStep = autoStep;

    public double Now => _now;

    /// <summary>Seconds added at the start of every frame; 0 leaves time to <see cref="Advance"/>.</summary>
    public double AutoStep { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _now += seconds;
    }

    public void AdvanceMilliseconds(double ms) => Advance(ms / 1000.0);
}
