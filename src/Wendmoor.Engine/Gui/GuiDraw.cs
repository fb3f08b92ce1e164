/*
 * Turns control rectangles and text into renderer calls in screen pixels, and draws nothing while
 * there is no renderer. Fills and borders take their colour from Background and text from
 * TextColor, so tints and the fading of disabled controls are applied there. Skin and tints are
 * read at each call, so a change affects only what is drawn afterwards. Later calls paint over
 * earlier ones, so callers fill first and write text last.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>How GUI controls look: filled rectangles, borders and text through the device
/// renderer, tinted by <see cref="GUI.color"/>, <see cref="GUI.backgroundColor"/> (backgrounds) and
/// <see cref="GUI.contentColor"/> (text). Lines outside the visible area are not drawn.</summary>
internal static class GuiDraw
{
    public enum Align { TopLeft, Center, TopCenter }

    public static Color32 Background(Color32 c)
    {
        Color k = c;
        k = k * GUI.backgroundColor * GUI.color;
        // Halves the alpha after tinting, so a disabled control keeps its hue and lets more show
        // through.
        if (!GUI.enabled) k.a *= 0.5f;
        return k;
    }

    public static Color32 TextColor()
    {
        Color k = GUI.skin.textColor;
        k = k * GUI.contentColor * GUI.color;
        if (!GUI.enabled) k.a *= 0.5f;
        return k;
    }

    public static void Fill(RectF r, Color32 c)
    {
        var renderer = GuiSystem.Renderer;
        if (renderer == null || r.width <= 0 || r.height <= 0) return;
        var color = Background(c);
        if (color.a == 0) return;
        renderer.DrawRect(r, color);
    }

    public static void Border(RectF r, Color32 c)
    {
        var renderer = GuiSystem.Renderer;
        if (renderer == null || r.width <= 0 || r.height <= 0) return;
        renderer.DrawRectLines(r, 1, Background(c));
    }

    /// <summary>Draws text inside <paramref name="r"/> (padding applied), wrapped to its width or as written.</summary>
    public static void Text(RectF r, string text, bool wrap, Align align)
    {
        var renderer = GuiSystem.Renderer;
        if (renderer == null || string.IsNullOrEmpty(text)) return;
        var skin = GUI.skin;
        float innerW = r.width - 2 * skin.paddingX;
        // Wrapping uses the width inside the padding, as GuiLayoutContext does when it reserves
        // the height, so the lines fit.
        var lines = wrap ? GuiSystem.Text.Wrapped(text, skin.fontSize, innerW) : GuiSystem.Text.Plain(text, skin.fontSize);
        float lh = skin.lineHeight;
        // The last line has no gap below it: three lines of 14 with gap 2 give 46, not 48.
        float blockH = lines.items.Count * lh - skin.lineGap;
        float y = align == Align.Center ? r.y + (r.height - blockH) / 2 : r.y + skin.paddingY;
        var clip = GuiSystem.Clip;
        var color = TextColor();
        foreach (var line in lines.items)
        {
            // Lines run downwards, so once one starts below the clip the rest do too. Lines above
            // it are skipped but still advance y.
            if (y > clip.yMax) break;
            if (y + lh >= clip.y && line.Length > 0)
            {
                float x = r.x + skin.paddingX;
                if (align != Align.TopLeft)
                    x = r.x + (r.width - GuiSystem.Text.Width(line, 0, line.Length, skin.fontSize)) / 2;
                // Centring can give fractions; rounding starts the text on a whole pixel.
                renderer.DrawText(0, line, new Vector2(MathF.Round(x), MathF.Round(y)), skin.fontSize, 0, color);
            }
            y += lh;
        }
    }

    public static void WindowChrome(GuiWindow w)
    {
        var skin = GUI.skin;
        var r = w.Screen;
        Fill(r, skin.windowBackground);
        var title = w.TitleBar;
        Fill(title, GuiSystem.FocusedWindow(w) ? skin.windowTitleFocused : skin.windowTitle);
        // Drawn after both fills, or the title bar would cover its top edge.
        Border(r, skin.border);
        Text(title, w.title, wrap: false, Align.Center);
    }
}
