namespace GameLib;

/// <summary>An error waiting for the report URL: its text and the local time it was recorded.</summary>
public class LogInfo
{
    public string str;
    public string time;
    /// <summary>Never set, and not sent.</summary>
    public string? logType;

    public LogInfo(string str, string time)
    {
        this.str = str;
        this.time = time;
    }
}
