using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Drawing on the device, in screen pixels with the origin at the top left.
/// The Raylib back-end draws for real; the headless one keeps CPU copies and draws nothing.</summary>
public interface IRenderer
{
    /// <summary>Draw calls made since the renderer was created (textures, rectangles, lines, texts,
    /// triangle lists); the frame-time overlay shows the difference per frame.</summary>
    long DrawCallTotal => 0;

    /// <summary>Uploads RGBA32 pixels (rows top to bottom) and returns a texture id (never 0).</summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Uploads ASTC LDR blocks of a square block size (4, 5, 6, 8, 10, 12); 0 when the
    /// device cannot take them.</summary>
    int CreateCompressedTexture(int width, int height, int astcBlock, ReadOnlySpan<byte> blocks) => 0;

    void UpdateTexture(int texture, ReadOnlySpan<byte> rgba);
    void DestroyTexture(int texture);

    /// <summary>Bilinear or point filtering; clamp or repeat addressing.</summary>
    void SetTextureSampling(int texture, bool bilinear, bool repeat) { }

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

    /// <summary>Draws indexed triangles in screen pixels (texture 0 = plain colour). Sprites, meshes,
    /// lines and particles of the scene all come through here. Winding does not matter.</summary>
    void DrawTriangles(int texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) { }

    /// <summary>Creates an off-screen RGBA target; 0 when the device has none.</summary>
    int CreateRenderTarget(int width, int height) => 0;
    void DestroyRenderTarget(int target) { }

    /// <summary>Sends drawing to <paramref name="target"/> until <see cref="EndRenderTarget"/>.</summary>
    void BeginRenderTarget(int target) { }
    void EndRenderTarget() { }

    /// <summary>The texture id that draws the target's content (upright).</summary>
    int GetRenderTargetTexture(int target) => 0;

    /// <summary>Copies the target's pixels, RGBA rows top to bottom; false when it cannot.</summary>
    bool ReadRenderTarget(int target, Span<byte> rgba) => false;

    /// <summary>Compiles a GLSL 330 fragment program (see <see cref="Shader"/> for what it receives);
    /// 0 when it does not compile or the device has no programs.</summary>
    int CreateShader(string fragmentSource) => 0;
    void DestroyShader(int shader) { }

    /// <summary>Draws with <paramref name="shader"/> until <see cref="EndShader"/>; set its uniforms
    /// after this call (they hold for the draws up to the end).</summary>
    void BeginShader(int shader) { }
    void EndShader() { }
    void SetShaderFloat(int shader, string name, float value) { }
    void SetShaderVector(int shader, string name, Vector4 value) { }
    void SetShaderTexture(int shader, string name, int texture) { }
}

/// <summary>One vertex of <see cref="IRenderer.DrawTriangles"/>: screen position (top-left origin),
/// texture coordinate (0..1, v down) and colour.</summary>
public struct RenderVertex
{
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 uv;
    public Color32 color;

    public RenderVertex(System.Numerics.Vector2 position, System.Numerics.Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}
