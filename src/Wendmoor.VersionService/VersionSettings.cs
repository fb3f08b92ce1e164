using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.VersionService;

/// <summary>What the version service announces, read from its JSON settings file:
/// {"listen", "platform", "resUrl", "version", "gameServer", "compressIndex", "showConfirm", "data"}.
/// Every key but "resUrl" may be left out. An unknown key, a value of the wrong kind or a URL that
/// is not one is an error that names it.</summary>
public sealed class VersionSettings
{
    public const string DefaultListen = "http://127.0.0.1:18110";

    /// <summary>Where the service listens (http).</summary>
    public string Listen { get; private init; } = DefaultListen;

    /// <summary>The resource platform the clients ask for ("platform" of the form); other platforms
    /// get errorno 2.</summary>
    public string Platform { get; private init; } = "Android";

    /// <summary>The CDN base ("resUrl"), ending with "/"; the client appends "{platform}/...".</summary>
    public required string ResUrl { get; init; }

    /// <summary>The announced resource version ("serverCrc" and "crc"); 0 lets the client read the
    /// CDN's "TimeSnaperVersion.txt" instead.</summary>
    public uint Version { get; private init; }

    /// <summary>The game server's WebSocket URL ("gameServer"), or empty.</summary>
    public string GameServer { get; private init; } = "";

    /// <summary>"compressIndex": 1 when the resource index on the CDN is gzip-wrapped.</summary>
    public int CompressIndex { get; private init; }

    /// <summary>"showConfirm": non-zero asks the player before the required download.</summary>
    public int ShowConfirm { get; private init; }

    /// <summary>Further members of the reply's "data" (report URLs, run-time options), as given.</summary>
    public JsonObject Data { get; private init; } = new();

    private static readonly string[] s_keys = ["listen", "platform", "resUrl", "version", "gameServer", "compressIndex", "showConfirm", "data"];
    private static readonly string[] s_fixedData = ["resUrl", "serverCrc", "crc", "showConfirm", "compressIndex", "gameServer"];

    /// <summary>Reads the settings file; throws <see cref="FormatException"/> naming the file and the fault.</summary>
    public static VersionSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"{path}: {e.Message}", e); }
        try { return Parse(text); }
        catch (FormatException e) { throw new FormatException($"{path}: {e.Message}", e); }
    }

    public static VersionSettings Parse(string json)
    {
        JsonObject root;
        try
        {
            // A key given twice is malformed text: refused here, it would otherwise throw
            // ArgumentException from the first walk over the object.
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };
            root = JsonNode.Parse(json, documentOptions: options) as JsonObject
                   ?? throw new FormatException("the settings are not a JSON object");
        }
        catch (JsonException e) { throw new FormatException("not valid JSON: " + e.Message, e); }
        foreach (var (key, _) in root)
            if (Array.IndexOf(s_keys, key) < 0) throw new FormatException($"unknown key \"{key}\" (known: {string.Join(", ", s_keys)})");

        var resUrl = Text(root, "resUrl") ?? throw new FormatException("\"resUrl\" is missing");
        if (!Uri.TryCreate(resUrl, UriKind.Absolute, out var res) || (res.Scheme != Uri.UriSchemeHttp && res.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"\"resUrl\" {resUrl} is not an http or https URL");
        if (!resUrl.EndsWith('/')) throw new FormatException($"\"resUrl\" {resUrl} must end with \"/\"");
        var listen = Text(root, "listen") ?? DefaultListen;
        if (!Uri.TryCreate(listen, UriKind.Absolute, out var l) || l.Scheme != Uri.UriSchemeHttp)
            throw new FormatException($"\"listen\" {listen} is not an http URL");
        var game = Text(root, "gameServer") ?? "";
        if (game.Length > 0 && (!Uri.TryCreate(game, UriKind.Absolute, out var g) || (g.Scheme != "ws" && g.Scheme != "wss")))
            throw new FormatException($"\"gameServer\" {game} is not a ws or wss URL");
        var data = new JsonObject();
        if (root["data"] is { } d)
        {
            if (d is not JsonObject o) throw new FormatException("\"data\" is not an object");
            foreach (var (key, value) in o)
            {
                if (Array.IndexOf(s_fixedData, key) >= 0) throw new FormatException($"\"data\" sets \"{key}\", which the service sets itself");
                if (value is not JsonValue) throw new FormatException($"\"data\".\"{key}\" is not a string or number");
                data[key] = value.DeepClone();
            }
        }
        return new VersionSettings
        {
            Listen = listen,
            Platform = Text(root, "platform") ?? "Android",
            ResUrl = resUrl,
            Version = (uint)Number(root, "version", uint.MaxValue),
            GameServer = game,
            CompressIndex = (int)Number(root, "compressIndex", 1),
            ShowConfirm = (int)Number(root, "showConfirm", int.MaxValue),
            Data = data,
        };
    }

    private static string? Text(JsonObject root, string key)
    {
        var node = root[key];
        if (node == null) return null;
        if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
        throw new FormatException($"\"{key}\" is not a string");
    }

    private static long Number(JsonObject root, string key, long max)
    {
        var node = root[key];
        if (node == null) return 0;
        long n;
        if (node is JsonValue v && v.TryGetValue(out long x)) n = x;
        else if (node is JsonValue b && b.TryGetValue(out bool flag)) n = flag ? 1 : 0;
        else if (node is JsonValue t && t.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var y)) n = y;
        else throw new FormatException($"\"{key}\" is not a whole number");
        if (n < 0 || n > max) throw new FormatException($"\"{key}\" {n} is not 0 to {max}");
        return n;
    }
}
