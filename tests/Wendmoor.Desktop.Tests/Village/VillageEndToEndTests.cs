using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Hosting;

namespace Wendmoor.Desktop.Tests.Village;

/// <summary>The village played for real: desktop programs booted headless against one set of dev
/// services on loopback (version server, CDN, game server with a wandering bot), each driven by a
/// script in its own Lua environment.</summary>
public sealed class VillageEndToEndTests : IDisposable
{
    // A path cell east of the spawn (22, 24) and a water cell of the village map.
    private const int TargetX = 25, TargetY = 22, WaterX = 10, WaterY = 0;
    // The village gate in the east fence, and a stone cell of the outland beyond it.
    private const int GateX = 36, GateY = 24, OutlandX = 40, OutlandY = 24;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(200);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-village-" + Guid.NewGuid().ToString("N"));
    private readonly ContentBuildResult _content;

    public VillageEndToEndTests()
    {
        Directory.CreateDirectory(_root);
        _content = ContentBuilder.Build(new ContentBuildOptions { GameFolder = Game, OutputFolder = Path.Combine(_root, "content") });
    }

    private static string Game => Path.Combine(Net.SessionEndToEndTests.RepositoryRoot(), "game");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The dev services on <paramref name="port"/> (0: a free port the system picks).</summary>
    private DevServerHost Services(int port = 0, int bots = 1)
    {
        var game = GameServerSetup.FromGameFolder(Game)!;
        game.Bots = bots;
        return DevServerHost.Start(new DevServerOptions { Url = $"http://127.0.0.1:{port}", CdnFolder = _content.CdnFolder, Game = game });
    }

    private GameProcess Play(DevServerHost services, string role, string data)
    {
        string script = Path.Combine(_root, role + "-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(script,
            $"ROLE = \"{role}\"\nTARGET_X, TARGET_Y = {TargetX}, {TargetY}\nUNREACHABLE_X, UNREACHABLE_Y = {WaterX}, {WaterY}\n"
            + $"GATE_X, GATE_Y = {GateX}, {GateY}\nOUTLAND_X, OUTLAND_Y = {OutlandX}, {OutlandY}\n"
            + File.ReadAllText(Path.Combine(Net.SessionEndToEndTests.RepositoryRoot(), "tests", "Wendmoor.Desktop.Tests", "Village", "village_e2e.lua")));
        return new GameProcess(["--headless", "--virtual-clock", "--frames", "100000000", "--version-url", services.VersionUrl,
            "--script", script, "--data", Path.Combine(_root, data), "--out", Path.Combine(_root, "out-" + data), "--quiet"]);
    }

    [Fact]
    public async Task Two_players_see_each_other_walk_and_chat_a_bot_wanders_and_the_settings_survive_a_restart()
    {
        using var services = Services();
        using var a = Play(services, "A", "a");
        using var b = Play(services, "B", "b");
        var codes = await Task.WhenAll(a.ExitAsync(Limit), b.ExitAsync(Limit));
        Assert.True(codes[1] == 0, "B failed:\n" + b.Output);
        Assert.True(codes[0] == 0, "A failed:\n" + a.Output);
        Assert.Contains("E2E saw ", b.Output);
        Assert.Contains("E2E bot ", b.Output);
        Assert.Contains("E2E chat from ", a.Output);
        Assert.Contains("E2E effect recycled", a.Output);
        Assert.Contains("E2E language switched", a.Output);
        Assert.Contains("E2E B left", a.Output);
        Assert.Single(services.Game!.Services.BotRoles);

        using var again = Play(services, "RESTART", "a");
        Assert.True(await again.ExitAsync(Limit) == 0, "the restart failed:\n" + again.Output);
        Assert.Contains("E2E volumes kept", again.Output);
    }

    [Fact]
    public async Task The_road_east_opens_only_once_its_optional_package_has_arrived()
    {
        using var services = Services();
        // Every transfer of the road's package breaks at once until the test lets it through.
        services.Options.Faults.DropPath = "ext_outland";
        services.Options.Faults.DropAfterBytes = 0;
        services.Options.Faults.DropTransfers = int.MaxValue;
        using var c = Play(services, "ROAD", "road");
        Assert.True(await c.WaitForAsync("E2E ROAD CLOSED", Limit), "the closed road was not shown:\n" + c.Output);
        services.Options.Faults.DropTransfers = 0;
        Assert.True(await c.WaitForAsync("E2E ROAD OPEN", Limit), "the road did not open:\n" + c.Output);
        Assert.Equal(0, await c.ExitAsync(Limit));
    }

    [Fact]
    public async Task A_server_that_goes_away_shows_connection_lost_and_the_village_comes_back_with_it()
    {
        var services = Services();
        // The services come back on the same port, where the client reconnects.
        int port = new Uri(services.BaseUrl).Port;
        using var c = Play(services, "LOST", "c");
        try
        {
            Assert.True(await c.WaitForAsync("E2E ONLINE", Limit), "never online:\n" + c.Output);
            services.Dispose();
            Assert.True(await c.WaitForAsync("E2E LOST", Limit), "the loss was not shown:\n" + c.Output);
            services = Services(port, bots: 2);
            Assert.True(await c.WaitForAsync("E2E BACK", Limit), "the village did not come back:\n" + c.Output);
            Assert.Equal(0, await c.ExitAsync(Limit));
        }
        finally
        {
            services.Dispose();
        }
    }
}
