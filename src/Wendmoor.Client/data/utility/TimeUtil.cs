namespace UtilityTool;

public static class TimeUtil
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Seconds from 1970-01-01 00:00:00 to the local wall-clock time, rounded half to
    /// even. The time-zone offset is kept, so east of UTC this runs ahead of Unix time.</summary>
    public static long GetTimeStamp() => (long)Math.Round((DateTime.Now - s_epoch).TotalSeconds);
}
