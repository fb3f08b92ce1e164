namespace Wendmoor.Engine;

/// <summary>Pixel layout of a render target. The device keeps every target as 8-bit RGBA, so the
/// formats differ only in name.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Default = 7,
}

public sealed partial class RenderTexture
{
    /// <summary>A temporary target of a size, depth buffer, format and anti-aliasing level (1 = none).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format, int antiAliasing = 1)
    {
        var rt = GetTemporary(width, height, depthBuffer);
        rt.format = format;
        rt.antiAliasing = Math.Max(1, antiAliasing);
        return rt;
    }

    public RenderTextureFormat format { get; set; } = RenderTextureFormat.ARGB32;
    public int antiAliasing { get; set; } = 1;
}
