using System.Numerics;

namespace Wendmoor.Engine.Backends.Headless;

/// <summary>Keeps CPU copies of textures and counts draw calls; draws nothing.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, (int w, int h, byte[] pixels)> _textures = new();
    private int _nextTexture = 1;
    private int _nextFont = 1;
    private int _clipDepth;

    public int DrawCalls { get; private set; }
    public int TextureCount => _textures.Count;

    public byte[]? GetPixels(int texture) => _textures.TryGetValue(texture, out var t) ? t.pixels : null;

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int id = _nextTexture++;
        _textures[id] = (width, height, rgba.ToArray());
        return id;
    }

    public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba)
    {
        if (_textures.TryGetValue(texture, out var t)) rgba.CopyTo(t.pixels);
    }

    public void DestroyTexture(int texture) => _textures.Remove(texture);
    public int LoadFont(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints) => _nextFont++;
    public void DestroyFont(int font) { }
    public void Clear(Color32 color) => DrawCalls = 0;
    public void DrawTexture(int texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color32 tint) => DrawCalls++;
    public void DrawRect(RectF rect, Color32 color) => DrawCalls++;
    public void DrawRectLines(RectF rect, float thickness, Color32 color) => DrawCalls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color) => DrawCalls++;
    public void DrawText(int font, string text, Vector2 position, float fontSize, float spacing, Color32 color) => DrawCalls++;

    /// <summary>A fixed-advance measure (0.5 em a character, 1 em a line) so layout is deterministic.</summary>
    public Vector2 MeasureText(int font, string text, float fontSize, float spacing)
    {
        int lines = 1, col = 0, widest = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; col = 0; continue; }
            col++;
            if (col > widest) widest = col;
        }
        return new Vector2(widest * (fontSize * 0.5f + spacing), lines * fontSize);
    }

    public void PushClip(RectF rect) => _clipDepth++;
    public void PopClip() => _clipDepth = Math.Max(0, _clipDepth - 1);
}
