namespace Wendmoor.Engine;

/// <summary>An off-screen target that cameras draw into and renderers draw from; its pixels can be
/// read back (<see cref="Texture2D.ReadPixels"/> with <see cref="active"/> set, or
/// <see cref="ReadPixels"/>). Temporary targets come from a pool by size.</summary>
public sealed partial class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_pool = new();
    private readonly int _width;
    private readonly int _height;
    private IRenderer? _deviceRenderer;
    private int _target;

    internal static void ResetProcessState()
    {
        s_pool.Clear();
        active = null;
    }

    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bad render texture size {width}x{height}");
        _width = width;
        _height = height;
        this.depth = depth;
    }

    public override int width => _width;
    public override int height => _height;
    public int depth { get; }
    public bool isTemporary { get; private set; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Creates the device target now (it is otherwise made on first use); false without a device target.</summary>
    public bool Create()
    {
        var r = EngineHost.CurrentOrNull?.Backend.Renderer;
        return r != null && GetDeviceTarget(r) != 0;
    }

    public bool IsCreated() => _target != 0;

    public void Release()
    {
        if (_deviceRenderer != null && _target != 0 && ReferenceEquals(EngineHost.CurrentOrNull?.Backend.Renderer, _deviceRenderer))
            _deviceRenderer.DestroyRenderTarget(_target);
        _deviceRenderer = null;
        _target = 0;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        for (int i = 0; i < s_pool.Count; i++)
        {
            var rt = s_pool[i];
            if (rt.IsDestroyed) { s_pool.RemoveAt(i--); continue; }
            if (rt._width == width && rt._height == height)
            {
                s_pool.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depthBuffer) { isTemporary = true, name = "TempBuffer" };
    }

    /// <summary>Returns a temporary target to the pool (at most 8 are kept; the rest are destroyed).</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed || !rt.isTemporary || s_pool.Contains(rt)) return;
        if (active == rt) active = null;
        s_pool.Add(rt);
        while (s_pool.Count > 8)
        {
            var old = s_pool[0];
            s_pool.RemoveAt(0);
            DestroyImmediate(old);
        }
    }

    internal int GetDeviceTarget(IRenderer renderer)
    {
        if (IsDestroyed) return 0;
        if (!ReferenceEquals(_deviceRenderer, renderer) || _target == 0)
        {
            _target = renderer.CreateRenderTarget(_width, _height);
            _deviceRenderer = renderer;
            SamplingChanged = true;
        }
        return _target;
    }

    public override int GetDeviceTexture(IRenderer renderer)
    {
        int target = GetDeviceTarget(renderer);
        if (target == 0) return 0;
        int tex = renderer.GetRenderTargetTexture(target);
        ApplySampling(renderer, tex);
        return tex;
    }

    /// <summary>The target's pixels, RGBA rows top to bottom; null when there is no device target.</summary>
    public byte[]? ReadPixels()
    {
        var r = EngineHost.CurrentOrNull?.Backend.Renderer;
        if (r == null) return null;
        int target = GetDeviceTarget(r);
        if (target == 0) return null;
        var bytes = new byte[_width * _height * 4];
        return r.ReadRenderTarget(target, bytes) ? bytes : null;
    }

    protected override void OnDestroyObject()
    {
        Release();
        if (active == this) active = null;
        s_pool.Remove(this);
        base.OnDestroyObject();
    }
}
