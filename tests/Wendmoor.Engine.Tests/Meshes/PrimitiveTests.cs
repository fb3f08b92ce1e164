/*
 * Checks the ready-made quad and cube: their components, their mesh sizes and where the quad lands
 * on the screen.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Meshes;

[Collection("engine")]
public class PrimitiveTests
{
    [Fact]
    public void A_quad_primitive_draws_a_unit_square_and_its_collider_can_be_removed()
    {
        using var t = new TestWorld();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().SetPixelPerfect();
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.localScale = new Vector3(1.92f, 0.64f, 1);
        Assert.Equal("Quad", quad.name);
        var collider = quad.GetComponent<Collider>();
        Assert.NotNull(collider);
        EngineObject.Destroy(collider);
        // Destruction waits for the end of a frame, so the collider is looked up again only after
        // one; the same frame draws the quad.
        t.Frames(1);
        Assert.Null(quad.GetComponent<Collider>());
        var draw = Assert.Single(t.Backend.HeadlessRenderer.Commands, c => c.Kind == DrawKind.Triangles);
        Assert.Equal(2, draw.Triangles);
        // At 100 pixels a unit the scaled quad is 192 x 64, centred on the screen point (225,
        // 400).
        Assert.Equal(new RectF(225 - 96, 400 - 32, 192, 64), draw.Bounds);

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshFilter>()!.sharedMesh!;
        // Four vertices for each of six faces, and two triangles of three indices a face.
        Assert.Equal((24, 36), (cube.vertexCount, cube.triangles.Length));
        Assert.Equal(Vector3.One, cube.boundsSize);
        Assert.Throws<ArgumentException>(() => GameObject.CreatePrimitive(PrimitiveType.Sphere));
    }
}
