/*
 * Checks mesh data, the drawing of meshes and point tests on polygon colliders. The first two
 * tests work on a Mesh alone; the others build a TestWorld, and the drawing test reads the
 * headless renderer's commands after each frame.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Meshes;

[Collection("engine")]
public sealed class MeshTests
{
    /// <summary>
    /// A rectangle 2 wide and 1 high with one corner at the origin. Five UVs are passed but the
    /// range takes four, so the (9, 9) must be left out.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(0, 1, 0) },
        };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.SetUVs(0, new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, new Vector2(9, 9) }, 0, 4);
        return m;
    }

    [Fact]
    public void Bounds_normals_and_tangents_follow_the_geometry()
    {
        var m = Quad();
        m.RecalculateBounds();
        Assert.Equal(new Vector3(1, 0.5f, 0), m.boundsCenter);
        Assert.Equal(new Vector3(2, 1, 0), m.boundsSize);
        m.RecalculateNormals();
        // The corners run counter-clockwise seen from +Z, and the edge products (2, 0, 0) x (2, 1,
        // 0) give a normal along +Z.
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitZ, n));
        m.RecalculateTangents();
        // U grows along X, which gives the tangent; the 1 in W is the sign used to derive the
        // bitangent.
        Assert.All(m.tangents, t => Assert.Equal(new Vector4(1, 0, 0, 1), t));
        Assert.Equal(4, m.GetUVs(0).Length);
    }

    [Fact]
    public void Bad_triangle_lists_and_uv_ranges_are_refused_and_shrinking_vertices_drops_stale_triangles()
    {
        var m = Quad();
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        // With four vertices the highest valid index is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = new[] { 0, 1, 4 });
        // Starting at 2, two elements would reach past an array of three.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUVs(0, new Vector2[3], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUVs(8, new Vector2[1]));
        // The refused assignments left the earlier six indices in place.
        Assert.Equal(6, m.triangles.Length);
        m.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // The old list refers to vertex 3, which is gone with only three vertices, so the whole
        // list is dropped.
        Assert.Empty(m.triangles);
    }

    [Fact]
    public void A_mesh_renderer_draws_its_filter_mesh_with_the_material_tint_or_the_block_override()
    {
        using var t = new TestWorld();
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().SetPixelPerfect();
        var go = new GameObject("mesh");
        go.AddComponent<MeshFilter>().mesh = Quad();
        var mr = go.AddComponent<MeshRenderer>();
        var shared = new Material("Sprites/Default") { color = Color.red };
        mr.sharedMaterial = shared;
        t.Frames(1);
        var renderer = (HeadlessRenderer)t.Backend.Renderer;
        var draw = Assert.Single(renderer.Commands, c => c.Kind == DrawKind.Triangles);
        Assert.Equal(2, draw.Triangles);
        // The world origin lands at (225, 400) and one unit is 100 pixels. World Y points up and
        // screen Y down, so the 2 x 1 quad covers y 300 to 400.
        Assert.Equal(new RectF(225, 300, 200, 100), draw.Bounds);
        Assert.Equal(new Color32(255, 0, 0, 255), draw.Color);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.blue);
        mr.SetPropertyBlock(block);
        block.SetColor("_Color", Color.green); // the renderer keeps its own copy
        t.Frames(1);
        // The block's colour wins over the material's red. There is still one command, so the list
        // holds the latest frame only.
        Assert.Equal(new Color32(0, 0, 255, 255), Assert.Single(renderer.Commands, c => c.Kind == DrawKind.Triangles).Color);

        // Reading material gives the renderer its own copy, and later reads return that copy, so
        // changing it leaves the shared one red.
        var own = mr.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, mr.material);
        own.color = Color.white;
        Assert.Equal(Color.red, shared.color);
    }

    [Fact]
    public void Polygon_collider_tests_points_in_world_space_with_holes_and_offset()
    {
        using var t = new TestWorld();
        var go = new GameObject("area");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 2, 1);
        var pc = go.AddComponent<PolygonCollider2D>();
        pc.pathCount = 2;
        pc.SetPath(0, new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) });
        pc.SetPath(1, new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) });
        // Scaled by 2 around x 10, the outer path spans 8 to 12 and the hole 9 to 11.
        Assert.True(pc.OverlapPoint(new Vector2(11.5f, 0)));   // in the ring
        Assert.False(pc.OverlapPoint(new Vector2(10, 0)));     // in the hole
        Assert.False(pc.OverlapPoint(new Vector2(12.5f, 0)));  // outside
        // The offset is local and is scaled too: it moves the shape by 0.5, so the outer path ends
        // at 12.5 and the hole spans 9.5 to 11.5.
        pc.offset = new Vector2(0.25f, 0);
        Assert.False(pc.OverlapPoint(new Vector2(10.4f, 0)));
        Assert.True(pc.OverlapPoint(new Vector2(12.2f, 0)));
    }
}
