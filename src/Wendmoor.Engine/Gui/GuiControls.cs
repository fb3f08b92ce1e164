/*
 * Handles the input and drawing of single controls for GUI and GUILayout, which call in only
 * during the repaint pass and with rectangles already in screen pixels. A control knows its own
 * press or focus by comparing its id with GUIUtility.hotControl or keyboardControl, so ids must
 * stay the same from frame to frame. Text and scroll positions belong to the caller, which gets
 * the new value back and must pass it in again. Input is settled before drawing through GuiDraw,
 * so the picture shows this frame's result.
 */
using System.Numerics;
using System.Text;

namespace Wendmoor.Engine;

/// <summary>What each control does in the repaint pass, given its place on the screen: draw
/// itself and answer the mouse and keys. A button clicks when the mouse is pressed and released on
/// it; a text area takes typed keys after it was clicked; a scroll view scrolls with the wheel
/// over it and with its bars.</summary>
internal static class GuiControls
{
    /// <summary>
    /// Pixels from the thumb's start to the mouse when the drag began; one field serves every bar
    /// because hotControl holds a single id.
    /// </summary>
    private static float s_grab;
    /// <summary>
    /// Reused by every text area; ApplyTyping clears it before use, so no text carries over between
    /// controls.
    /// </summary>
    private static readonly StringBuilder s_edit = new();

    internal static void ResetProcessState()
    {
        s_grab = 0;
        s_edit.Clear();
    }

    public static bool Button(int id, RectF r, string text)
    {
        var skin = GUI.skin;
        bool over = GuiSystem.MouseOver(r);
        if (over && GuiSystem.Pressed) GUIUtility.hotControl = id;
        // Read after the press is stored, so a press and release in the same frame still click. A
        // press that began elsewhere leaves another id here and cannot click this button.
        bool hot = GUIUtility.hotControl == id;
        bool clicked = hot && over && GuiSystem.Released;
        GuiDraw.Fill(r, hot && over ? skin.buttonActive : over ? skin.buttonHover : skin.buttonNormal);
        GuiDraw.Border(r, skin.border);
        GuiDraw.Text(r, text ?? "", wrap: false, GuiDraw.Align.Center);
        return clicked;
    }

    public static void Label(RectF r, string text) => GuiDraw.Text(r, text ?? "", wrap: true, GuiDraw.Align.TopLeft);

    public static void Box(RectF r, string text)
    {
        GuiDraw.Fill(r, GUI.skin.boxBackground);
        GuiDraw.Border(r, GUI.skin.border);
        GuiDraw.Text(r, text ?? "", wrap: false, GuiDraw.Align.TopCenter);
    }

    public static string TextArea(int id, RectF r, string text)
    {
        var skin = GUI.skin;
        if (GuiSystem.MouseOver(r) && GuiSystem.Pressed) GUIUtility.keyboardControl = id;
        // A disabled text area keeps keyboardControl but ignores typing, and resumes once enabled
        // again.
        bool focused = GUIUtility.keyboardControl == id && GUI.enabled;
        if (focused) text = ApplyTyping(text);
        GuiDraw.Fill(r, focused ? skin.textAreaFocused : skin.textAreaBackground);
        GuiDraw.Border(r, skin.border);
        GuiDraw.Text(r, text, wrap: true, GuiDraw.Align.TopLeft);
        // The caret shows in even half seconds: 0.3 s gives 0 (drawn), 0.7 s gives 1 (hidden).
        // Unscaled time keeps it blinking whatever the time scale.
        if (focused && ((int)(Time.unscaledTime * 2) & 1) == 0) DrawCaret(r, text);
        return text;
    }

    private static string ApplyTyping(string text)
    {
        var st = Input.State;
        bool back = st.KeysDown.Contains(KeyCode.Backspace);
        bool enter = st.KeysDown.Contains(KeyCode.Return);
        // Without input the same string goes back, so an idle focused field builds nothing.
        if (st.CharsTyped.Count == 0 && !back && !enter) return text;
        s_edit.Clear().Append(text);
        if (back && s_edit.Length > 0)
        {
            // A character above 0xFFFF takes two chars; removing only one would leave half a pair
            // in the text.
            int cut = s_edit.Length >= 2 && char.IsLowSurrogate(s_edit[^1]) && char.IsHighSurrogate(s_edit[^2]) ? 2 : 1;
            s_edit.Length -= cut;
        }
        // Runs after the backspace, so "xy" with backspace and "a" in one frame becomes "xa".
        foreach (int cp in st.CharsTyped)
        {
            // Control characters are dropped, as backspace and return are handled by key.
            // Surrogates and values above 0x10FFFF would make ConvertFromUtf32 throw.
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (cp < 0x10000) s_edit.Append((char)cp);
            else s_edit.Append(char.ConvertFromUtf32(cp));
        }
        if (enter) s_edit.Append('\n');
        return s_edit.ToString();
    }

