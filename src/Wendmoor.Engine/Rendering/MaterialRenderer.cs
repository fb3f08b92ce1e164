namespace Wendmoor.Engine;

/// <summary>A renderer that draws with a material: the shared material, the renderer's own copy of
/// it (made on first read of <see cref="material"/>), and a property block whose "_MainTex" and
/// "_Color" override the material's.</summary>
public abstract class MaterialRenderer : Renderer
{
    private Material? _shared;
    private bool _ownsMaterial;
    private MaterialPropertyBlock? _block;

    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>The renderer's own copy of the shared material, made on first use.</summary>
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

    /// <summary>The texture to draw with: the block's "_MainTex", else the material's main texture.</summary>
    protected Texture? DrawTexture => _block?.GetTexture("_MainTex") ?? _shared?.mainTexture;

    /// <summary>The tint to draw with: the block's "_Color", else the material's colour, else white.</summary>
    protected Color DrawTint => _block != null && _block.HasColor("_Color") ? _block.GetColor("_Color") : _shared?.color ?? Color.white;

    /// <summary>Binds the material's shader program (with the block's values); pair with <see cref="ShaderBinding.End"/>.</summary>
    protected int BeginShader(IRenderer renderer) => ShaderBinding.Begin(renderer, _shared, _block);
}
