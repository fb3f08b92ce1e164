/*
 * Checks navigation from source collection to routes. Build turns flat render meshes into sources,
 * bakes them into NavMeshData and registers the result; only then can CalculatePath find a way
 * over it. The registered data is shared by the whole process, so Dispose clears it after each
 * test. The tests use the x/z plane, with y at 0.
 */
using System.Numerics;
using Wendmoor.Engine.AI;

namespace Wendmoor.Engine.Tests.Navigation;

[Collection("engine")]
public sealed class NavMeshTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so this also runs when
    /// an assertion has failed.
    /// </summary>
    public void Dispose() => NavMesh.RemoveAllNavMeshData();

    /// <summary>A flat rectangle on the x/z plane as a render mesh under <paramref name="parent"/>.</summary>
    private static GameObject Flat(Transform parent, float x0, float z0, float x1, float z1, string name = "piece")
    {
        var go = new GameObject(name);
        // Passing false keeps the local position, so the mesh coordinates count from the parent.
        go.transform.SetParent(parent, false);
        var mesh = new Mesh { vertices = new[] { new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), new Vector3(x0, 0, z1) } };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    /// <summary>Ground of 10 x 10 around the origin with a wall at x 1..2 from z -5 up to z 3.</summary>
    private static NavMeshData Build(float radius = 0.25f, Transform? extraGround = null)
    {
        var ground = new GameObject("ground");
        var blocks = new GameObject("blocks");
        Flat(ground.transform, -5, -5, 5, 5);
        Flat(blocks.transform, 1, -5, 2, 3, "wall");
        var sources = new List<NavMeshBuildSource>();
        // Collects the wall as area 1, which the route tests treat as blocked, and the ground as
        // area 0. The wall comes first and still cuts the ground. The mask -1 has all bits set and
        // so lets every layer in.
        NavMeshBuilder.CollectSources(blocks.transform, -1, NavMeshCollectGeometry.RenderMeshes, 1, null, sources);
        NavMeshBuilder.CollectSources(ground.transform, -1, NavMeshCollectGeometry.RenderMeshes, 0, null, sources);
        if (extraGround != null) NavMeshBuilder.CollectSources(extraGround, -1, NavMeshCollectGeometry.RenderMeshes, 0, null, sources);
        // Each call adds to the same list: one source for the wall, one for the ground and one
        // more for extra ground.
        Assert.Equal(extraGround == null ? 2 : 3, sources.Count);
        var settings = NavMesh.GetSettingsByID(0);
        // The radius keeps routes that far away from the edges of walls and ground.
        settings.agentRadius = radius;
        var data = new NavMeshData();
        Assert.True(NavMeshBuilder.UpdateNavMeshData(data, settings, sources, new Bounds(Vector3.Zero, new Vector3(1000, 1000, 1000))));
        // Building alone does not make the data visible to path queries; it has to be added.
        NavMesh.AddNavMeshData(data);
        return data;
    }

    /// <summary>
    /// Sums the straight legs between neighbouring corners; fewer than two corners give 0.
    /// </summary>
    private static float Length(Vector3[] c)
    {
        float l = 0;
        for (int i = 1; i < c.Length; i++) l += Vector3.Distance(c[i - 1], c[i]);
        return l;
    }

    [Fact]
    public void An_open_route_is_one_straight_leg()
    {
        using var t = new TestWorld();
        Build();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, -2), new Vector3(-1, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Both ends are left of the wall with nothing between them, so the corners are just the
        // start and the target.
        Assert.Equal(new[] { new Vector3(-3, 0, -2), new Vector3(-1, 0, 2) }, path.corners);
    }

    [Fact]
    public void A_route_past_a_wall_goes_round_its_end_keeping_the_agent_clear()
    {
        using var t = new TestWorld();
        Build(radius: 0.25f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -3), new Vector3(3, 0, -3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // The start, the target and at least one turn at the wall's end; the upper limit catches
        // routes with needless corners.
        Assert.InRange(c.Length, 3, 6);
        Assert.Equal(new Vector3(0, 0, -3), c[0]);
        Assert.Equal(new Vector3(3, 0, -3), c[^1]);
        // Round the wall's end at z 3: the route climbs past it and is much longer than the 3 units straight.
        Assert.Contains(c, p => p.Z > 3);
        // From z -3 past z 3 and back again is already more than 12 units of climbing and
        // descending.
        Assert.True(Length(c) > 12, $"route length {Length(c)}");
        for (int i = 1; i < c.Length; i++)
            for (int k = 0; k <= 50; k++)
            {
                // Samples each leg at 51 points. The forbidden zone is the wall widened by 0.2,
                // slightly less than the 0.25 radius, which leaves room for rounding.
                var p = Vector3.Lerp(c[i - 1], c[i], k / 50f);
                Assert.False(p.X > 0.8f && p.X < 2.2f && p.Z < 3.2f, $"the route crosses the wall at {p}");
            }
    }

    /// <summary>
    /// An end that is not on walkable ground makes the path invalid; two good ends with no
    /// connection make it partial.
    /// </summary>
    public static TheoryData<Vector3, Vector3, NavMeshPathStatus> NoRouteCases => new()
    {
        { new Vector3(40, 0, 40), Vector3.Zero, NavMeshPathStatus.PathInvalid },          // start far off the ground
        { new Vector3(-3, 0, 0), new Vector3(-30, 0, 0), NavMeshPathStatus.PathInvalid },  // target off the ground
        { new Vector3(-3, 0, 0), new Vector3(1.5f, 0, -2), NavMeshPathStatus.PathInvalid },// target inside the wall
        { new Vector3(-3, 0, 0), new Vector3(8, 0, 8), NavMeshPathStatus.PathPartial },    // ground no way leads to
    };

    [Theory]
    [MemberData(nameof(NoRouteCases))]
    public void Ends_off_the_ground_or_out_of_reach_give_no_corners(Vector3 from, Vector3 to, NavMeshPathStatus status)
    {
        using var t = new TestWorld();
        var island = new GameObject("island");
        // The main ground stops at 5, so this piece from 7 to 9 cannot be reached from it.
        Flat(island.transform, 7, 7, 9, 9);
        var data = Build(extraGround: island.transform);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(7.5f, 0, 7.5f), new Vector3(8.5f, 0, 8.5f), NavMesh.AllAreas, path)); // the island is ground
        // Reuses the path that the island route has just filled, so the empty corners below also
        // show that a failed query clears the old result. A partial path counts as a failure too.
        Assert.False(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Empty(path.corners);
        Assert.Equal(status, path.status);
        GC.KeepAlive(data);
    }

    [Fact]
    public void Removed_data_answers_no_more_routes()
    {
        using var t = new TestWorld();
        Build();
        var path = new NavMeshPath();
        // Even data that was never built gets a valid handle, which stays valid until it is
        // removed.
        var instance = NavMesh.AddNavMeshData(new NavMeshData());
        Assert.True(instance.valid);
        instance.Remove();
        Assert.False(instance.valid);
        NavMesh.RemoveAllNavMeshData();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
    }

    [Fact]
    public void Sources_are_render_meshes_by_layer_and_markups_can_skip_them()
    {
        using var t = new TestWorld();
        var root = new GameObject("root");
        var a = Flat(root.transform, 0, 0, 1, 1, "a");
        var b = Flat(root.transform, 0, 0, 1, 1, "b");
        b.layer = 5;
        var bare = new GameObject("bare");
        bare.transform.SetParent(root.transform, false);
        // Has a mesh filter but no renderer, and an empty mesh, so neither collection below counts
        // it.
        bare.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        var list = new List<NavMeshBuildSource>();
        // The mask holds layer 0 only, which leaves out b on layer 5.
        NavMeshBuilder.CollectSources(root.transform, 1 << 0, NavMeshCollectGeometry.RenderMeshes, 0, null, list);
        Assert.Single(list);
        // Collecting appends, so without this the next count would include the first result.
        list.Clear();
        // All layers are let in now, but the markup takes out a, so b alone remains, with the area
        // 2 passed here.
        NavMeshBuilder.CollectSources(root.transform, -1, NavMeshCollectGeometry.RenderMeshes, 2,
            new List<NavMeshBuildMarkup> { new() { root = a.transform, ignoreFromBuild = true } }, list);
        Assert.Single(list);
        Assert.Equal(2, list[0].area);
        var empty = new NavMeshData();
        // With no sources there is nothing to build: the call returns false and the data stays
        // unbuilt.
        Assert.False(NavMeshBuilder.UpdateNavMeshData(empty, NavMesh.GetSettingsByID(0), new List<NavMeshBuildSource>(), new Bounds(Vector3.Zero, Vector3.One * 10)));
        Assert.False(empty.isBuilt);
    }
}
