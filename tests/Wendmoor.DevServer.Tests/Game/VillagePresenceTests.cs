using Wendmoor.DevServer.Game;

namespace Wendmoor.DevServer.Tests.Game;

/// <summary>Who is in the village: the roster a login gets, joins and leaves the others hear,
/// and the wandering bots, on a small map (a 6 × 4 field with a wall down column 3 but for row 0).</summary>
public sealed class VillagePresenceTests : IAsyncLifetime
{
    private GameServerHost _host = null!;
    private readonly GameSchema _schema = GameSchema.FromBlob(TestSchema.Blob);

    private static VillageGrid Field()
    {
        var walk = new bool[6 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                walk[y * 6 + x] = x != 3 || y == 0;
        return new VillageGrid(6, 4, walk, (1, 2));
    }

    public async Task InitializeAsync() =>
        _host = await GameServerHost.StartAsync(new GameServerOptions { SchemaBlob = TestSchema.Blob, Village = Field() });

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private async Task<(TestGameClient Client, GameMessage Role, List<object?> Roster)> Enter(string account)
    {
        var c = await TestGameClient.ConnectAsync(_host.Url, _schema);
        await c.CallAsync("Login", account);
        var (m, args) = await c.NextCallAsync();
        Assert.Equal("OnLogin", m);
        var (r, roster) = await c.NextCallAsync();
        Assert.Equal("OnRoster", r);
        return (c, (GameMessage)args[1]!, (List<object?>)roster[0]!);
    }

    private static (float X, float Y) Pos(GameMessage role)
    {
        var p = (GameMessage)role["pos"]!;
        return ((float)p["x"]!, (float)p["y"]!);
    }

    [Fact]
    public async Task A_login_gets_everyone_where_they_went_the_others_hear_the_join_and_the_leave()
    {
        var bot = _host.Server.Services.AddBot("Wisp", 5, 3);
        var (a, ra, rosterA) = await Enter("anna");
        await using (a)
        {
            Assert.Equal((1f, 2f), Pos(ra));
            Assert.Equal(new[] { "Wisp" }, rosterA.Select(r => (string)((GameMessage)r!)["name"]!));
            await a.CallAsync("Move", new GameMessage { ["x"] = 4f, ["y"] = 1f });
            // The move has no answer of its own; the answer to a later call on the same
            // connection says the server has taken it before bert logs in on another.
            await a.CallAsync("Probe", 1L, "after the move");
            Assert.Equal("OnProbe", (await a.NextCallAsync()).Method);

            var (b, _, rosterB) = await Enter("bert");
            var anna = rosterB.Cast<GameMessage>().Single(r => (string)r["name"]! == "anna");
            Assert.Equal((4f, 1f), Pos(anna));
            Assert.Equal(2, rosterB.Count);

            var (join, jargs) = await a.NextCallAsync();
            Assert.Equal("OnJoin", join);
            Assert.Equal("bert", ((GameMessage)jargs[0]!)["name"]);
            long bertId = (long)((GameMessage)jargs[0]!)["id"]!;

            // A second connection of the same role is no new villager, and closing it is no leave.
            var (b2, _, _) = await Enter("bert");
            await b2.DisposeAsync();
            await b.DisposeAsync();
            var (leave, largs) = await a.NextCallAsync();
            Assert.Equal(("OnLeave", bertId), (leave, (long)largs[0]!));
            Assert.NotEqual(bot["id"], largs[0]);
        }
    }

    [Fact]
    public async Task A_move_to_a_position_that_is_not_finite_is_refused()
    {
        var (a, _, _) = await Enter("nan");
        await using (a)
        {
            await a.CallAsync("Move", new GameMessage { ["x"] = float.NaN, ["y"] = 1f });
            var (m, args) = await a.NextCallAsync();
            Assert.Equal(("OnError", GameServices.CodeBadArgument), (m, (int)(long)args[0]!));
        }
    }

    [Fact]
    public void Bots_walk_to_cells_they_can_reach_and_rest_between_walks()
    {
        var grid = Field();
        var bots = new VillageBots(_host.Server.Services, grid, new[] { "Wisp", "Moth" }, 3, seed: 5);
        Assert.Equal(3, bots.Count);
        var seen = new HashSet<(float, float)>();
        for (double t = 0; t < 120; t += 0.25)
        {
            bots.Step(t);
            foreach (var s in _host.Server.Services.BotRoles)
            {
                var (x, y) = Pos(s);
                Assert.True(grid.CanWalk((int)x, (int)y), $"a bot stands on ({x}, {y})");
                seen.Add((x, y));
            }
        }
        Assert.True(seen.Count >= 6, $"the bots stood on only {seen.Count} cells in two minutes");
        Assert.Equal(new[] { "Moth", "Wisp", "Wisp2" }, _host.Server.Services.BotRoles.Select(r => (string)r["name"]!).Order());
    }

    [Fact]
    public void Reachable_cells_go_round_walls_and_count_steps()
    {
        var grid = Field();
        var from = grid.Reachable(2, 3, 20).ToDictionary(c => (c.X, c.Y), c => c.Steps);
        // Across the wall only through row 0: up three rows, over, and down again.
        Assert.Equal(3 + 2 + 3, from[(4, 3)]);
        Assert.False(from.ContainsKey((3, 2)));
        Assert.Empty(grid.Reachable(3, 3, 5));
    }
}
