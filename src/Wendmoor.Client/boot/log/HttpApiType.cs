namespace GameLib;

/// <summary>The kinds of report the client sends; only error logs exist.</summary>
public enum HttpApiType
{
    Log = 0,
}
