/*
 * Turns scene meshes into the flat walkable grid that route queries search. CollectSources lists
 * the meshes with their placement and area, and UpdateNavMeshData projects their triangles onto
 * x/z, marks ground cells, clears blocked ones and erodes the rest. That order matters, because
 * blockers must win over ground and erosion must see the final outline. The class holds no state
 * of its own: the result is written into the NavMeshData passed in, replacing its previous grid.
 */
using System.Numerics;

namespace Wendmoor.Engine.AI;

/// <summary>Collects geometry and builds navigation data from it. Triangles are taken on the x/z
/// plane: cells whose centre lies on a walkable triangle are ground, cells near a triangle of a
/// not-walkable area are blocked, and the ground is then eroded by the agent's radius so routes
/// keep clear of edges and blockers.</summary>
public static class NavMeshBuilder
{
    /// <summary>The render meshes (a mesh filter with a mesh renderer) of active objects under
    /// <paramref name="root"/> whose layer is in <paramref name="includedLayerMask"/>, as sources of
    /// <paramref name="defaultArea"/>, appended to <paramref name="results"/>.</summary>
    public static void CollectSources(Transform root, int includedLayerMask, NavMeshCollectGeometry geometry, int defaultArea,
        List<NavMeshBuildMarkup>? markups, List<NavMeshBuildSource> results)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(results);
        foreach (var filter in root.gameObject.GetComponentsInChildren<MeshFilter>())
        {
            var go = filter.gameObject;
            // The mask has one bit per layer, so layer 8 is included when bit 256 is set.
            if ((includedLayerMask & (1 << (go.layer & 31))) == 0) continue;
            if (go.GetComponent<MeshRenderer>() == null || !EngineObject.IsAlive(filter.sharedMesh)) continue;
            int area = defaultArea;
            bool skip = false;
            if (markups != null)
                foreach (var m in markups)
                {
                    // Markups apply in list order: the last matching area override wins, while one
                    // matching ignore is enough to drop the mesh whatever follows.
                    if (m.root == null || !IsUnder(go.transform, m.root)) continue;
                    if (m.ignoreFromBuild) skip = true;
                    if (m.overrideArea) area = m.area;
                }
            if (skip) continue;
            // The matrix is taken now but the mesh is only referenced, so an object moved later
            // keeps its old place until sources are collected again.
            results.Add(new NavMeshBuildSource
            {
                shape = NavMeshBuildSourceShape.Mesh, sourceObject = filter.sharedMesh, component = filter,
                transform = go.transform.localToWorldMatrix, area = area,
            });
        }
    }

    /// <summary>
    /// Climbs the parent chain starting at the transform itself, so a markup also covers its own
    /// root object.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>Rebuilds <paramref name="data"/> from <paramref name="sources"/> within
    /// <paramref name="localBounds"/> (centre and size); false when there is no walkable ground.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        // Ground and blockers are kept apart so that blockers can be stamped last, whatever order
        // the sources come in.
        var walk = new List<(Vector2 a, Vector2 b, Vector2 c)>();
        var block = new List<(Vector2 a, Vector2 b, Vector2 c)>();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, height = 0;
        int heights = 0;
        var bmin = localBounds.min;
        var bmax = localBounds.max;
        foreach (var s in sources)
        {
            var mesh = s.sourceObject;
            if (!EngineObject.IsAlive(mesh)) continue;
            var v = mesh!.VertexSpan;
            var tris = mesh.TriangleSpan;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var p0 = Vector3.Transform(v[tris[i]], s.transform);
                var p1 = Vector3.Transform(v[tris[i + 1]], s.transform);
                var p2 = Vector3.Transform(v[tris[i + 2]], s.transform);
                // From here on a Vector2's Y holds the world z.
                var t = (new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z), new Vector2(p2.X, p2.Z));
                // Only area 1 blocks; other values count as ground. Blockers affect neither the
                // grid's extent nor its height.
                if (s.area == 1) { block.Add(t); continue; }
                walk.Add(t);
                minX = MathF.Min(minX, MathF.Min(p0.X, MathF.Min(p1.X, p2.X)));
                maxX = MathF.Max(maxX, MathF.Max(p0.X, MathF.Max(p1.X, p2.X)));
                minZ = MathF.Min(minZ, MathF.Min(p0.Z, MathF.Min(p1.Z, p2.Z)));
                maxZ = MathF.Max(maxZ, MathF.Max(p0.Z, MathF.Max(p1.Z, p2.Z)));
                height += (p0.Y + p1.Y + p2.Y) / 3;
                heights++;
            }
        }
        // The bounds clip the grid in x and z only. Triangles stay whole, and Rasterise skips the
        // cells outside.
        minX = MathF.Max(minX, bmin.X);
        minZ = MathF.Max(minZ, bmin.Z);
        maxX = MathF.Min(maxX, bmax.X);
        maxZ = MathF.Min(maxZ, bmax.Z);
        // Zero width makes isBuilt false, so path queries pass over this data instead of using an
        // outdated grid.
        if (walk.Count == 0 || maxX <= minX || maxZ <= minZ)
        {
            data.Width = data.Depth = 0;
            data.Walkable = Array.Empty<bool>();
            return false;
        }
        float radius = MathF.Max(0, settings.agentRadius);
        // Cells are half the radius wide, within limits: radius 0.5 gives 0.25, so 10 × 10 ground
        // takes 40 × 40 cells.
        float cell = Math.Clamp(radius > 0 ? radius / 2 : 0.1f, 0.05f, 1f);
        while ((long)Math.Ceiling((maxX - minX) / cell) * (long)Math.Ceiling((maxZ - minZ) / cell) > NavMeshData.MaxCells) cell *= 1.5f;
        // Computed only after the cell size has settled under MaxCells, which also keeps w * d
        // within an int. Rounding up lets the last row and column reach past the ground's edge.
        int w = (int)Math.Ceiling((maxX - minX) / cell), d = (int)Math.Ceiling((maxZ - minZ) / cell);
        var grid = new bool[w * d];
        foreach (var t in walk) Rasterise(grid, w, d, minX, minZ, cell, t, 0, value: true);
        // The half-cell margin lets a thin blocker, such as an upright wall that flattens to a
        // line, clear cells whose centres it misses.
        foreach (var t in block) Rasterise(grid, w, d, minX, minZ, cell, t, cell * 0.5f, value: false);
        // The radius is passed in cells, 0.5 / 0.25 = 2. Cells at distance 1 and 2 from the edge
        // are then cleared (clearance 0.5 and 1.5), and the third, with 2.5, stays.
        if (radius > 0) Erode(grid, w, d, radius / cell);
        data.MinX = minX;
        data.MinZ = minZ;
        data.Cell = cell;
        data.Width = w;
        data.Depth = d;
        data.Walkable = grid;
        // One height serves the whole grid: the plain mean over ground triangles, regardless of
        // their size. Triangles at 0 and 2 give 1.
        data.Height = heights > 0 ? height / heights : 0;
        return true;
    }

    /// <summary>Sets the cells whose centre lies within <paramref name="margin"/> of the triangle.</summary>
    private static void Rasterise(bool[] grid, int w, int d, float minX, float minZ, float cell, (Vector2 a, Vector2 b, Vector2 c) t, float margin, bool value)
    {
        float x0 = MathF.Min(t.a.X, MathF.Min(t.b.X, t.c.X)) - margin, x1 = MathF.Max(t.a.X, MathF.Max(t.b.X, t.c.X)) + margin;
        float z0 = MathF.Min(t.a.Y, MathF.Min(t.b.Y, t.c.Y)) - margin, z1 = MathF.Max(t.a.Y, MathF.Max(t.b.Y, t.c.Y)) + margin;
        // Clamping to the grid keeps the indices valid; a triangle wholly outside yields an empty
        // range.
        int cx0 = Math.Max(0, (int)MathF.Floor((x0 - minX) / cell)), cx1 = Math.Min(w - 1, (int)MathF.Floor((x1 - minX) / cell));
        int cz0 = Math.Max(0, (int)MathF.Floor((z0 - minZ) / cell)), cz1 = Math.Min(d - 1, (int)MathF.Floor((z1 - minZ) / cell));
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++)
            {
                var p = new Vector2(minX + (x + 0.5f) * cell, minZ + (z + 0.5f) * cell);
                if (Inside(p, t) || margin > 0 && Distance(p, t) <= margin) grid[z * w + x] = value;
            }
    }

    /// <summary>
    /// The point is inside unless the edges disagree about its side, so both windings work. Zero
    /// counts as inside, which leaves no gap along an edge shared by two triangles.
    /// </summary>
    private static bool Inside(Vector2 p, (Vector2 a, Vector2 b, Vector2 c) t)
    {
        float d1 = Cross(t.a, t.b, p), d2 = Cross(t.b, t.c, p), d3 = Cross(t.c, t.a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// Measures to the outline only, so a point deep inside gets a positive distance; Rasterise
    /// therefore tests Inside as well.
    /// </summary>
    private static float Distance(Vector2 p, (Vector2 a, Vector2 b, Vector2 c) t) =>
        MathF.Min(Segment(p, t.a, t.b), MathF.Min(Segment(p, t.b, t.c), Segment(p, t.c, t.a)));

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping k keeps the nearest point between the ends. A segment of zero length uses its
        // start, avoiding a division by zero.
        float k = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * k);
    }

    /// <summary>Clears ground cells nearer than <paramref name="cells"/> cells to a cell that is
    /// not ground (or to the grid's edge), by a two-pass chamfer distance.</summary>
    private static void Erode(bool[] grid, int w, int d, float cells)
    {
        const float straight = 1f, diagonal = 1.41421356f;
        var dist = new float[w * d];
        for (int i = 0; i < dist.Length; i++) dist[i] = grid[i] ? float.MaxValue : 0;
        // The cast turns negative indices into huge ones, so one comparison checks both ends.
        // Outside cells read as 0, which makes the grid's edge act like a blocker.
        float At(int x, int z) => (uint)x < (uint)w && (uint)z < (uint)d ? dist[z * w + x] : 0;
        // This pass carries distances from the left and from the row before, neighbours already
        // settled in this scan order.
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (dist[i] == 0) continue;
                float v = dist[i];
                v = MathF.Min(v, At(x - 1, z) + straight);
                v = MathF.Min(v, At(x, z - 1) + straight);
                v = MathF.Min(v, At(x - 1, z - 1) + diagonal);
                v = MathF.Min(v, At(x + 1, z - 1) + diagonal);
                dist[i] = v;
            }
        // Scanning backwards brings in the other four neighbours; without it, blockers to the
        // right or in later rows would go unnoticed.
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                if (dist[i] == 0) continue;
                float v = dist[i];
                v = MathF.Min(v, At(x + 1, z) + straight);
                v = MathF.Min(v, At(x, z + 1) + straight);
                v = MathF.Min(v, At(x + 1, z + 1) + diagonal);
                v = MathF.Min(v, At(x - 1, z + 1) + diagonal);
                dist[i] = v;
            }
        // A cell's centre is half a cell inside it: the distance to the nearest blocked centre, less
        // that half, is the clearance.
        for (int i = 0; i < grid.Length; i++)
            if (grid[i] && dist[i] - 0.5f < cells) grid[i] = false;
    }
}
