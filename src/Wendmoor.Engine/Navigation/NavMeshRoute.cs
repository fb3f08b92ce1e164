using System.Numerics;

namespace Wendmoor.Engine.AI;

/// <summary>A* over a navigation grid and the straightening of the cell path into corners.</summary>
internal static class NavMeshRoute
{
    private const float Diagonal = 1.41421356f;
    [NoReset("search scratch, emptied by every search")]
    private static readonly PriorityQueue<int, float> s_open = new();

    /// <summary>Fills <paramref name="path"/> with the corners from the start cell to
    /// <paramref name="to"/>; false, with no corners, when the end is not on walkable ground or no
    /// way leads there (the agent then stays where it is).</summary>
    public static bool Find(NavMeshData data, int sx, int sz, Vector3 from, Vector3 to, NavMeshPath path)
    {
        int w = data.Width;
        if (!data.TryCell(to, out int tx, out int tz) || !data.IsWalkable(tx, tz))
        {
            path.status = NavMeshPathStatus.PathInvalid;
            return false;
        }
        int start = sz * w + sx;
        data.PrepareSearch();
        var g = data.G;
        var parent = data.Parent;
        var seen = data.Seen;
        var done = data.Done;
        int stamp = data.Stamp;
        var open = s_open;
        open.Clear();
        g[start] = 0;
        parent[start] = -1;
        seen[start] = stamp;
        open.Enqueue(start, H(sx, sz, tx, tz, to, data));
        int best = start;
        float bestH = H(sx, sz, tx, tz, to, data);
        int goal = tz * w + tx;
        while (open.TryDequeue(out int cur, out _))
        {
            if (done[cur] == stamp) continue;
            done[cur] = stamp;
            int cx = cur % w, cz = cur / w;
            float h = H(cx, cz, tx, tz, to, data);
            if (h < bestH) { bestH = h; best = cur; }
            if (cur == goal) { best = cur; break; }
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!data.IsWalkable(nx, nz)) continue;
                    // No cutting past a blocked corner.
                    if (dx != 0 && dz != 0 && (!data.IsWalkable(cx + dx, cz) || !data.IsWalkable(cx, cz + dz))) continue;
                    int n = nz * w + nx;
                    if (done[n] == stamp) continue;
                    float ng = g[cur] + (dx != 0 && dz != 0 ? Diagonal : 1);
                    if (seen[n] == stamp && ng >= g[n]) continue;
                    seen[n] = stamp;
                    g[n] = ng;
                    parent[n] = cur;
                    open.Enqueue(n, ng + H(nx, nz, tx, tz, to, data));
                }
        }
        if (best != goal)
        {
            path.status = NavMeshPathStatus.PathPartial;
            return false;
        }
        var cells = new List<int>();
        for (int c = best; c != -1; c = parent[c]) cells.Add(c);
        cells.Reverse();

        var corners = path.CornerList;
        float y = data.Height;
        var startPoint = data.TryCell(from, out int fx, out int fz) && fx == sx && fz == sz ? new Vector3(from.X, y, from.Z) : data.Centre(sx, sz);
        var endPoint = new Vector3(to.X, y, to.Z);
        corners.Add(startPoint);
        // Straighten: from each corner, go to the farthest cell of the path still in plain sight.
        int anchor = 0;
        var anchorPoint = startPoint;
        while (anchor < cells.Count - 1)
        {
            int next = anchor + 1;
            for (int k = cells.Count - 1; k > anchor + 1; k--)
            {
                var target = k == cells.Count - 1 ? endPoint : data.Centre(cells[k] % w, cells[k] / w);
                if (Visible(data, anchorPoint, target)) { next = k; break; }
            }
            anchor = next;
            anchorPoint = anchor == cells.Count - 1 ? endPoint : data.Centre(cells[anchor] % w, cells[anchor] / w);
            corners.Add(anchorPoint);
        }
        if (cells.Count == 1 && endPoint != startPoint) corners.Add(endPoint);
        path.status = NavMeshPathStatus.PathComplete;
        return true;
    }

    private static float H(int x, int z, int tx, int tz, Vector3 to, NavMeshData data)
    {
        if (tx < 0)
        {
            var c = data.Centre(x, z);
            return MathF.Sqrt((c.X - to.X) * (c.X - to.X) + (c.Z - to.Z) * (c.Z - to.Z)) / data.Cell;
        }
        int ax = Math.Abs(x - tx), az = Math.Abs(z - tz);
        return Math.Max(ax, az) + (Diagonal - 1) * Math.Min(ax, az);
    }

    /// <summary>True when the straight line between the two points crosses walkable cells only
    /// (every cell it touches, checked in steps of a quarter cell).</summary>
    private static bool Visible(NavMeshData data, Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (data.Cell * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            var p = new Vector3(a.X + dx * t, 0, a.Z + dz * t);
            if (!data.TryCell(p, out int x, out int z) || !data.IsWalkable(x, z)) return false;
        }
        return true;
    }
}
