using System.Numerics;

namespace Wendmoor.Engine.AI;

/// <summary>The navigation system: data added to it answers route queries on the x/z plane.
/// Routes go from cell to cell of the data's walkable grid (eight neighbours, no cutting past
/// blocked corners), then are straightened into the few corners an agent turns at. A start off
/// the walkable ground is moved to the nearest walkable cell within two units (an agent standing
/// on the edge of its eroded ground can still leave it); an end that is not on walkable ground, or
/// that no way leads to, gives no route at all, so the agent stays where it is.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly List<(int id, NavMeshData data)> s_added = new();
    [NoReset("data ids only need to be unique in the process")]
    private static int s_nextId;
    private static NavMeshBuildSettings s_settings = DefaultSettings;

    internal static void ResetProcessState()
    {
        s_added.Clear();
        s_settings = DefaultSettings;
    }

    private static NavMeshBuildSettings DefaultSettings => new() { agentTypeID = 0, agentRadius = 0.5f, agentHeight = 2, agentSlope = 45, agentClimb = 0.75f };

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int id = ++s_nextId;
        s_added.Add((id, data));
        return new NavMeshDataInstance { data = data, id = id };
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance) => s_added.RemoveAll(a => a.id == instance.id);

    internal static bool IsAdded(NavMeshDataInstance instance) => s_added.Exists(a => a.id == instance.id);

    public static void RemoveAllNavMeshData() => s_added.Clear();

    public static int GetSettingsCount() => 1;

    /// <summary>The build settings of agent type 0 (a copy: change it and pass it to the builder).</summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeID) => s_settings;

    public static NavMeshBuildSettings GetSettingsByIndex(int index) => s_settings;

    /// <summary>Finds a route from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/>
    /// into <paramref name="path"/>; false (and no corners) when the start is not near walkable
    /// ground, the target is not on it, or no way leads from one to the other.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        foreach (var (_, data) in s_added)
        {
            if (!EngineObject.IsAlive(data) || !data.isBuilt) continue;
            if (!Nearest(data, sourcePosition, out int sx, out int sz)) continue;
            return NavMeshRoute.Find(data, sx, sz, sourcePosition, targetPosition, path);
        }
        path.status = NavMeshPathStatus.PathInvalid;
        return false;
    }

    /// <summary>The walkable cell at or nearest to <paramref name="p"/>, within two units.</summary>
    internal static bool Nearest(NavMeshData data, Vector3 p, out int cx, out int cz)
    {
        data.TryCell(p, out int x, out int z);
        if (data.IsWalkable(x, z)) { cx = x; cz = z; return true; }
        int reach = Math.Max(1, (int)MathF.Ceiling(2f / data.Cell));
        float best = float.MaxValue;
        cx = cz = -1;
        for (int r = 1; r <= reach; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    if (!data.IsWalkable(x + dx, z + dz)) continue;
                    var c = data.Centre(x + dx, z + dz);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < best) { best = d; cx = x + dx; cz = z + dz; }
                }
            if (cx >= 0) return true;
        }
        return false;
    }
}
