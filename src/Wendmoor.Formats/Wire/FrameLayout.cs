namespace Wendmoor.Formats.Wire;

/// <summary>The frame layout both ends of a game connection agree on (docs/formats.md, "Game
/// server frames"). Only the numbers live here; each end reads and writes frames with its own code.</summary>
public static class FrameLayout
{
    /// <summary>Client to server: 16-bit length of the rest, server id, 16-bit check, 32-bit sealed packet id.</summary>
    public const int OutboundHeaderSize = 9;

    /// <summary>The server-id byte that marks a heartbeat frame.</summary>
    public const byte HeartbeatServerId = 255;

    /// <summary>Server to client: the 32-bit length prefix of every frame.</summary>
    public const int InboundLengthSize = 4;

    /// <summary>The payload scrambling key both ends use unless the configuration names another
    /// ("NetworkEncryptKey").</summary>
    public const uint DefaultNetworkEncryptKey = 0x6D3A9C51;
}
