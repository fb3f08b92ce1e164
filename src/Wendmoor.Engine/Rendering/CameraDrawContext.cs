using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>What a renderer needs to draw through one camera: world-to-screen projection and
/// batched triangle submission. Screen positions here have the origin at the top left.</summary>
public sealed class CameraDrawContext
{
    private RenderVertex[] _vertices = new RenderVertex[64];
    private int[] _indices = new int[96];
    [NoReset("constant table")]
    private static readonly int[] s_quad = { 0, 1, 2, 0, 2, 3 };

    public Camera camera { get; private set; } = null!;
    public IRenderer renderer { get; private set; } = null!;
    public Rect pixelRect { get; private set; }

    /// <summary>Height of the render target in pixels (for flipping y).</summary>
    public int targetHeight { get; private set; }

    /// <summary>The camera's <see cref="Camera.drawAlpha"/>: everything drawn now is faded by it.</summary>
    public float alpha { get; private set; } = 1;

    internal void Begin(Camera cam, IRenderer r, Rect rect, int height)
    {
        camera = cam;
        renderer = r;
        pixelRect = rect;
        targetHeight = height;
        alpha = Math.Clamp(cam.drawAlpha, 0f, 1f);
    }

    /// <summary><paramref name="color"/> faded by <see cref="alpha"/>.</summary>
    public Color32 Fade(Color32 color) => alpha >= 1f ? color : color with { a = (byte)(color.a * alpha + 0.5f) };

    /// <summary>Fades the colours of vertices a renderer built itself (see <see cref="Fade(Color32)"/>).</summary>
    public void Fade(Span<RenderVertex> vertices)
    {
        if (alpha >= 1f) return;
        for (int i = 0; i < vertices.Length; i++) vertices[i].color = Fade(vertices[i].color);
    }

    /// <summary>The world point on screen (top-left origin, pixels) and its distance in front of
    /// the camera (negative: behind it).</summary>
    public Vector2 ToScreen(Vector3 world, out float depth)
    {
        var p = camera.WorldToScreenPoint(world, pixelRect);
        depth = p.Z;
        return new Vector2(p.X, targetHeight - p.Y);
    }

    public Vector2 ToScreen(Vector3 world) => ToScreen(world, out _);

    /// <summary>Screen pixels covered by one world unit at <paramref name="world"/>.</summary>
    public float PixelsPerUnitAt(Vector3 world) => camera.PixelsPerUnitAt(world, pixelRect);

    /// <summary>Draws a textured quad given its world corners in order bottom-left, bottom-right,
    /// top-right, top-left, and the texture rectangle (0..1, v down; uvMin is the top-left).</summary>
    public void DrawQuad(int texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var a = ToScreen(bl, out float d0);
        var b = ToScreen(br, out float d1);
        var c = ToScreen(tr, out float d2);
        var d = ToScreen(tl, out float d3);
        if (!camera.orthographic && (d0 <= 0 || d1 <= 0 || d2 <= 0 || d3 <= 0)) return;
        if (Outside(a, b, c, d)) return;
        color = Fade(color);
        var v = _vertices;
        v[0] = new RenderVertex(a, new Vector2(uvMin.X, uvMax.Y), color);
        v[1] = new RenderVertex(b, new Vector2(uvMax.X, uvMax.Y), color);
        v[2] = new RenderVertex(c, new Vector2(uvMax.X, uvMin.Y), color);
        v[3] = new RenderVertex(d, new Vector2(uvMin.X, uvMin.Y), color);
        renderer.DrawTriangles(texture, v.AsSpan(0, 4), s_quad);
    }

    /// <summary>Scratch vertex and index arrays of at least the given sizes, for renderers that
    /// build their own triangles (meshes, lines, particles) and pass them to <see cref="Submit"/>.</summary>
    public (RenderVertex[] vertices, int[] indices) Scratch(int vertexCount, int indexCount)
    {
        if (_vertices.Length < vertexCount) _vertices = new RenderVertex[Math.Max(vertexCount, _vertices.Length * 2)];
        if (_indices.Length < indexCount) _indices = new int[Math.Max(indexCount, _indices.Length * 2)];
        return (_vertices, _indices);
    }

    public void Submit(int texture, int vertexCount, int indexCount)
    {
        Fade(_vertices.AsSpan(0, vertexCount));
        renderer.DrawTriangles(texture, _vertices.AsSpan(0, vertexCount), _indices.AsSpan(0, indexCount));
    }

    private bool Outside(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var r = pixelRect;
        float top = targetHeight - r.yMax, bottom = targetHeight - r.y;
        return maxX < r.x || minX > r.xMax || maxY < top || minY > bottom;
    }
}
