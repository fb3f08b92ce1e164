using System.Numerics;

namespace Wendmoor.Engine.AI;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

public enum NavMeshCollectGeometry { RenderMeshes = 0, PhysicsColliders = 1 }

public enum NavMeshBuildSourceShape { Mesh = 0 }

/// <summary>How the mesh is built for one kind of agent: its radius (walkable ground keeps this far
/// from edges and blockers), height, climbable slope and step.</summary>
public struct NavMeshBuildSettings
{
    public int agentTypeID;
    public float agentRadius;
    public float agentHeight;
    public float agentSlope;
    public float agentClimb;
}

/// <summary>One piece of geometry the mesh is built from: a mesh placed by a matrix, and its area
/// (0 walkable, 1 not walkable).</summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape shape;
    public Mesh? sourceObject;
    public Matrix4x4 transform;
    public int area;
    public Component? component;
}

public struct NavMeshBuildMarkup
{
    public Transform? root;
    public bool overrideArea;
    public int area;
    public bool ignoreFromBuild;
}

/// <summary>A handle of navigation data added to the navigation system.</summary>
public struct NavMeshDataInstance
{
    internal NavMeshData? data;
    internal int id;

    public bool valid => data != null && NavMesh.IsAdded(this);

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}

/// <summary>A route found by <see cref="NavMesh.CalculatePath"/>: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = new();

    public Vector3[] corners => _corners.ToArray();
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Count);
        _corners.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal List<Vector3> CornerList => _corners;
}