    private static void DrawCaret(RectF r, string text)
    {
        var renderer = GuiSystem.Renderer;
        if (renderer == null) return;
        var skin = GUI.skin;
        // Must wrap at the same font size and width as GuiDraw.Text, or the caret leaves the end
        // of the last drawn line.
        var lines = GuiSystem.Text.Wrapped(text, skin.fontSize, r.width - 2 * skin.paddingX);
        int n = lines.items.Count;
        string last = n > 0 ? lines.items[n - 1] : "";
        float x = r.x + skin.paddingX + GuiSystem.Text.Width(last, 0, last.Length, skin.fontSize) + 1;
        float y = r.y + skin.paddingY + Math.Max(0, n - 1) * skin.lineHeight;
        renderer.DrawRect(new RectF(x, y, 1, skin.fontSize), GuiDraw.TextColor());
    }

    /// <summary>A scroll bar along <paramref name="track"/>; returns the new position (0 to
    /// content − view). Pressing the thumb drags it, pressing the track pages.</summary>
    public static float Scrollbar(int id, RectF track, bool vertical, float pos, float content, float view)
    {
        var skin = GUI.skin;
        float len = vertical ? track.height : track.width;
        float range = MathF.Max(0, content - view);
        // The thumb covers the visible share of the track, at least 16 pixels unless the track is
        // shorter. Track 200, content 800 and view 200 give a thumb of 50, free 150 and range 600,
        // so position 300 puts it 75 along.
        float thumbLen = MathF.Min(len, MathF.Max(16, content > 0 ? len * view / content : len));
        float free = MathF.Max(0, len - thumbLen);
        float trackStart = vertical ? track.y : track.x;
        float mouse = vertical ? GuiSystem.Mouse.Y : GuiSystem.Mouse.X;
        float thumbStart = trackStart + (range > 0 ? free * Math.Clamp(pos, 0, range) / range : 0);

        if (GuiSystem.Pressed && GuiSystem.MouseOver(track))
        {
            if (mouse >= thumbStart && mouse < thumbStart + thumbLen)
            {
                GUIUtility.hotControl = id;
                s_grab = mouse - thumbStart;
            }
            else pos += mouse < thumbStart ? -view : view;
        }
        else if (GUIUtility.hotControl == id && GuiSystem.Held)
        {
            // Inverts the thumbStart formula: with free 150 and range 600, a thumb dragged 75
            // along gives 300. A thumb filling the track has no free length to divide by, so the
            // position is 0.
            pos = free > 0 ? (mouse - s_grab - trackStart) / free * range : 0;
        }
        // Paging and dragging can both overshoot; the clamp also returns 0 when the content fits.
        pos = Math.Clamp(pos, 0, range);

        // Computed again because input may have moved the position since the hit test.
        thumbStart = trackStart + (range > 0 ? free * pos / range : 0);
        GuiDraw.Fill(track, skin.scrollTrack);
        var thumb = vertical
            ? new RectF(track.x + 1, thumbStart, MathF.Max(0, track.width - 2), thumbLen)
            : new RectF(thumbStart, track.y + 1, thumbLen, MathF.Max(0, track.height - 2));
        GuiDraw.Fill(thumb, skin.scrollThumb);
        return pos;
    }

    /// <summary>The scroll view's input and bars; returns the clamped position and the visible area.</summary>
    public static Vector2 ScrollView(int idV, int idH, in GuiLayoutEntry e, RectF r, Vector2 pos, out RectF view)
    {
        float sb = GUI.skin.scrollbarSize;
        // The layout pass chose the bars; each one takes its thickness from the view.
        float viewW = MathF.Max(0, r.width - (e.vbar ? sb : 0));
        float viewH = MathF.Max(0, r.height - (e.hbar ? sb : 0));
        view = new RectF(r.x, r.y, viewW, viewH);
        if (GuiSystem.Wheel != 0 && GuiSystem.MouseOver(view))
        {
            pos.Y -= GuiSystem.Wheel * GUI.skin.wheelStep;
            // Uses up the wheel, so scroll views called later in the frame, nested ones included,
            // do not move too.
            GuiSystem.Wheel = 0;
        }
        // Without a bar the position is still clamped, so an old offset falls back when the
        // content shrinks.
        pos.Y = e.vbar ? Scrollbar(idV, new RectF(r.x + viewW, r.y, sb, viewH), true, pos.Y, e.contentH, viewH)
            : Math.Clamp(pos.Y, 0, MathF.Max(0, e.contentH - viewH));
        pos.X = e.hbar ? Scrollbar(idH, new RectF(r.x, r.y + viewH, viewW, sb), false, pos.X, e.contentW, viewW)
            : Math.Clamp(pos.X, 0, MathF.Max(0, e.contentW - viewW));
        return pos;
    }
}
