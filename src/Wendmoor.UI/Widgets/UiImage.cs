using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A picture stretched over the object's rectangle, tinted by <see cref="color"/>. With a
/// nine-slice grid the corners keep their size and the edges and centre stretch, so one small
/// rounded-panel picture serves any panel size. <see cref="fillAmount"/> below 1 shows only the
/// left part (horizontal fill).</summary>
public class UiImage : UiObject
{
    public UiImage()
    {
        touchable = false;
    }

    public TextureWrapper? texture { get; set; }
    public Color32 color { get; set; } = Color32.White;

    /// <summary>Left, top, right, bottom margins of the nine-slice grid in texture pixels (null = plain stretch).</summary>
    public (float left, float top, float right, float bottom)? scale9Grid { get; set; }

    public float fillAmount { get; set; } = 1;

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
    {
        var tex = texture;
        if (tex == null || width <= 0 || height <= 0) return;
        DrawTexture(ctx, tex, xf, 0, 0, width * Math.Clamp(fillAmount, 0, 1), height, color.WithAlpha(xf.Alpha), scale9Grid);
    }

    /// <summary>Draws <paramref name="tex"/> into the local box (x, y, w, h), nine-sliced when a grid is given.</summary>
    internal static void DrawTexture(UiDrawContext ctx, TextureWrapper tex, in UiXform xf, float x, float y, float w, float h, Color32 tint,
        (float left, float top, float right, float bottom)? grid)
    {
        int id = tex.GetTextureId(ctx.Renderer);
        if (id == 0 || w <= 0 || h <= 0) return;
        var r = ctx.Renderer;
        if (grid is not { } g)
        {
            r.DrawTexture(id, new RectF(0, 0, tex.width, tex.height), xf.Rect(x, y, w, h), Vector2.Zero, 0, tint);
            return;
        }
        float tw = tex.width, th = tex.height;
        // Corners keep their texture size in local units, shrunk together when the box is smaller.
        float l = g.left, t = g.top, rr = g.right, b = g.bottom;
        float kx = l + rr > w ? w / (l + rr) : 1, ky = t + b > h ? h / (t + b) : 1;
        float dl = l * kx, dr = rr * kx, dt = t * ky, db = b * ky;
        Span<float> sx = stackalloc float[] { 0, l, tw - rr, tw };
        Span<float> sy = stackalloc float[] { 0, t, th - b, th };
        Span<float> dx = stackalloc float[] { x, x + dl, x + w - dr, x + w };
        Span<float> dy = stackalloc float[] { y, y + dt, y + h - db, y + h };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
            float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
            if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
            r.DrawTexture(id, new RectF(sx[col], sy[row], sw, sh), xf.Rect(dx[col], dy[row], dw, dh), Vector2.Zero, 0, tint);
        }
    }
}
