using System.Numerics;
using System.Runtime.CompilerServices;
using Wendmoor.Engine;

namespace Wendmoor.UI;

internal enum UiDrawOp : byte
{
    /// <summary>A texture into a local box, tinted by the colour times the object's alpha.</summary>
    Texture,
    /// <summary>A texture nine-sliced into a local box: corners keep their size, edges and centre stretch.</summary>
    NineSlice,
    /// <summary>A filled local box whose alpha byte is <see cref="UiDrawItem.size"/> times the object's alpha.</summary>
    ShadeRect,
    /// <summary>A text run at a local position.</summary>
    Text,
}

/// <summary>How a text draw is shifted from its run's position (shadow and stroke copies).</summary>
internal enum UiTextOffset : byte { None, Both, XOnly, YByX }

/// <summary>One draw an object makes, in the object's local units, kept until the object's
/// content changes; turned into a renderer call with the object's transform of the frame.</summary>
/// <remarks>Kept to 64 bytes, one cache line: a frame reads every item of the screen in order.</remarks>
internal struct UiDrawItem
{
    public UiDrawOp op;
    public UiTextOffset offset;
    public Color32 color;
    /// <summary>A scale on top of the object's transform (a shrunk text), 1 for none.</summary>
    public float scale;
    /// <summary>The texture (a <see cref="TextureWrapper"/>) or the font (a <see cref="UiFont"/>).</summary>
    public object? source;
    public string? text;
    /// <summary>The local box (texture, shade) or the local position (text).</summary>
    public float x, y, w, h;
    /// <summary>Texture: the source rectangle. Nine-slice: the left, top, right and bottom margins. Text: the font size and letter spacing in local units,
    /// then the offset of a shadow or stroke copy. Shade: a is the alpha byte at full opacity.</summary>
    public float a, b, c, d;
}

/// <summary>Collects an object's draws in local units, and replays a run of them with a transform.
/// The same replay serves the retained draw list and an object drawn on its own, so both give the
/// renderer exactly the same calls.</summary>
internal sealed class UiDrawRecorder
{
    private UiDrawItem[] _items = new UiDrawItem[16];

    public int Count { get; private set; }
    public UiDrawItem[] Items => _items;

    // Recorders for objects drawn right away; more than one only when a draw leads to another
    // (a texture provider that draws). The main thread only.
    [NoReset("per-thread spares, reused by every draw")]
    [ThreadStatic] private static Stack<UiDrawRecorder>? s_spare;

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    private ref UiDrawItem Next()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    public void Texture(TextureWrapper tex, RectF source, float x, float y, float w, float h, Color32 tint, float scale = 1)
    {
        ref var it = ref Next();
        it = new UiDrawItem
        {
            op = UiDrawOp.Texture, source = tex, x = x, y = y, w = w, h = h, color = tint, scale = scale,
            a = source.x, b = source.y, c = source.width, d = source.height,
        };
    }

    /// <summary>The texture into the local box, nine-sliced with the margins (in texture pixels) of <paramref name="grid"/>.</summary>
    public void NineSlice(TextureWrapper tex, float x, float y, float w, float h, Color32 tint, (float left, float top, float right, float bottom) grid)
    {
        ref var it = ref Next();
        it = new UiDrawItem
        {
            op = UiDrawOp.NineSlice, source = tex, x = x, y = y, w = w, h = h, color = tint, scale = 1,
            a = grid.left, b = grid.top, c = grid.right, d = grid.bottom,
        };
    }

    /// <summary>A box in <paramref name="rgb"/> whose alpha is <paramref name="alphaAtFull"/> times the object's alpha.</summary>
    public void Shade(float x, float y, float w, float h, Color32 rgb, float alphaAtFull)
    {
        ref var it = ref Next();
        it = new UiDrawItem { op = UiDrawOp.ShadeRect, x = x, y = y, w = w, h = h, color = rgb, a = alphaAtFull, scale = 1 };
    }

    public void Text(UiFont font, string text, float x, float y, float size, float spacing, Color32 color, float scale,
        UiTextOffset offset = UiTextOffset.None, float ox = 0, float oy = 0)
    {
        ref var it = ref Next();
        it = new UiDrawItem
        {
            op = UiDrawOp.Text, source = font, text = text, x = x, y = y, a = size, b = spacing, c = ox, d = oy, color = color,
            scale = scale, offset = offset,
        };
    }

    /// <summary>A cleared recorder for drawing right away; give it back with <see cref="Return"/>.</summary>
    public static UiDrawRecorder Rent()
    {
        var spare = s_spare ??= new Stack<UiDrawRecorder>();
        return spare.Count > 0 ? spare.Pop() : new UiDrawRecorder();
    }

    public static void Return(UiDrawRecorder rec)
    {
        rec.Clear();
        (s_spare ??= new Stack<UiDrawRecorder>()).Push(rec);
    }

    /// <summary>Records an object's draws and replays them at once with <paramref name="xf"/>.</summary>
    public static void DrawNow(UiDrawContext ctx, in UiXform xf, UiObject o, bool afterChildren)
    {
        var rec = Rent();
        try
        {
            if (afterChildren) o.RecordDrawAfterChildren(rec);
            else o.RecordDraw(rec, ctx.Renderer);
            Replay(ctx.Renderer, xf, rec._items, 0, rec.Count);
        }
        finally { Return(rec); }
    }

