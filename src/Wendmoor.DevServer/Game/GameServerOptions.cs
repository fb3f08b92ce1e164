using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>Settings of the dev game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>The WebSocket endpoint's path.</summary>
    public string Path { get; set; } = "/game";

    /// <summary>The static scrambling key shared with the clients (the client's "NetworkEncryptKey"
    /// setting has the same default). Never logged.</summary>
    public uint NetworkEncryptKey { get; set; } = FrameLayout.DefaultNetworkEncryptKey;

    /// <summary>The schema blob (Base64), the same text the client loads.</summary>
    public string SchemaBlob { get; set; } = "";

    /// <summary>The service whose methods clients call on the server.</summary>
    public string ServerService { get; set; } = "DProto.ServerProtocol";

    /// <summary>The service whose methods the server calls on the clients.</summary>
    public string ClientService { get; set; } = "DProto.ClientProtocol";

    /// <summary>Frames that may wait for one client; a client that falls further behind (it does
    /// not read) is dropped.</summary>
    public int MaxQueuedFrames { get; set; } = 10_000;

    /// <summary>Bytes of frames that may wait for one client; a client that falls further behind
    /// is dropped.</summary>
    public long MaxQueuedBytes { get; set; } = 8 << 20;

    /// <summary>Largest WebSocket message accepted from a client.</summary>
    public int MaxMessageSize { get; set; } = 1 << 20;

    /// <summary>The village map's walkable cells and spawn (null: no map; roles start at 0, 0 and
    /// no bots can walk).</summary>
    public VillageGrid? Village { get; set; }

    /// <summary>How many wandering bot players the server adds (needs <see cref="Village"/>).</summary>
    public int Bots { get; set; }

    /// <summary>The bots' names, from the game's name table.</summary>
    public List<string> BotNames { get; set; } = new();
}
