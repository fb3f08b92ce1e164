/*
 * Runs the version service on loopback with a settings file in a temporary folder and checks what
 * it answers and what it refuses. One test keeps a single host running while the file is rewritten
 * under it, and reads the replies and the log. The other gives faulty files to the start and
 * checks the exception text. Settings writes the file, Start hands its path to a host, and Ask
 * posts a form to that host and parses the JSON reply.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.VersionService.Tests;

/// <summary>The stand-alone version service over HTTP on loopback.</summary>
public sealed class VersionServiceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-version-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public VersionServiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _http.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Settings(string json)
    {
        // The name is fixed, so a second call in the same test overwrites the file the running
        // host was given. That is how the test edits live settings.
        var path = Path.Combine(_dir, "version.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so callers take the address from host.VersionUrl.
    /// The log callback can run on another thread than the test, so both sides lock _log.
    /// </summary>
    private VersionServiceHost Start(string json) => VersionServiceHost.Start(Settings(json), "http://127.0.0.1:0", l => { lock (_log) _log.Add(l); });

    private async Task<JsonObject> Ask(VersionServiceHost host, string platform = "Android")
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["bundleName"] = "com.wendmoor.game", ["bundleVersion"] = "1.0.0", ["spid"] = "1", ["cver"] = "1.0.0", ["serverId"] = "", ["platform"] = platform,
        });
        // PostAsync does not throw on an error status, so the body is parsed whatever the status;
        // the tests judge the outcome by errorno.
        using var reply = await _http.PostAsync(host.VersionUrl, form);
        return (await reply.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    [Fact]
    public async Task The_reply_carries_the_settings_and_follows_edits_of_the_file()
    {
        using var host = Start("""
            {"resUrl": "http://127.0.0.1:9/cdn/", "version": 1234, "gameServer": "ws://127.0.0.1:9/game",
             "compressIndex": 1, "showConfirm": 1, "data": {"logUrl": "http://127.0.0.1:9/dot", "langsSwitch": "1"}}
            """);
        var reply = await Ask(host);
        Assert.Equal(0, (int)reply["errorno"]!);
        var data = reply["data"]!.AsObject();
        Assert.Equal("http://127.0.0.1:9/cdn/", (string)data["resUrl"]!);
        // The single "version" setting comes back under two names, serverCrc and crc.
        Assert.Equal(1234u, (uint)data["serverCrc"]!);
        Assert.Equal(1234u, (uint)data["crc"]!);
        Assert.Equal("ws://127.0.0.1:9/game", (string)data["gameServer"]!);
        Assert.Equal(1, (int)data["compressIndex"]!);
        Assert.Equal(1, (int)data["showConfirm"]!);
        // Entries of the settings' own "data" object appear beside the service's fields, not
        // nested one level deeper.
        Assert.Equal("http://127.0.0.1:9/dot", (string)data["logUrl"]!);
        Assert.Equal("1", (string)data["langsSwitch"]!);

        // Rolling out: the next request sees the edited file.
        Settings("""{"resUrl": "http://127.0.0.1:9/cdn/", "version": 5678}""");
        data = (await Ask(host))["data"]!.AsObject();
        Assert.Equal(5678u, (uint)data["serverCrc"]!);
        // The edited file has no gameServer. Null here shows that an edit replaces the settings as
        // a whole instead of being merged over the earlier ones.
        Assert.Null(data["gameServer"]);

        // A broken edit keeps the settings in force and says why.
        Settings("""{"resUrl": "http://127.0.0.1:9/cdn/", "version": "soon"}""");
        Assert.Equal(5678u, (uint)(await Ask(host))["data"]!["serverCrc"]!);
        lock (_log) Assert.Contains(_log, l => l.Contains("\"version\" is not a whole number", StringComparison.Ordinal) && l.Contains("stay in force", StringComparison.Ordinal));

        // Another platform, and a request that is not a form.
        var other = await Ask(host, "IOS");
        Assert.Equal(2, (int)other["errorno"]!);
        Assert.Null(other["data"]);
        using var notForm = await _http.PostAsync(host.VersionUrl, new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(1, (int)(await notForm.Content.ReadFromJsonAsync<JsonObject>())!["errorno"]!);
    }

    /// <summary>
    /// Each row pairs a settings text with a fragment of the expected message. The "resurl" row
    /// shows that keys are case-sensitive, and the last two that a repeated key counts as invalid
    /// JSON, at the top level and inside "data".
    /// </summary>
    [Theory]
    [InlineData("""{"version": 1}""", "\"resUrl\" is missing")]
    [InlineData("""{"resUrl": "http://127.0.0.1/cdn"}""", "must end with \"/\"")]
    [InlineData("""{"resUrl": "file:///srv/cdn/"}""", "not an http or https URL")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "version": -1}""", "\"version\" -1 is not 0 to")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "gameServer": "http://127.0.0.1/game"}""", "not a ws or wss URL")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "compressIndex": 2}""", "\"compressIndex\" 2 is not 0 to 1")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "resurl": "x"}""", "unknown key \"resurl\"")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "data": {"serverCrc": 1}}""", "which the service sets itself")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "data": {"x": [1]}}""", "\"data\".\"x\" is not a string or number")]
    [InlineData("""[1]""", "not a JSON object")]
    [InlineData("""{"resUrl": """, "not valid JSON")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "resUrl": "http://127.0.0.2/"}""", "not valid JSON")]
    [InlineData("""{"resUrl": "http://127.0.0.1/", "data": {"x": "1", "x": "2"}}""", "not valid JSON")]
    public void Bad_settings_name_the_file_and_the_fault(string json, string message)
    {
        var path = Settings(json);
        // Assert.Throws accepts exactly FormatException, not a derived type, and the fault must
        // surface from Start itself, before any request.
        var e = Assert.Throws<FormatException>(() => VersionServiceHost.Start(path, "http://127.0.0.1:0"));
        Assert.Contains(path, e.Message);
        Assert.Contains(message, e.Message);
    }
}
