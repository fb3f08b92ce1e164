using System.Numerics;
using Wendmoor.Engine;

namespace Wendmoor.UI;

internal enum UiDrawOp : byte
{
    /// <summary>A texture into a local box, tinted by the colour times the object's alpha.</summary>
    Texture,
    /// <summary>A filled local box whose alpha byte is <see cref="UiDrawItem.size"/> times the object's alpha.</summary>
    ShadeRect,
    /// <summary>A text run at a local position.</summary>
    Text,
}

/// <summary>How a text draw is shifted from its run's position (shadow and stroke copies).</summary>
internal enum UiTextOffset : byte { None, Both, XOnly, YByX }

/// <summary>One draw an object makes, in the object's local units, kept until the object's
/// content changes; turned into a renderer call with the object's transform of the frame.</summary>
internal struct UiDrawItem
{
    public UiDrawOp op;
    public UiTextOffset offset;
    public TextureWrapper? texture;
    public UiFont? font;
    public string? text;
    public RectF source;
    /// <summary>The local box (texture, shade) or the local position (text, then w/h are the offset).</summary>
    public float x, y, w, h;
    /// <summary>Text: the font size in local units; shade: the alpha byte at full opacity.</summary>
    public float size;
    public float spacing;
    /// <summary>A scale on top of the object's transform (a shrunk text), 1 for none.</summary>
    public float scale;
    public Color32 color;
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
        it = new UiDrawItem { op = UiDrawOp.Texture, texture = tex, source = source, x = x, y = y, w = w, h = h, color = tint, scale = scale };
    }

    /// <summary>A box in <paramref name="rgb"/> whose alpha is <paramref name="alphaAtFull"/> times the object's alpha.</summary>
    public void Shade(float x, float y, float w, float h, Color32 rgb, float alphaAtFull)
    {
        ref var it = ref Next();
        it = new UiDrawItem { op = UiDrawOp.ShadeRect, x = x, y = y, w = w, h = h, color = rgb, size = alphaAtFull, scale = 1 };
    }

    public void Text(UiFont font, string text, float x, float y, float size, float spacing, Color32 color, float scale,
        UiTextOffset offset = UiTextOffset.None, float ox = 0, float oy = 0)
    {
        ref var it = ref Next();
        it = new UiDrawItem
        {
            op = UiDrawOp.Text, font = font, text = text, x = x, y = y, size = size, spacing = spacing, color = color,
            scale = scale, offset = offset, w = ox, h = oy,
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
                    int id = it.texture!.GetTextureId(r);
                    if (id == 0) continue;
                    r.DrawTexture(id, it.source, dxf.Rect(it.x, it.y, it.w, it.h), Vector2.Zero, 0, it.color.WithAlpha(xf.Alpha));
                    break;
                }
                case UiDrawOp.ShadeRect:
                    r.DrawRect(dxf.Rect(it.x, it.y, it.w, it.h), new Color32(it.color.r, it.color.g, it.color.b, (byte)(it.size * xf.Alpha)));
                    break;
                case UiDrawOp.Text:
                {
                    float sx = dxf.OX + it.x * dxf.SX, sy = dxf.OY + it.y * dxf.SY;
                    switch (it.offset)
                    {
                        case UiTextOffset.Both: sx += it.w * dxf.SX; sy += it.h * dxf.SY; break;
                        case UiTextOffset.XOnly: sx += it.w * dxf.SX; break;
                        case UiTextOffset.YByX: sy += it.h * dxf.SX; break;
                    }
                    float size = it.size * dxf.SY, spacing = it.spacing * dxf.SX;
                    it.font!.NoteDrawSize(size);
                    r.DrawText(it.font.GetId(r), it.text!, new Vector2(sx, sy), size, spacing, it.color.WithAlpha(xf.Alpha));
                    break;
                }
            }
        }
    }
}
