namespace Wendmoor.Engine;

/// <summary>Sizes and colours of the immediate-mode GUI. <see cref="GUI.skin"/> is the one in use;
/// change its fields to restyle every control.</summary>
public sealed class GUISkin
{
    public int fontSize = 14;
    /// <summary>Extra pixels between text lines.</summary>
    public float lineGap = 2;
    /// <summary>Space between neighbouring layout elements.</summary>
    public float spacing = 4;
    /// <summary>Inner padding of buttons, text areas, labels and boxes (horizontal, vertical).</summary>
    public float paddingX = 6, paddingY = 4;
    public float windowTitleHeight = 20;
    public float windowPadding = 6;
    public float scrollbarSize = 10;
    /// <summary>Pixels scrolled by one wheel notch.</summary>
    public float wheelStep = 40;

    public Color32 textColor = new(255, 255, 255);
    public Color32 windowBackground = new(28, 30, 36, 235);
    public Color32 windowTitle = new(58, 62, 74);
    public Color32 windowTitleFocused = new(72, 84, 116);
    public Color32 border = new(110, 114, 126);
    public Color32 buttonNormal = new(68, 72, 84);
    public Color32 buttonHover = new(88, 94, 110);
    public Color32 buttonActive = new(46, 50, 60);
    public Color32 textAreaBackground = new(16, 17, 21);
    public Color32 textAreaFocused = new(22, 24, 32);
    public Color32 boxBackground = new(40, 42, 50, 220);
    public Color32 scrollTrack = new(22, 23, 28);
    public Color32 scrollThumb = new(96, 100, 114);

    public float lineHeight => fontSize + lineGap;
}
