using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Drawing on the device, in screen pixels with the origin at the top left.
/// The Raylib back-end draws for real; the headless one keeps CPU copies and draws nothing.</summary>
public interface IRenderer
{
    /// <summary>Uploads RGBA32 pixels (rows top to bottom) and returns a texture id (never 0).</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UpdateTexture(int texture, ReadOnlySpan<byte> rgba);
    void DestroyTexture(int texture);

    /// <summary>Loads a TrueType/OpenType font at a pixel size with the given code points
    /// (ASCII is always included); returns a font id, or 0 for the built-in font.</summary>
    int LoadFont(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints);
    void DestroyFont(int font);

    void Clear(Color32 color);
    void DrawTexture(int texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color32 tint);
    void DrawRect(RectF rect, Color32 color);
    void DrawRectLines(RectF rect, float thickness, Color32 color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color);
    void DrawText(int font, string text, Vector2 position, float fontSize, float spacing, Color32 color);
    Vector2 MeasureText(int font, string text, float fontSize, float spacing);

    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
