using System.Numerics;

namespace Wendmoor.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextAlignment { Left, Center, Right }

/// <summary>Text drawn in the scene at its object's position. A line is
/// <see cref="fontSize"/> × <see cref="characterSize"/> scene pixels high (1/100 world unit each),
/// scaled by the object's scale; <see cref="anchor"/> says which point of the text block sits on
/// the position. The text stays upright on screen.</summary>
public sealed class TextMesh : Renderer
{
    private string _text = "";
    private string[] _lines = { "" };

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _lines = _text.Split('\n');
            font?.RequestCharactersInTexture(_text);
        }
    }

    /// <summary>Scene pixels per line at character size 1; 0 means 32.</summary>
    public int fontSize { get; set; }
    public float characterSize { get; set; } = 1f;
    public float lineSpacing { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
    public TextAnchor anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment alignment { get; set; } = TextAlignment.Left;
    public Font? font { get; set; }

    public override void Render(CameraDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var pos = transform.position;
        var screen = ctx.ToScreen(pos, out float depth);
        if (!ctx.camera.orthographic && depth <= 0) return;
        float scale = MathF.Abs(transform.lossyScale.Y);
        float px = (fontSize > 0 ? fontSize : 32) * characterSize * scale * ctx.PixelsPerUnitAt(pos) / Sprite.DefaultPixelsPerUnit;
        if (px < 1f) return;
        var r = ctx.renderer;
        int fontId = font != null && IsAlive(font) ? font.GetDeviceFont(r) : 0;
        float spacing = px / 10f;
        float lineHeight = px * lineSpacing;
        float blockWidth = 0;
        foreach (var line in _lines) blockWidth = MathF.Max(blockWidth, r.MeasureText(fontId, line, px, spacing).X);
        float blockHeight = lineHeight * (_lines.Length - 1) + px;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float left = screen.X - blockWidth * col / 2f;
        float top = screen.Y - blockHeight * row / 2f;
        Color32 c = ctx.Fade(color);
        for (int i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float w = r.MeasureText(fontId, line, px, spacing).X;
            float x = alignment switch
            {
                TextAlignment.Center => left + (blockWidth - w) / 2f,
                TextAlignment.Right => left + blockWidth - w,
                _ => left,
            };
            r.DrawText(fontId, line, new Vector2(x, top + i * lineHeight), px, spacing, c);
        }
    }
}
