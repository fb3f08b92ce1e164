namespace Vorn;

/// <summary>One registered timer.</summary>
public sealed class TickContext
{
    public uint Id;
    public uint Interval;

    /// <summary>Wheel time at which it next falls due; 0 until first placed.</summary>
    public uint Expires;

    /// <summary>Cleared when the timer is released, so the script function can be freed at once.</summary>
    public TickCallBack? CallBack;

    public string Name = "";

    /// <summary>Released: the entry is dropped when the wheel next reaches it.</summary>
    public bool Terminate;
}
