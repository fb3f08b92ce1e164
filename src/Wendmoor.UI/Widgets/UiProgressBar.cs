namespace Wendmoor.UI;

public enum ProgressTitleType { None = 0, Percent = 1, ValueAndMax = 2 }

/// <summary>A bar from <see cref="min"/> to <see cref="max"/> (0-100 by default). Its child named
/// "bar" is widened to the value's share of its full width; an optional "title" text shows the
/// value. The value may be set outside the range; the bar is clamped.</summary>
public class UiProgressBar : UiComponent
{
    private double _value;
    private float _barMaxWidth = -1;
    private float _barMinWidth;

    public double min { get; set; }
    public double max { get; set; } = 100;
    public ProgressTitleType titleType { get; set; }

    /// <summary>The smallest drawn width of the bar above zero (rounded caps stay round).</summary>
    public float barMinWidth { get => _barMinWidth; set { _barMinWidth = value; Refresh(); } }

    public double value
    {
        get => _value;
        set
        {
            _value = value;
            Refresh();
        }
    }

    /// <summary>The value's share of the range, clamped to 0-1.</summary>
    public double ratio => max > min && !double.IsNaN(_value) ? Math.Clamp((_value - min) / (max - min), 0, 1) : 0;

    public UiObject? bar => GetChild("bar");

    /// <summary>Remembers the bar's full width (call after the layout is built or resized).</summary>
    public void CaptureBarWidth()
    {
        if (bar is { } b)
        {
            _barMaxWidth = b.width;
            BarRightPadding = width - b.x - b.width;
        }
        Refresh();
    }

    protected override void OnSizeChanged()
    {
        if (bar is { } b && _barMaxWidth >= 0) _barMaxWidth = Math.Max(0, width - b.x - BarRightPadding);
        Refresh();
    }

    /// <summary>Space between the bar's full extent and the component's right edge.</summary>
    public float BarRightPadding { get; set; }

    private void Refresh()
    {
        var b = bar;
        if (b != null)
        {
            if (_barMaxWidth < 0) _barMaxWidth = b.width;
            float w = (float)(_barMaxWidth * ratio);
            if (w > 0 && w < _barMinWidth) w = Math.Min(_barMinWidth, _barMaxWidth);
            b.visible = w > 0;
            b.width = w;
        }
        if (titleType != ProgressTitleType.None && GetChild("title") is UiTextField t)
        {
            t.text = titleType == ProgressTitleType.Percent
                ? ((int)Math.Floor(ratio * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
                : $"{_value:0}/{max:0}";
        }
    }

    public float barMaxWidth => _barMaxWidth;
}
