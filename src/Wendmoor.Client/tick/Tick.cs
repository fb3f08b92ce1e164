using Wendmoor.Scripting;

namespace Vorn;

/// <summary>A script timer: calls the Lua function every <c>interval</c> milliseconds until
/// <see cref="Release"/>. A handle collected without release only reports the leak; its timer keeps firing.</summary>
public sealed class Tick
{
    public uint m_uTickId;
    public string m_Name;

    public Tick(uint interval, ScriptFunction cb, string name)
    {
        m_Name = name ?? "";
        var ticker = VornExport.Ticker;
        if (ticker == null)
        {
            Log.Error("tick {0}: the tick scheduler is not set up", m_Name);
            return;
        }
        TickCallBack call = () => cb.CallWithoutResults();
        m_uTickId = ticker.RegisterTime(interval, call, m_Name);
    }

    public void Release()
    {
        var ticker = VornExport.Ticker;
        if (ticker != null) ticker.UnRegisterTime(m_uTickId);
        else Log.Error("UnRegisterTime, tick {0} not found", m_uTickId);
        m_uTickId = 0;
    }

    ~Tick()
    {
        if (m_uTickId != 0) Log.Error("tick {0}, name {1} leak!", m_uTickId, m_Name);
    }

    /// <summary>Local wall-clock milliseconds since 1 January of year 1 (not the scheduler's clock).</summary>
    public static long GetRealTime() => DateTime.Now.Ticks / 10000;

    public static long GetFrameTime() => VornExport.frameTime;

    /// <summary>Logs the name of every timer still registered.</summary>
    public static void CheckLeak()
    {
        var ticker = VornExport.Ticker;
        if (ticker == null) return;
        var names = ticker.GetNames();
        if (names.Count == 0) return;
        Log.Error("TickLeak:");
        foreach (var n in names) Log.Error("{0}", n);
    }
}
