/*
 * Starts the dev server against throwaway folders and checks how it offers its game server and
 * where the game settings come from. Two tests call GameServerSetup.FromGameFolder on game folders
 * they build up themselves, and one runs a whole host and talks to it over HTTP and then
 * WebSocket. They share only _dir, which the constructor creates and Dispose removes, so each
 * test's own game folder must be made inside it.
 */
using System.Net;
using System.Text.Json.Nodes;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.DevServer.Tests.Game;

/// <summary>The game server inside the dev services, and its settings from the game's sources.</summary>
public sealed class DevServicesGameTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances apart, since xUnit builds a new instance of the class
    /// for each test case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wendmoor-game-" + Guid.NewGuid().ToString("N"));

    public DevServicesGameTests() => Directory.CreateDirectory(Path.Combine(_dir, "cdn"));

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; that is swallowed so that
        // leftover files do not fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_version_reply_names_the_game_server_which_speaks_only_websocket()
    {
        // Port 0 lets the system pick a free port, so the real addresses must be read from
        // host.VersionUrl and host.GameUrl after the start.
        await using var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            Url = "http://127.0.0.1:0",
            CdnFolder = Path.Combine(_dir, "cdn"),
            Game = new GameServerOptions { SchemaBlob = TestSchema.Blob },
        });
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent([new("bundleName", "b"), new("bundleVersion", "1"), new("spid", "DEVELOP"),
            new("cver", "1"), new("serverId", ""), new("platform", "Android")]);
        var reply = (JsonObject)JsonNode.Parse(await (await http.PostAsync(host.VersionUrl, form)).Content.ReadAsStringAsync())!;
        Assert.Equal(host.GameUrl, (string?)reply["data"]!["gameServer"]);
        Assert.StartsWith("ws://127.0.0.1:", host.GameUrl);

        var plain = await http.GetAsync("http" + host.GameUrl[2..]);
        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);

        await using var c = await TestGameClient.ConnectAsync(host.GameUrl, GameSchema.FromBlob(TestSchema.Blob));
        await c.HeartbeatAsync();
        Assert.Equal("pong", (await c.NextCallAsync()).Method);
    }

    /// <summary>
    /// The three cases are no key in the config, which gives the default, a hexadecimal string
    /// (0x10 is 16), and a decimal above int.MaxValue that fits only an unsigned 32-bit value.
    /// </summary>
    [Theory]
    [InlineData(null, RPCKey.Default)]
    [InlineData("\"0x10\"", 16u)]
    [InlineData("\"4000000000\"", 4000000000u)]
    public void Settings_come_from_the_game_schema_and_config(string? key, uint expected)
    {
        string game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "schema"));
        Directory.CreateDirectory(Path.Combine(game, "app"));
        File.Copy(Path.Combine(TestSchema.RepositoryRoot(), "game", "schema", "net.schema"), Path.Combine(game, "schema", "net.schema"));
        File.WriteAllText(Path.Combine(game, "app", "Config.json"), key == null ? "{}" : "{\"NetworkEncryptKey\": " + key + "}");
        var options = GameServerSetup.FromGameFolder(game)!;
        Assert.Equal(expected, options.NetworkEncryptKey);
        Assert.NotEmpty(GameSchema.FromBlob(options.SchemaBlob).Services);
    }

    [Fact]
    public void A_game_without_schema_has_no_game_server_and_bad_settings_say_why()
    {
        // The steps build on one folder and their order matters: each repairs what the previous
        // call complained about, so the next call gets further before it stops.
        string game = Path.Combine(_dir, "bare");
        Directory.CreateDirectory(game);
        Assert.Null(GameServerSetup.FromGameFolder(game));
        Directory.CreateDirectory(Path.Combine(game, "schema"));
        File.WriteAllText(Path.Combine(game, "schema", "bad.schema"), "message {");
        Assert.Contains("does not compile", Assert.Throws<InvalidDataException>(() => GameServerSetup.FromGameFolder(game)).Message);
        File.WriteAllText(Path.Combine(game, "schema", "bad.schema"), "message A { int32 a = 1; }");
        Assert.Contains("no service DProto.ServerProtocol", Assert.Throws<InvalidDataException>(() => GameServerSetup.FromGameFolder(game)).Message);
        File.Copy(Path.Combine(TestSchema.RepositoryRoot(), "game", "schema", "net.schema"), Path.Combine(game, "schema", "net.schema"));
        Directory.CreateDirectory(Path.Combine(game, "app"));
        File.WriteAllText(Path.Combine(game, "app", "Config.json"), "{\"NetworkEncryptKey\": \"secret\"}");
        var e = Assert.Throws<InvalidDataException>(() => GameServerSetup.FromGameFolder(game));
        // The message must not repeat the configured key, even when the key cannot be read as a
        // number.
        Assert.DoesNotContain("secret", e.Message);
    }

    private static class RPCKey
    {
        public const uint Default = Vorn.RPCServerIdSender.DefaultNetworkEncryptKey;
    }
}
