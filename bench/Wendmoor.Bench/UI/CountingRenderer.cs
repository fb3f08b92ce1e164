using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Bench.UI;

/// <summary>A renderer that keeps no log of the frame: each draw only adds its destination (and,
/// for text, its length and first character, so the string is read as a real renderer reads it)
/// to a sum. The headless renderer records every draw for the tests, a log that grows with the
/// screen; this one shows what the UI's own work costs as the screen grows.</summary>
public sealed class CountingRenderer : IRenderer
{
    private int _next = 1;

    public int DrawCalls { get; private set; }
    public double Sum { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Sum = 0;
    }

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => _next++;
    public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(int texture) { }
    public int LoadFont(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints) => _next++;
    public void DestroyFont(int font) { }
    public void Clear(Color32 color) { }

    public void DrawTexture(int texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color32 tint)
    {
        DrawCalls++;
        Sum += dest.x + dest.y + dest.width + tint.a;
    }

    public void DrawRect(RectF rect, Color32 color)
    {
        DrawCalls++;
        Sum += rect.x + rect.y;
    }

    public void DrawRectLines(RectF rect, float thickness, Color32 color) => DrawRect(rect, color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color) => DrawCalls++;

    public void DrawText(int font, string text, Vector2 position, float fontSize, float spacing, Color32 color)
    {
        DrawCalls++;
        Sum += position.X + position.Y + fontSize + text.Length + (text.Length > 0 ? text[0] : 0);
    }

    /// <summary>The headless renderer's fixed advance (0.5 em a character, 1 em a line).</summary>
    public Vector2 MeasureText(int font, string text, float fontSize, float spacing) =>
        HeadlessRenderer.FixedAdvance(text, fontSize, spacing);

    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
