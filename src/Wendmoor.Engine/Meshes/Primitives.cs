using System.Numerics;

namespace Wendmoor.Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>Ready-made objects: a mesh filter with the shape's mesh, a mesh renderer on a white
/// plain material, and a mesh collider (which callers may remove). The quad is 1 × 1 in the x/y
/// plane facing −z; the plane 10 × 10 in the x/z plane facing up; the cube 1 × 1 × 1.</summary>
internal static class Primitives
{
    public static GameObject Create(PrimitiveType type)
    {
        var mesh = type switch
        {
            PrimitiveType.Quad => Quad(),
            PrimitiveType.Plane => Plane(),
            PrimitiveType.Cube => Cube(),
            _ => throw new ArgumentException($"the {type} primitive is not built by this engine (Quad, Plane and Cube are)", nameof(type)),
        };
        mesh.name = type.ToString();
        var go = new GameObject(type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Texture");
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    private static Mesh Quad()
    {
        var m = new Mesh { vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) } };
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Plane()
    {
        var m = new Mesh { vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) } };
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // Six faces, each its own four corners so every face gets whole texture coordinates.
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            int at = v.Count;
            v.Add((n - right - up) / 2); v.Add((n + right - up) / 2); v.Add((n + right + up) / 2); v.Add((n - right + up) / 2);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
            tris.AddRange(new[] { at, at + 2, at + 1, at, at + 3, at + 2 });
        }
        var m = new Mesh { vertices = v.ToArray() };
        m.triangles = tris.ToArray();
        m.uv = uv.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
