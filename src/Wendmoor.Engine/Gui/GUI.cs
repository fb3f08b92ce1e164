using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>The immediate-mode GUI: controls drawn and answered in the same call, from a
/// component's <see cref="Component.OnGUI"/> or a window function. Rectangles are in pixels with
/// the origin at the top left of the screen, or of the window or scroll view the call is in.
/// <see cref="GUILayout"/> places controls automatically.</summary>
public static class GUI
{
    public delegate void WindowFunction(int id);

    public static GUISkin skin { get; set; } = new();

    /// <summary>Tints everything drawn (backgrounds and text).</summary>
    public static Color color { get; set; } = Color.white;
    /// <summary>Tints text.</summary>
    public static Color contentColor { get; set; } = Color.white;
    /// <summary>Tints control backgrounds.</summary>
    public static Color backgroundColor { get; set; } = Color.white;
    /// <summary>When false, controls are drawn faded and ignore the mouse and keys.</summary>
    public static bool enabled { get; set; } = true;

    internal static void ResetProcessState() => ResetState();

    internal static void ResetState()
    {
        skin = new GUISkin();
        color = contentColor = backgroundColor = Color.white;
        enabled = true;
    }

    /// <summary>Shows window <paramref name="id"/> at <paramref name="clientRect"/> with
    /// <paramref name="text"/> as its title; <paramref name="func"/> draws its content (its
    /// GUILayout controls fill the area below the title bar). Returns the rectangle after this
    /// frame's dragging: store it and pass it back next frame, or the window stays put.</summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text)
    {
        ArgumentNullException.ThrowIfNull(func);
        return GuiSystem.Window(id, clientRect, func, text);
    }

    public static bool Button(Rect position, string text)
    {
        if (!GuiSystem.CheckInPass("GUI.Button")) return false;
        int id = GuiSystem.NextControlId();
        return GuiSystem.IsRepaint && GuiControls.Button(id, ToScreen(position), text);
    }

    public static void Label(Rect position, string text)
    {
        if (GuiSystem.CheckInPass("GUI.Label") && GuiSystem.IsRepaint) GuiControls.Label(ToScreen(position), text);
    }

    public static void Box(Rect position, string text)
    {
        if (GuiSystem.CheckInPass("GUI.Box") && GuiSystem.IsRepaint) GuiControls.Box(ToScreen(position), text);
    }

    /// <summary>A multi-line text field; returns the text with this frame's typing applied.</summary>
    public static string TextArea(Rect position, string text)
    {
        if (!GuiSystem.CheckInPass("GUI.TextArea")) return text;
        int id = GuiSystem.NextControlId();
        return GuiSystem.IsRepaint ? GuiControls.TextArea(id, ToScreen(position), text ?? "") : text;
    }

    private static RectF ToScreen(Rect r)
    {
        Vector2 o = GuiSystem.Origin;
        return new RectF(r.x + o.X, r.y + o.Y, r.width, r.height);
    }
}
