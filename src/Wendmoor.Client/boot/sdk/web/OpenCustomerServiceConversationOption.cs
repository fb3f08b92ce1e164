namespace GameLib;

/// <summary>Options of the web mini-game host's customer-service conversation. Filled only by
/// that host; unused in this build.</summary>
public sealed class OpenCustomerServiceConversationOption
{
    public Action<string>? complete;
    public Action<string>? fail;
    public string? sendMessageImg;
    public string? sendMessagePath;
    public string? sendMessageTitle;
    public string? sessionFrom;
    public bool showMessageCard;
    public Action<string>? success;
}
