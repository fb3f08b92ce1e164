/*
 * Holds mesh geometry in arrays and derives bounds, normals and tangents from it when asked. Set
 * the vertices before the triangles, because indices are checked against the current vertices;
 * then set the texture coordinates and call the Recalculate methods, normals before tangents.
 * Nothing derived is refreshed when its source changes. MeshRenderer reads the geometry through
 * the internal spans, which avoid the copies the public getters make.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Triangles over vertices, with up to eight texture-coordinate channels, normals,
/// tangents, vertex colours and bounds. Drawn by a <see cref="MeshRenderer"/> through its
/// object's <see cref="MeshFilter"/>.</summary>
public sealed class Mesh : EngineObject
{
    public const int UvChannelCount = 8;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    /// <summary>
    /// No channel is ever null: the constructor and Clear fill them with empty arrays, and SetUVs
    /// turns null into an empty one.
    /// </summary>
    private readonly Vector2[][] _uvs = new Vector2[UvChannelCount][];

    public Mesh()
    {
        for (int i = 0; i < UvChannelCount; i++) _uvs[i] = Array.Empty<Vector2>();
    }

    public int vertexCount => _vertices.Length;

    /// <summary>Setting vertices keeps the triangles only while every index still points at a vertex.</summary>
    public Vector3[] vertices
    {
        // Returns a copy, so writing into it does not change the mesh; assign the array back to
        // apply edits.
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            foreach (int t in _triangles)
            {
                // One index out of range drops the whole list: with three vertices left, index 3
                // fails the test and all triangles go.
                if ((uint)t < (uint)_vertices.Length) continue;
                _triangles = Array.Empty<int>();
                break;
            }
        }
    }

    /// <summary>Vertex indices, three per triangle. A list whose length is not a multiple of three
    /// or that names a vertex that does not exist is refused.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? Array.Empty<int>();
            // Both checks run before the assignment, so a refused list leaves the old triangles in
            // place.
            if (t.Length % 3 != 0) throw new ArgumentException("the triangle list length must be a multiple of 3, not " + t.Length);
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // covers both ends of the range.
            foreach (int i in t)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), "triangle index " + i + " is outside the " + _vertices.Length + " vertices");
            _triangles = (int[])t.Clone();
        }
    }

    /// <summary>
    /// Normals, tangents and colours keep the caller's array itself, and their lengths are not
    /// checked here; code that uses them compares the length with the vertex count first.
    /// </summary>
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Vector4[] tangents { get; set; } = Array.Empty<Vector4>();
    public Color32[] colors32 { get; set; } = Array.Empty<Color32>();

    public Vector2[] uv { get => GetUVs(0); set => SetUVs(0, value); }

    /// <summary>Axis-aligned box of the vertices, as its centre and size.</summary>
    public Vector3 boundsCenter { get; private set; }
    /// <summary>
    /// Changed only by RecalculateBounds and Clear, so it still describes the old vertices after
    /// new ones are set.
    /// </summary>
    public Vector3 boundsSize { get; private set; }

    public Vector2[] GetUVs(int channel) => (Vector2[])_uvs[CheckChannel(channel)].Clone();

    /// <summary>
    /// Null empties the channel.
    /// </summary>
    public void SetUVs(int channel, Vector2[]? uvs) => SetUVs(channel, uvs, 0, uvs?.Length ?? 0);

    /// <summary>Sets a channel from <paramref name="length"/> entries of <paramref name="uvs"/>
    /// starting at <paramref name="start"/>.</summary>
    public void SetUVs(int channel, Vector2[]? uvs, int start, int length)
    {
        CheckChannel(channel);
        uvs ??= Array.Empty<Vector2>();
        // Subtracting instead of adding start and length avoids integer overflow. With 4
        // coordinates, start 3 and length 2 are refused because 3 > 2.
        if (start < 0 || length < 0 || start > uvs.Length - length)
            throw new ArgumentOutOfRangeException(nameof(start), "the range " + start + "+" + length + " is outside the " + uvs.Length + " coordinates");
        // Copies the range, so the caller can reuse its buffer.
        _uvs[channel] = uvs.AsSpan(start, length).ToArray();
    }

    private static int CheckChannel(int channel)
    {
        if ((uint)channel >= UvChannelCount) throw new ArgumentOutOfRangeException(nameof(channel), "texture-coordinate channel must be 0 to 7, not " + channel);
        return channel;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        for (int i = 0; i < UvChannelCount; i++) _uvs[i] = Array.Empty<Vector2>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        colors32 = Array.Empty<Color32>();
        boundsCenter = boundsSize = Vector3.Zero;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            boundsCenter = boundsSize = Vector3.Zero;
            return;
        }
        // Starts from a real vertex; starting from zero would stretch the box to the origin for a
        // mesh that lies away from it.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        boundsCenter = (min + max) / 2;
        boundsSize = max - min;
    }

    /// <summary>Per-vertex normals: the area-weighted sum of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // The cross product's length is twice the triangle's area, so adding it unnormalised
            // gives larger faces more weight. Corners (0,0,0), (1,0,0), (0,1,0) give +Z; reversing
            // the winding gives -Z.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        // A vertex with no faces, or whose faces cancel out, gets +Z, since normalising a zero
        // vector would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(n[i]);
        normals = n;
    }

    /// <summary>Per-vertex tangents along the first texture-coordinate channel (w = handedness).</summary>
    public void RecalculateTangents()
    {
        var uv0 = _uvs[0];
        var t = new Vector4[_vertices.Length];
        // Without one coordinate per vertex no direction can be worked out, so every tangent is
        // left zero, w included.
        if (uv0.Length != _vertices.Length)
        {
            tangents = t;
            return;
        }
        // Normals of the wrong length are ignored and +Z stands in for each.
        var nrm = normals.Length == _vertices.Length ? normals : null;
        var sum = new Vector3[_vertices.Length];
        var bsum = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
            Vector2 d1 = uv0[b] - uv0[a], d2 = uv0[c] - uv0[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            // The determinant is twice the triangle's signed area in texture space; near zero the
            // coordinates collapse to a line or point, and dividing would blow up.
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            // Solves e1 = tan * d1.X + bit * d1.Y and the same for e2. With e1 = (2,0,0), d1 =
            // (1,0), e2 = (0,2,0), d2 = (0,1), the determinant is 1, tan is (2,0,0) and bit is
            // (0,2,0).
            var tan = (e1 * d2.Y - e2 * d1.Y) * r;
            var bit = (e2 * d1.X - e1 * d2.X) * r;
            sum[a] += tan; sum[b] += tan; sum[c] += tan;
            bsum[a] += bit; bsum[b] += bit; bsum[c] += bit;
        }
        for (int i = 0; i < t.Length; i++)
        {
            var n = nrm?[i] ?? Vector3.UnitZ;
            // Removes the part along the normal, so the tangent lies in the surface plane even
            // after averaging over several faces.
            var tan = sum[i] - n * Vector3.Dot(n, sum[i]);
            // Covers vertices whose triangles were all skipped, or whose sum was parallel to the
            // normal.
            if (tan == Vector3.Zero) tan = Vector3.UnitX;
            tan = Vector3.Normalize(tan);
            // The sign records mirrored coordinates: in the example above the cross product is +Y
            // and agrees with bit, giving 1; flipping d2 to (0,-1) turns bit to (0,-2,0) and gives
            // -1.
            float w = Vector3.Dot(Vector3.Cross(n, tan), bsum[i]) < 0 ? -1f : 1f;
            t[i] = new Vector4(tan, w);
        }
        tangents = t;
    }

    /// <summary>
    /// These spans view the live arrays without copying. The two setters keep each triangle index
    /// inside the vertices, so drawing code can index without checking again; a texture channel may
    /// be shorter than the vertices.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;
    internal ReadOnlySpan<Vector2> UvSpan(int channel) => _uvs[channel];
}
