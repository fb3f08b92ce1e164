using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A label that reacts to touches: pressed it darkens and shrinks a little, released over
/// itself it raises <see cref="UiObject.onClick"/>. The whole rectangle is touchable.</summary>
public class UiButton : UiLabel
{
    private bool _pressed;
    private float _restScaleX = 1, _restScaleY = 1;

    public UiButton()
    {
        opaque = true;
    }

    public bool enabled { get; set; } = true;
    public bool pressed => _pressed;

    /// <summary>Sound item played on click (given to <see cref="UiConfig.playSound"/>).</summary>
    public object? sound { get; set; }

    /// <summary>Brightness of the pressed look (1 = unchanged).</summary>
    public float downBrightness { get; set; } = 0.8f;
    public float downScale { get; set; } = 0.96f;

    internal void SetPressed(bool down)
    {
        if (_pressed == down || !enabled) return;
        _pressed = down;
        if (down)
        {
            _restScaleX = scaleX;
            _restScaleY = scaleY;
            SetScale(_restScaleX * downScale, _restScaleY * downScale);
            if (sound != null) UiConfig.playSound?.Invoke(sound);
        }
        else SetScale(_restScaleX, _restScaleY);
    }

    internal protected override void Draw(UiDrawContext ctx, in UiXform xf)
    {
        base.Draw(ctx, xf);
        if (_pressed && downBrightness < 1)
            ctx.Renderer.DrawRect(xf.Rect(4, 4, Math.Max(0, width - 8), Math.Max(0, height - 8)), new Color32(0, 0, 0, (byte)(255 * (1 - downBrightness) * xf.Alpha)));
        if (!enabled)
            ctx.Renderer.DrawRect(xf.Rect(0, 0, width, height), new Color32(40, 40, 40, (byte)(110 * xf.Alpha)));
    }
}
