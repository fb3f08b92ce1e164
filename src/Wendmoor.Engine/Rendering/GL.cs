namespace Wendmoor.Engine;

/// <summary>Immediate drawing commands outside a camera.</summary>
public static class GL
{
    /// <summary>Clears <see cref="RenderTexture.active"/> (or the screen when none is active) to
    /// <paramref name="backgroundColor"/>. Targets have no separate depth buffer to clear: drawing
    /// is ordered, so only the colour matters.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        if (!clearColor) return;
        var renderer = EngineHost.CurrentOrNull?.Backend.Renderer;
        if (renderer == null) return;
        var rt = RenderTexture.active;
        if (rt == null)
        {
            renderer.Clear(backgroundColor);
            return;
        }
        int target = rt.GetDeviceTarget(renderer);
        if (target == 0) return;
        renderer.BeginRenderTarget(target);
        try { renderer.Clear(backgroundColor); }
        finally { renderer.EndRenderTarget(); }
    }
}
