using System.Numerics;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.Engine.AI;
using EngineNavBuilder = Wendmoor.Engine.AI.NavMeshBuilder;

namespace GameLib;

/// <summary>Builds the scene's navigation mesh from its geometry: the render meshes under
/// <see cref="blockRoot"/> are not walkable, those under <see cref="blockGround"/> are. The data
/// joins the navigation system at <see cref="Create"/>; the async loader builds it one frame later.</summary>
public sealed class NavMeshBuilder : IAsync
{
    private const int BlockedArea = 1;
    private const int WalkableArea = 0;

    public GameObject? blockRoot;
    public GameObject? blockGround;
    public float agentRadius;
    public NavMeshData? navMesh;
    public NavMeshDataInstance instance;
    public List<NavMeshBuildSource> fSources = new();
    public bool isActive = true;
    public int createFrameCount;
    public bool isDestory;

    /// <summary>Collects the sources and adds new, empty navigation data to the navigation system;
    /// the mesh is built by the async loader in the next frame.</summary>
    public void Create(GameObject? blockRoot, GameObject? blockGround, float agentRadius)
    {
        // A second creation replaces the first data; left in the system it would keep answering routes.
        if (navMesh != null)
        {
            NavMesh.RemoveNavMeshData(instance);
            fSources.Clear();
        }
        this.blockRoot = blockRoot;
        this.blockGround = blockGround;
        this.agentRadius = agentRadius;
        Collect(blockRoot, BlockedArea);
        Collect(blockGround, WalkableArea);
        navMesh = new NavMeshData();
        instance = NavMesh.AddNavMeshData(navMesh);
        isActive = true;
        isDestory = false;
        createFrameCount = Time.frameCount;
        AsyncLoader.Inst.StartAsync(this);
    }

    /// <summary>False in the frame of creation; later, builds the mesh (again on every call) and
    /// answers true.</summary>
    public bool IsDone()
    {
        if (Time.frameCount == createFrameCount) return false;
        Build();
        return true;
    }

    public string Name() => "NavMeshBuilder";

    /// <summary>Takes the data out of the navigation system (false) or puts it back (true).</summary>
    public void SetActive(bool flag)
    {
        if (flag == isActive) return;
        if (flag)
        {
            if (navMesh == null)
            {
                Debug.LogError("NavMeshBuilder.SetActive: the mesh was destroyed; create it again");
                return;
            }
            instance = NavMesh.AddNavMeshData(navMesh);
        }
        else NavMesh.RemoveNavMeshData(instance);
        isActive = flag;
    }

    public void Destory()
    {
        fSources.Clear();
        NavMesh.RemoveNavMeshData(instance);
        navMesh = null;
        isActive = false;
        isDestory = true;
    }

    private void Build()
    {
        if (isDestory || navMesh == null) return;
        var settings = NavMesh.GetSettingsByID(0);
        settings.agentRadius = agentRadius;
        settings.agentHeight = 1;
        settings.agentSlope = 0;
        settings.agentClimb = 0;
        var bounds = new Bounds(Vector3.Zero, new Vector3(1000, 1000, 1000));
        if (!EngineNavBuilder.UpdateNavMeshData(navMesh, settings, fSources, bounds))
            Debug.LogWarning("NavMeshBuilder: no walkable ground under the ground root; no routes will be found");
    }

    private void Collect(GameObject? root, int area)
    {
        if (root == null || !EngineObject.IsAlive(root)) return;
        EngineNavBuilder.CollectSources(root.transform, ~0, NavMeshCollectGeometry.RenderMeshes, area, new List<NavMeshBuildMarkup>(), fSources);
    }
}
