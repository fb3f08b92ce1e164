using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material's main
/// texture ("_MainTex") and tint ("_Color"); a property block set on the renderer overrides both.
/// <see cref="material"/> gives the renderer its own copy of the shared material on first use.</summary>
public sealed partial class MeshRenderer : MaterialRenderer
{
    private RenderVertex[] _vertices = Array.Empty<RenderVertex>();

    public override void Render(CameraDrawContext ctx)
    {
        var mesh = gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (!IsAlive(mesh)) return;
        var verts = mesh!.VertexSpan;
        var tris = mesh.TriangleSpan;
        if (tris.Length == 0) return;
        var uv = mesh.UvSpan(0);
        Texture? texture = DrawTexture;
        Color tint = DrawTint;
        int tex = IsAlive(texture) ? texture!.GetDeviceTexture(ctx.renderer) : 0;
        if (_vertices.Length < verts.Length) _vertices = new RenderVertex[verts.Length];
        var m = transform.localToWorldMatrix;
        var colors = mesh.colors32;
        Color32 c = ctx.Fade(tint);
        for (int i = 0; i < verts.Length; i++)
        {
            var p = ctx.ToScreen(Vector3.Transform(verts[i], m));
            var vc = colors.Length == verts.Length ? Multiply(colors[i], c) : c;
            _vertices[i] = new RenderVertex(p, i < uv.Length ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero, vc);
        }
        int program = BeginShader(ctx.renderer);
        try { ctx.renderer.DrawTriangles(tex, _vertices.AsSpan(0, verts.Length), tris); }
        finally { ShaderBinding.End(ctx.renderer, program); }
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
