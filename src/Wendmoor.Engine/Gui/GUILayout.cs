using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Automatically placed controls. Calls stack top to bottom (the default, or between
/// <see cref="BeginVertical"/> and <see cref="EndVertical"/>) or left to right (between
/// <see cref="BeginHorizontal"/> and <see cref="EndHorizontal"/>) in the window they are called
/// in, or on the screen. Buttons, labels, text areas, groups and scroll views widen to share the
/// space (up to a <see cref="MaxWidth"/>); scroll views also take the height that is left.
/// The GUI code must make the same calls in the layout and repaint passes of a frame.</summary>
public static class GUILayout
{
    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    public static void BeginHorizontal(params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(GuiEntryKind.Horizontal, options);
    public static void EndHorizontal() => EndGroup(GuiEntryKind.Horizontal);
    public static void BeginVertical(params ReadOnlySpan<GUILayoutOption> options) => BeginGroup(GuiEntryKind.Vertical, options);
    public static void EndVertical() => EndGroup(GuiEntryKind.Vertical);

    public static bool Button(string text, params ReadOnlySpan<GUILayoutOption> options)
    {
        text ??= "";
        var ctx = GuiSystem.Context();
        if (ctx == null) return NotInPass("GUILayout.Button", false);
        int id = GuiSystem.NextControlId();
        var e = TextEntry(text, wrap: false, options);
        return Place(ctx, e, out var r) && GuiControls.Button(id, r, text);
    }

    public static void Label(string text, params ReadOnlySpan<GUILayoutOption> options)
    {
        text ??= "";
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass("GUILayout.Label", 0); return; }
        if (Place(ctx, TextEntry(text, wrap: true, options), out var r)) GuiControls.Label(r, text);
    }

    public static void Box(string text, params ReadOnlySpan<GUILayoutOption> options)
    {
        text ??= "";
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass("GUILayout.Box", 0); return; }
        if (Place(ctx, TextEntry(text, wrap: false, options), out var r)) GuiControls.Box(r, text);
    }

    /// <summary>A multi-line text field as high as its wrapped text; returns the text with this
    /// frame's typing applied once it has been clicked.</summary>
    public static string TextArea(string text, params ReadOnlySpan<GUILayoutOption> options)
    {
        text ??= "";
        var ctx = GuiSystem.Context();
        if (ctx == null) return NotInPass("GUILayout.TextArea", text);
        int id = GuiSystem.NextControlId();
        var e = TextEntry(text, wrap: true, options);
        return Place(ctx, e, out var r) ? GuiControls.TextArea(id, r, text) : text;
    }

    /// <summary>Empty space of <paramref name="pixels"/> along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass("GUILayout.Space", 0); return; }
        var e = GuiLayoutEntry.Make(GuiEntryKind.Space);
        if (ctx.OpenGroupKind == GuiEntryKind.Horizontal) { e.minW = e.natW = e.maxW = pixels; e.maxH = 0; }
        else { e.minH = e.natH = e.maxH = pixels; e.maxW = 0; }
        ctx.Element(e);
    }

    /// <summary>Space that takes whatever is left along the group's direction.</summary>
    public static void FlexibleSpace()
    {
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass("GUILayout.FlexibleSpace", 0); return; }
        var e = GuiLayoutEntry.Make(GuiEntryKind.Flexible);
        if (ctx.OpenGroupKind == GuiEntryKind.Horizontal) e.expandW = true;
        else e.expandH = true;
        ctx.Element(e);
    }

    /// <summary>Starts a scrolled area that fills the space left; the controls up to
    /// <see cref="EndScrollView"/> are its content, placed in the content's own coordinates
    /// (after <see cref="EndScrollView"/>, <see cref="GUILayoutUtility.GetLastRect"/> gives the view's rectangle). Returns the scroll position after this frame's
    /// wheel and scroll-bar input, kept inside the content: store it and pass it back next frame.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GUILayoutOption> options)
    {
        var ctx = GuiSystem.Context();
        if (ctx == null) return NotInPass("GUILayout.BeginScrollView", scrollPosition);
        int idV = GuiSystem.NextControlId(), idH = GuiSystem.NextControlId();
        var wanted = GuiLayoutEntry.Make(GuiEntryKind.Scroll);
        wanted.expandW = wanted.expandH = true;
        wanted.Apply(options);
        int i = ctx.Element(wanted);
        if (!GuiSystem.IsRepaint) return scrollPosition;
        if (i < 0)
        {
            GuiSystem.PushFrame(GuiSystem.Origin, GuiSystem.Shift, default, scroll: true);
            return scrollPosition;
        }
        ref var e = ref ctx.EntryAt(i);
        var r = Shifted(e);
        var pos = GuiControls.ScrollView(idV, idH, e, r, scrollPosition, out var view);
        var o = GuiSystem.Origin;
        GuiSystem.PushFrame(new Vector2(r.x - pos.X, r.y - pos.Y), GuiSystem.Shift + pos, view, scroll: true,
            new Rect(r.x - o.X, r.y - o.Y, r.width, r.height));
        return pos;
    }

    public static void EndScrollView()
    {
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass("GUILayout.EndScrollView", 0); return; }
        ctx.EndGroup(GuiEntryKind.Scroll);
        if (GuiSystem.IsRepaint && GuiSystem.PopScrollFrame(GuiSystem.OwnerBaseDepth, out var outer))
            GUILayoutUtility.LastRect = outer;
    }

    private static void BeginGroup(GuiEntryKind kind, ReadOnlySpan<GUILayoutOption> options)
    {
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass(kind == GuiEntryKind.Horizontal ? "GUILayout.BeginHorizontal" : "GUILayout.BeginVertical", 0); return; }
        var e = GuiLayoutEntry.Make(kind);
        e.expandW = true;
        e.Apply(options);
        ctx.Element(e);
    }

    private static void EndGroup(GuiEntryKind kind)
    {
        var ctx = GuiSystem.Context();
        if (ctx == null) { NotInPass(kind == GuiEntryKind.Horizontal ? "GUILayout.EndHorizontal" : "GUILayout.EndVertical", 0); return; }
        ctx.EndGroup(kind);
    }

    private static GuiLayoutEntry TextEntry(string text, bool wrap, ReadOnlySpan<GUILayoutOption> options)
    {
        var skin = GUI.skin;
        var e = GuiLayoutEntry.Make(GuiEntryKind.Control);
        e.padX = skin.paddingX;
        e.padY = skin.paddingY;
        e.expandW = true;
        if (GuiSystem.Pass == EventType.Layout)
        {
            var lines = GuiSystem.Text.Plain(text, skin.fontSize);
            e.natW = lines.width + 2 * skin.paddingX;
            e.minW = wrap ? MathF.Min(e.natW, 2 * skin.paddingX + 2 * skin.fontSize) : MathF.Min(e.natW, 2 * skin.paddingX + skin.fontSize);
            e.natH = e.minH = MathF.Max(1, lines.items.Count) * skin.lineHeight + 2 * skin.paddingY;
            if (wrap) e.wrapText = text;
        }
        e.Apply(options);
        return e;
    }

    /// <summary>Adds the element (layout pass) or takes its placed rectangle (repaint pass);
    /// true only in the repaint pass when the element matched.</summary>
    private static bool Place(GuiLayoutContext ctx, in GuiLayoutEntry wanted, out RectF r)
    {
        int i = ctx.Element(wanted);
        if (i < 0 || !GuiSystem.IsRepaint)
        {
            r = default;
            return false;
        }
        r = Shifted(ctx.EntryAt(i));
        var o = GuiSystem.Origin;
        GUILayoutUtility.LastRect = new Rect(r.x - o.X, r.y - o.Y, r.width, r.height);
        return true;
    }

    private static RectF Shifted(in GuiLayoutEntry e)
    {
        var s = GuiSystem.Shift;
        return new RectF(e.x - s.X, e.y - s.Y, e.w, e.h);
    }

    private static T NotInPass<T>(string what, T result)
    {
        GuiSystem.CheckInPass(what);
        return result;
    }
}
