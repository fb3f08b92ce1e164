using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The offline bridge for development and desktop runs: it starts at once with the
/// configured identity ("DEVELOP" where none is configured) and sends nothing anywhere.</summary>
public sealed class DefaultSdkManager : SDKManager
{
    public const string Develop = "DEVELOP";

    public override void OnStart()
    {
        Debug.Log("DefaultSdkManager  Start ");
        string spid = GameConfig.GetStringValue("Spid", Develop) ?? "";
        if (spid.Length == 0) spid = Develop;
        var reply = new JsonObject
        {
            ["Spid"] = spid,
            ["SDKPlatform"] = GameConfig.GetStringValue("SDKPlatform", Develop) ?? Develop,
        };
        OnSDKInit(reply.ToJsonString());
    }
}
