using Wendmoor.DevServer.Faults;

namespace Wendmoor.DevServer.Hosting;

/// <summary>Settings of the dev services.</summary>
public sealed class DevServerOptions
{
    /// <summary>The URL to listen on. Only loopback addresses are accepted; port 0 picks a free one.</summary>
    public string Url { get; set; } = "http://127.0.0.1:18090";

    /// <summary>The CDN root served under "/res/" (the content build's cdn/ folder).</summary>
    public required string CdnFolder { get; set; }

    /// <summary>The resource platform of the content (the CDN's platform folder).</summary>
    public string Platform { get; set; } = "Android";

    /// <summary>The version the version server announces as "serverCrc"; 0 makes the client read
    /// "TimeSnaperVersion.txt". Null: the version in the CDN's version file.</summary>
    public uint? AnnouncedVersion { get; set; }

    /// <summary>"showConfirm": non-zero asks the player before the required download.</summary>
    public int ShowConfirm { get; set; }

    /// <summary>"compressIndex": the resource index is gzip-wrapped.</summary>
    public bool CompressIndex { get; set; }

    /// <summary>Other members of the reply's "data" object, added or replacing the defaults
    /// ("langsSwitch", "scriptBatching", "areaSet", ...).</summary>
    public Dictionary<string, string> ExtraData { get; } = new(StringComparer.Ordinal);

    /// <summary>Where uploaded voice messages are kept; a temporary folder when null.</summary>
    public string? VoiceFolder { get; set; }

    /// <summary>The largest request body the report and voice endpoints accept.</summary>
    public long MaxUploadBytes { get; set; } = 8 * 1024 * 1024;

    public FaultSettings Faults { get; } = new();

    /// <summary>The game server's settings; null serves no game server.</summary>
    public Game.GameServerOptions? Game { get; set; }
}
