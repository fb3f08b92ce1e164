namespace Vorn;

/// <summary>One registered timer.</summary>
public sealed class TickContext
{
    public uint Id;
    public uint Interval;

    /// <summary>Wheel time at which it first fell due; 0 until placed. The wheel keeps the current
    /// one in the timer's <see cref="TickEntry"/>.</summary>
    public uint Expires;

    /// <summary>Cleared when the timer is released, so the script function can be freed at once.</summary>
    public TickCallBack? CallBack;

    public string Name = "";

    /// <summary>Released: the entry is dropped when the wheel next reaches it.</summary>
    public bool Terminate;

    /// <summary>Index of the timer in the scheduler's dense arrays; -1 once dropped.</summary>
    internal int Slot = -1;
}
