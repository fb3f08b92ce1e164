namespace Vorn;

/// <summary>Owner of the one tick scheduler of the process and the frame's clock reading.</summary>
public static class VornExport
{
    public static TickImp? Ticker;
    public static long frameTime;

    /// <summary>No scheduler (the last one discarded) and no frame time.</summary>
    internal static void ResetProcessState()
    {
        Ticker?.Discard();
        Ticker = null;
        frameTime = 0;
    }

    public static void Setup()
    {
        Asserts.Assert(Ticker == null, "VornExport.Setup: the tick scheduler already exists");
        var t = new TickImp();
        t.Setup();
        Ticker = t;
    }

    public static void Discard()
    {
        Asserts.Assert(Ticker != null, "VornExport.Discard: no tick scheduler exists");
        Ticker!.Discard();
        Ticker = null;
    }

    /// <summary>Takes the frame's clock reading and steps the scheduler (when one exists).</summary>
    public static void OnFrame()
    {
        frameTime = Clock.GetRealTime();
        Ticker?.Run();
    }

    public static TickImp? Tick() => Ticker;

    public static long GetFrameTime() => frameTime;
}
