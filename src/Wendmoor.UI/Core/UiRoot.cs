using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>The top of the UI tree: its size is the screen in design units, its children are the
/// screens and panels. Created on first use for the running engine host.</summary>
public sealed class UiRoot : UiComponent
{
    private static UiRoot? s_inst;
    private float _scale = 1;

    private UiRoot()
    {
        name = "UiRoot";
    }

    internal static void ResetProcessState() => s_inst = null;

    /// <summary>The root of the running host's UI (created, with the stage, on first access).</summary>
    public static UiRoot inst
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (s_inst == null || s_inst.isDisposed || !Stage.IsBoundTo(host))
            {
                s_inst = new UiRoot();
                Stage.Bind(host, s_inst);
                s_inst.ApplyContentScaleFactor();
            }
            return s_inst;
        }
    }

    /// <summary>The root of the running host when one was created (and not disposed), else null.</summary>
    public static UiRoot? existing => s_inst is { isDisposed: false } r && Stage.IsBoundTo(EngineHost.CurrentOrNull) ? r : null;

    public float contentScaleFactor => _scale;

    internal UiXform RootXform => new(0, 0, _scale, _scale, 1);

    /// <summary>Takes the content scaler's factor and resizes the root to the screen; objects bound
    /// to the root's size follow.</summary>
    public void ApplyContentScaleFactor()
    {
        _scale = ContentScaler.scaleFactor <= 0 ? 1 : ContentScaler.scaleFactor;
        float sw = Screen.width, sh = Screen.height;
        SetSize(sw / _scale, sh / _scale);
    }

    /// <summary>Adds on top of every other child.</summary>
    public void ShowWindow(UiObject obj) => AddChild(obj);

    /// <summary>The topmost touchable object under a screen point (top-left origin), or null.</summary>
    public UiObject? HitTestScreen(float sx, float sy)
    {
        var hit = HitTest(sx, sy, RootXform);
        return hit == this ? null : hit;
    }

    private readonly UiDrawList _drawList = new();

    /// <summary>Draws the tree through its retained draw list.</summary>
    internal void DrawAll(UiDrawContext ctx) => _drawList.Draw(ctx, this);

    /// <summary>Draws the tree by walking it object by object (what the draw list must match).</summary>
    internal void DrawByWalk(UiDrawContext ctx) => Draw(ctx, RootXform);

    internal UiDrawList retainedDrawList => _drawList;
}
