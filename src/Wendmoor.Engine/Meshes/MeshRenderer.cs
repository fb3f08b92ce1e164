using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material's main
/// texture ("_MainTex") and tint ("_Color"); a property block set on the renderer overrides both.
/// <see cref="material"/> gives the renderer its own copy of the shared material on first use.</summary>
public sealed partial class MeshRenderer : Renderer
{
    private Material? _shared;
    private bool _ownsMaterial;
    private MaterialPropertyBlock? _block;
    private RenderVertex[] _vertices = Array.Empty<RenderVertex>();

    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    [NotInTemplate]
    public Material? material
    {
        get
        {
            if (_shared != null && !_ownsMaterial)
            {
                _shared = new Material(_shared);
                _ownsMaterial = true;
            }
            return _shared;
        }
        set => sharedMaterial = value;
    }

    public bool HasPropertyBlock() => _block is { isEmpty: false };

    /// <summary>Copies <paramref name="properties"/> as the renderer's overrides (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties) => _block = properties?.Copy();

    /// <summary>Fills <paramref name="dest"/> with the renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest) => dest.CopyFrom(_block);

    public override void Render(CameraDrawContext ctx)
    {
        var mesh = gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (!IsAlive(mesh)) return;
        var verts = mesh!.VertexSpan;
        var tris = mesh.TriangleSpan;
        if (tris.Length == 0) return;
        var uv = mesh.UvSpan(0);
        Texture? texture = _block?.GetTexture("_MainTex") ?? _shared?.mainTexture;
        Color tint = _block != null && _block.HasColor("_Color") ? _block.GetColor("_Color") : _shared?.color ?? Color.white;
        int tex = IsAlive(texture) ? texture!.GetDeviceTexture(ctx.renderer) : 0;
        if (_vertices.Length < verts.Length) _vertices = new RenderVertex[verts.Length];
        var m = transform.localToWorldMatrix;
        var colors = mesh.colors32;
        Color32 c = tint;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = ctx.ToScreen(Vector3.Transform(verts[i], m));
            var vc = colors.Length == verts.Length ? Multiply(colors[i], c) : c;
            _vertices[i] = new RenderVertex(p, i < uv.Length ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero, vc);
        }
        int program = ShaderBinding.Begin(ctx.renderer, _shared, _block);
        try { ctx.renderer.DrawTriangles(tex, _vertices.AsSpan(0, verts.Length), tris); }
        finally { ShaderBinding.End(ctx.renderer, program); }
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));
}
