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

    private TextureWrapper? _texture;
    private Color32 _color = Color32.White;
    private (float left, float top, float right, float bottom)? _grid;
    private float _fillAmount = 1;

    public TextureWrapper? texture { get => _texture; set { _texture = value; DrawContentChanged(); } }
    public Color32 color { get => _color; set { _color = value; DrawContentChanged(); } }

    /// <summary>Left, top, right, bottom margins of the nine-slice grid in texture pixels (null = plain stretch).</summary>
    public (float left, float top, float right, float bottom)? scale9Grid { get => _grid; set { _grid = value; DrawContentChanged(); } }

    public float fillAmount { get => _fillAmount; set { _fillAmount = value; DrawContentChanged(); } }

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf) => UiDrawRecorder.DrawNow(ctx, xf, this, afterChildren: false);

    internal override void RecordDraw(UiDrawRecorder rec, IRenderer r)
    {
        var tex = _texture;
        if (tex == null || width <= 0 || height <= 0) return;
        RecordTexture(rec, tex, 0, 0, width * Math.Clamp(_fillAmount, 0, 1), height, _color, _grid);
    }

    /// <summary>Draws <paramref name="tex"/> into the local box (x, y, w, h) with <paramref name="tint"/>
    /// as given (alpha included), nine-sliced when a grid is given.</summary>
    internal static void DrawTexture(UiDrawContext ctx, TextureWrapper tex, in UiXform xf, float x, float y, float w, float h, Color32 tint,
        (float left, float top, float right, float bottom)? grid)
    {
        var rec = UiDrawRecorder.Rent();
        try
        {
            RecordTexture(rec, tex, x, y, w, h, tint, grid);
            UiDrawRecorder.Replay(ctx.Renderer, new UiXform(xf.OX, xf.OY, xf.SX, xf.SY, 1), rec.Items, 0, rec.Count);
        }
        finally { UiDrawRecorder.Return(rec); }
    }

    /// <summary>Records <paramref name="tex"/> into the local box (x, y, w, h), nine-sliced when a grid is given.</summary>
    internal static void RecordTexture(UiDrawRecorder rec, TextureWrapper tex, float x, float y, float w, float h, Color32 tint,
        (float left, float top, float right, float bottom)? grid)
    {
        if (tex.disposed || w <= 0 || h <= 0) return;
        if (grid is not { } g)
        {
            rec.Texture(tex, new RectF(0, 0, tex.width, tex.height), x, y, w, h, tint);
            return;
        }
        rec.NineSlice(tex, x, y, w, h, tint, g);
    }
}
