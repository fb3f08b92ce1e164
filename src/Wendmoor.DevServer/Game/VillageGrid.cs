using Wendmoor.Formats.Maps;

namespace Wendmoor.DevServer.Game;

/// <summary>The walkable cells of the village map as the server sees them: what bots may walk on
/// (not blocked, not beyond the gate) and where players start.</summary>
public sealed class VillageGrid
{
    public VillageGrid(int columns, int rows, bool[] walkable, (int X, int Y) spawn)
    {
        if (walkable.Length != columns * rows) throw new ArgumentException("the walkable cells do not fit the grid");
        Columns = columns;
        Rows = rows;
        Walkable = walkable;
        Spawn = spawn;
    }

    public int Columns { get; }
    public int Rows { get; }
    public bool[] Walkable { get; }
    public (int X, int Y) Spawn { get; }

    public bool CanWalk(int x, int y) => x >= 0 && y >= 0 && x < Columns && y < Rows && Walkable[y * Columns + x];

    /// <summary>The grid of a map source (game/map/{name}.json); null when the file is missing.</summary>
    public static VillageGrid? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var map = MapSource.Load(path);
        var walk = new bool[map.Rows * map.Columns];
        (int, int) spawn = (map.Columns / 2, map.Rows / 2);
        for (int y = 0; y < map.Rows; y++)
            for (int x = 0; x < map.Columns; x++)
            {
                var c = map.At(x, y);
                walk[y * map.Columns + x] = !c.Block && !c.Outland && !c.Gate;
                if (c.Spawn) spawn = (x, y);
            }
        return new VillageGrid(map.Columns, map.Rows, walk, spawn);
    }

    /// <summary>Cells reachable from (x, y) in at most <paramref name="maxSteps"/> steps to a side
    /// neighbour, with their step counts (the start excluded).</summary>
    public List<(int X, int Y, int Steps)> Reachable(int x, int y, int maxSteps)
    {
        var found = new List<(int, int, int)>();
        if (!CanWalk(x, y)) return found;
        var seen = new HashSet<int> { y * Columns + x };
        var queue = new Queue<(int X, int Y, int Steps)>();
        queue.Enqueue((x, y, 0));
        while (queue.Count > 0)
        {
            var (cx, cy, s) = queue.Dequeue();
            if (s > 0) found.Add((cx, cy, s));
            if (s == maxSteps) continue;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = cx + dx, ny = cy + dy;
                if (CanWalk(nx, ny) && seen.Add(ny * Columns + nx)) queue.Enqueue((nx, ny, s + 1));
            }
        }
        return found;
    }
}
