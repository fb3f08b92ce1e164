namespace Wendmoor.Engine;

/// <summary>A window shown by <see cref="GUI.Window"/>: where it is, what draws it, and the pass
/// that last asked for it (a window not asked for in a frame goes away).</summary>
internal sealed class GuiWindow
{
    public GuiWindow(int id) => this.id = id;

    public readonly int id;
    public Rect rect;
    public GUI.WindowFunction? func;
    public string title = "";
    public int seenPass = -1;

    public RectF Screen => new(rect.x, rect.y, rect.width, rect.height);

    public RectF TitleBar => new(rect.x, rect.y, rect.width, GUI.skin.windowTitleHeight);

    /// <summary>Where the window's layout goes: below the title bar, inside the padding.</summary>
    public RectF Content
    {
        get
        {
            var s = GUI.skin;
            float p = s.windowPadding;
            return new RectF(rect.x + p, rect.y + s.windowTitleHeight + p,
                MathF.Max(0, rect.width - 2 * p), MathF.Max(0, rect.height - s.windowTitleHeight - 2 * p));
        }
    }
}
