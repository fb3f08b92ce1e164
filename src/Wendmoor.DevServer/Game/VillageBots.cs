using Microsoft.Extensions.Logging;

namespace Wendmoor.DevServer.Game;

/// <summary>Wandering bot players: roles without a connection that the server walks around the
/// village. Every quarter second each bot whose walk (and rest after it) is over picks a cell it
/// can reach in 2 to 8 steps and moves there, which every client sees as an ordinary move.</summary>
public sealed class VillageBots
{
    /// <summary>Seconds a bot takes per cell (the clients walk at the same pace) and its rest after a walk.</summary>
    public const double SecondsPerStep = 0.45, MinRest = 1.0, MaxRest = 4.0;

    private readonly GameServices _services;
    private readonly VillageGrid _grid;
    private readonly Random _random;
    private readonly List<Bot> _bots = new();

    private sealed class Bot
    {
        public required GameMessage Role { get; init; }
        public int X, Y;
        public double NextMoveAt;
    }

    public VillageBots(GameServices services, VillageGrid grid, IReadOnlyList<string> names, int count, int seed = 1)
    {
        _services = services;
        _grid = grid;
        _random = new Random(seed);
        var cells = grid.Reachable(grid.Spawn.X, grid.Spawn.Y, grid.Columns + grid.Rows);
        for (int i = 0; i < count && cells.Count > 0; i++)
        {
            var (x, y, _) = cells[_random.Next(cells.Count)];
            string baseName = names.Count > 0 ? names[i % names.Count] : "Bot";
            string name = i < names.Count ? baseName : baseName + (i / Math.Max(1, names.Count) + 1);
            var role = services.AddBot(name, x, y);
            _bots.Add(new Bot { Role = role, X = x, Y = y, NextMoveAt = _random.NextDouble() * MaxRest });
        }
    }

    public int Count => _bots.Count;

    /// <summary>Moves the bots due at <paramref name="now"/> (seconds on any steady clock).</summary>
    public void Step(double now)
    {
        foreach (var bot in _bots)
        {
            if (now < bot.NextMoveAt) continue;
            var options = _grid.Reachable(bot.X, bot.Y, 8);
            options.RemoveAll(c => c.Steps < 2);
            if (options.Count == 0) { bot.NextMoveAt = now + MaxRest; continue; }
            var (x, y, steps) = options[_random.Next(options.Count)];
            bot.X = x;
            bot.Y = y;
            _services.MoveRole(bot.Role, null, x, y);
            bot.NextMoveAt = now + steps * SecondsPerStep + MinRest + _random.NextDouble() * (MaxRest - MinRest);
        }
    }

    /// <summary>Steps the bots four times a second until <paramref name="stop"/>.</summary>
    public async Task RunAsync(ILogger log, CancellationToken stop)
    {
        log.LogInformation("game server: {Count} bots wander the village", _bots.Count);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(stop)) Step(clock.Elapsed.TotalSeconds);
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }
}
