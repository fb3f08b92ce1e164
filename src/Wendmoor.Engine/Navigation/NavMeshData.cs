using System.Numerics;

namespace Wendmoor.Engine.AI;

/// <summary>Navigation data on the x/z plane: a grid of cells marked walkable where walkable
/// ground lies at least the agent's radius away from its edges and from blocking geometry.
/// Built by <see cref="NavMeshBuilder.UpdateNavMeshData"/>.</summary>
public sealed class NavMeshData : EngineObject
{
    /// <summary>The most cells a mesh holds; larger ground gets coarser cells.</summary>
    internal const int MaxCells = 1 << 20;

    internal float MinX, MinZ, Cell = 1, Height;
    internal int Width, Depth;
    internal bool[] Walkable = Array.Empty<bool>();

    public NavMeshData() => name = "NavMeshData";

    public bool isBuilt => Width > 0;

    // Search scratch, reused by every route query (main thread only); a stamp marks this query's entries.
    internal float[] G = Array.Empty<float>();
    internal int[] Parent = Array.Empty<int>();
    internal int[] Seen = Array.Empty<int>();
    internal int[] Done = Array.Empty<int>();
    internal int Stamp;

    internal void PrepareSearch()
    {
        int n = Width * Depth;
        if (G.Length != n)
        {
            G = new float[n];
            Parent = new int[n];
            Seen = new int[n];
            Done = new int[n];
            Stamp = 0;
        }
        Stamp++;
    }

    internal bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - MinX) / Cell);
        z = (int)MathF.Floor((p.Z - MinZ) / Cell);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth;
    }

    internal bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walkable[z * Width + x];

    internal Vector3 Centre(int x, int z) => new(MinX + (x + 0.5f) * Cell, Height, MinZ + (z + 0.5f) * Cell);
}
