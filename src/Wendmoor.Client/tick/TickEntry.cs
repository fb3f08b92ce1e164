namespace Vorn;

/// <summary>A timer's place in the wheel: what stepping needs without reaching the timer's own
/// record. <see cref="Slot"/> indexes the scheduler's dense per-timer arrays (callback, released
/// flag, record), so a slot of the wheel is one contiguous array and firing touches the record
/// only when the timer is dropped.</summary>
public struct TickEntry
{
    public int Slot;
    public uint Expires;
    public uint Interval;
}
