namespace GameLib;

/// <summary>The referring app of a web mini-game start. Filled only by that host; unused in this build.</summary>
public sealed class ResultReferrerInfoCopy
{
    public string? appId;
    public Dictionary<string, string>? extraData;
}
