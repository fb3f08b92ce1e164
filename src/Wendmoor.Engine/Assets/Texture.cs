namespace Wendmoor.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2, MirrorOnce = 3 }

/// <summary>Base of the textures the renderers draw: a size, sampling settings and a device copy
/// that is made on first draw (so textures can be created before the window opens, and on the
/// headless engine).</summary>
public abstract class Texture : EngineObject
{
    [NoReset("counts the textures alive, which a reset does not free")]
    private static int s_liveCount;
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    protected Texture() => Interlocked.Increment(ref s_liveCount);

    /// <summary>Textures created and not yet destroyed.</summary>
    public static int liveCount => Volatile.Read(ref s_liveCount);

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set { _filterMode = value; SamplingChanged = true; }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; SamplingChanged = true; }
    }

    public int anisoLevel { get; set; } = 1;

    private protected bool SamplingChanged = true;

    /// <summary>The id of this texture on <paramref name="renderer"/>, uploading it when needed;
    /// 0 when it has nothing to draw.</summary>
    public abstract int GetDeviceTexture(IRenderer renderer);

    private protected void ApplySampling(IRenderer renderer, int id)
    {
        if (!SamplingChanged || id == 0) return;
        SamplingChanged = false;
        renderer.SetTextureSampling(id, _filterMode != FilterMode.Point, _wrapMode == TextureWrapMode.Repeat);
    }

    protected override void OnDestroyObject()
    {
        Interlocked.Decrement(ref s_liveCount);
        base.OnDestroyObject();
    }
}
