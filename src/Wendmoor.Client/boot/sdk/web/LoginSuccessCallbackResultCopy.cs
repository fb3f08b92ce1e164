namespace GameLib;

/// <summary>The web mini-game host's login answer. Filled only by that host; unused in this build.</summary>
public sealed class LoginSuccessCallbackResultCopy
{
    public string? code;
    public string? errMsg;
}