    private static void DrawNineSlice(IRenderer r, in UiXform xf, ref UiDrawItem it, float alpha)
    {
        var tex = Unsafe.As<TextureWrapper>(it.source!);
        int id = tex.GetTextureId(r);
        if (id == 0) return;
        var tint = it.color.WithAlpha(alpha);
        float x = it.x, y = it.y, w = it.w, h = it.h;
        float tw = tex.width, th = tex.height;
        // Corners keep their texture size in local units, shrunk together when the box is smaller.
        float l = it.a, t = it.b, rr = it.c, b = it.d;
        float kx = l + rr > w ? w / (l + rr) : 1, ky = t + b > h ? h / (t + b) : 1;
        float dl = l * kx, dr = rr * kx, dt = t * ky, db = b * ky;
        float sx1 = l, sx2 = tw - rr, sy1 = t, sy2 = th - b;
        float dx1 = x + dl, dx2 = x + w - dr, dx3 = x + w, dy1 = y + dt, dy2 = y + h - db, dy3 = y + h;
        // Row by row, left to right: the order the pieces are drawn in.
        Piece(r, id, tint, xf, 0, sx1, 0, sy1, x, dx1, y, dy1);
        Piece(r, id, tint, xf, sx1, sx2, 0, sy1, dx1, dx2, y, dy1);
        Piece(r, id, tint, xf, sx2, tw, 0, sy1, dx2, dx3, y, dy1);
        Piece(r, id, tint, xf, 0, sx1, sy1, sy2, x, dx1, dy1, dy2);
        Piece(r, id, tint, xf, sx1, sx2, sy1, sy2, dx1, dx2, dy1, dy2);
        Piece(r, id, tint, xf, sx2, tw, sy1, sy2, dx2, dx3, dy1, dy2);
        Piece(r, id, tint, xf, 0, sx1, sy2, th, x, dx1, dy2, dy3);
        Piece(r, id, tint, xf, sx1, sx2, sy2, th, dx1, dx2, dy2, dy3);
        Piece(r, id, tint, xf, sx2, tw, sy2, th, dx2, dx3, dy2, dy3);
    }

    /// <summary>One piece of a nine-slice: source columns [sx0, sx1) and rows [sy0, sy1) into the
    /// local box [dx0, dx1) × [dy0, dy1); a piece with no area is left out.</summary>
    private static void Piece(IRenderer r, int id, Color32 tint, in UiXform xf,
        float sx0, float sx1, float sy0, float sy1, float dx0, float dx1, float dy0, float dy1)
    {
        float sw = sx1 - sx0, sh = sy1 - sy0;
        float dw = dx1 - dx0, dh = dy1 - dy0;
        if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) return;
        r.DrawTexture(id, new RectF(sx0, sy0, sw, sh), xf.Rect(dx0, dy0, dw, dh), Vector2.Zero, 0, tint);
    }

    /// <summary>Issues <paramref name="count"/> items from <paramref name="start"/> with the object's transform.</summary>
    public static void Replay(IRenderer r, in UiXform xf, UiDrawItem[] items, int start, int count)
    {
        for (int i = start, end = start + count; i < end; i++)
        {
            ref var it = ref items[i];
            var dxf = it.scale != 1 ? new UiXform(xf.OX, xf.OY, xf.SX * it.scale, xf.SY * it.scale, xf.Alpha) : xf;
            switch (it.op)
            {
                case UiDrawOp.Texture:
                {
                    int id = Unsafe.As<TextureWrapper>(it.source!).GetTextureId(r);
                    if (id == 0) continue;
                    r.DrawTexture(id, new RectF(it.a, it.b, it.c, it.d), dxf.Rect(it.x, it.y, it.w, it.h), Vector2.Zero, 0, it.color.WithAlpha(xf.Alpha));
                    break;
                }
                case UiDrawOp.NineSlice:
                    DrawNineSlice(r, dxf, ref it, xf.Alpha);
                    break;
                case UiDrawOp.ShadeRect:
                    r.DrawRect(dxf.Rect(it.x, it.y, it.w, it.h), new Color32(it.color.r, it.color.g, it.color.b, (byte)(it.a * xf.Alpha)));
                    break;
                case UiDrawOp.Text:
                {
                    float sx = dxf.OX + it.x * dxf.SX, sy = dxf.OY + it.y * dxf.SY;
                    switch (it.offset)
                    {
                        case UiTextOffset.Both: sx += it.c * dxf.SX; sy += it.d * dxf.SY; break;
                        case UiTextOffset.XOnly: sx += it.c * dxf.SX; break;
                        case UiTextOffset.YByX: sy += it.d * dxf.SX; break;
                    }
                    float size = it.a * dxf.SY, spacing = it.b * dxf.SX;
                    var font = Unsafe.As<UiFont>(it.source!);
                    font.NoteDrawSize(size);
                    r.DrawText(font.GetId(r), it.text!, new Vector2(sx, sy), size, spacing, it.color.WithAlpha(xf.Alpha));
                    break;
                }
            }
        }
    }
}
