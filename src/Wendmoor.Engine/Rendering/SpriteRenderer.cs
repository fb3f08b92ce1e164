using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Draws a sprite at its object's transform: the sprite's pivot sits on the object's
/// position, one world unit is <see cref="Sprite.pixelsPerUnit"/> sprite pixels, and flips mirror
/// the sprite about its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override void Render(CameraDrawContext ctx)
    {
        var s = sprite;
        if (s == null || !IsAlive(s) || !IsAlive(s.texture)) return;
        int tex = s.texture.GetDeviceTexture(ctx.renderer);
        if (tex == 0) return;
        var min = -s.pivot / s.pixelsPerUnit;
        var max = min + s.worldSize;
        if (flipX) (min.X, max.X) = (-max.X, -min.X);
        if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        s.GetUV(out var uv0, out var uv1);
        if (flipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (flipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        var m = transform.localToWorldMatrix;
        ctx.DrawQuad(tex,
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m), Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0), m), Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
            uv0, uv1, color);
    }
}
