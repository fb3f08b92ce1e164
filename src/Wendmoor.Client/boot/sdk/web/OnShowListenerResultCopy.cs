namespace GameLib;

/// <summary>What the web mini-game host reports when the game comes to the front. Filled only by
/// that host; unused in this build.</summary>
public sealed class OnShowListenerResultCopy
{
    public Dictionary<string, string>? query;
    public ResultReferrerInfoCopy? referrerInfo;
    public double scene;
    public double chatType;
    public string? shareTicket;
}
