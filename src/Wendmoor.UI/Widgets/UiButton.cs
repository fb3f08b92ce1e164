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

    private bool _enabled = true;
    private float _downBrightness = 0.8f;

    public bool enabled { get => _enabled; set { _enabled = value; DrawContentChanged(); } }
    public bool pressed => _pressed;

    /// <summary>Sound item played on click (given to <see cref="UiConfig.playSound"/>).</summary>
    public object? sound { get; set; }

    /// <summary>Brightness of the pressed look (1 = unchanged).</summary>
    public float downBrightness { get => _downBrightness; set { _downBrightness = value; DrawContentChanged(); } }
    public float downScale { get; set; } = 0.96f;

    internal void SetPressed(bool down)
    {
        if (_pressed == down || !enabled) return;
        _pressed = down;
        DrawContentChanged();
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
        UiDrawRecorder.DrawNow(ctx, xf, this, afterChildren: true);
    }

    /// <summary>The pressed look and the disabled veil, above the button's children.</summary>
    internal override void RecordDrawAfterChildren(UiDrawRecorder rec)
    {
        if (_pressed && _downBrightness < 1)
            rec.Shade(4, 4, Math.Max(0, width - 8), Math.Max(0, height - 8), new Color32(0, 0, 0, 0), 255 * (1 - _downBrightness));
        if (!_enabled)
            rec.Shade(0, 0, width, height, new Color32(40, 40, 40, 0), 110);
    }
}
