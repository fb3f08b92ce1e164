/*
 * Stands in for a GPU renderer: each draw method reduces its arguments to a bounding rectangle and
 * hands it to Record, which stamps the current target and shader on it and appends it to Commands.
 * Textures are byte arrays under ids that count up from 1, and a render target is an id that maps
 * to one of those textures, so 0 is free to mean "none" or "the screen". The Begin and End methods
 * for shaders and targets only switch the state that Record reads. BeginFrame has to run between
 * frames, or the draws of several frames pile up in one list.
 */
using System.Numerics;

namespace Wendmoor.Engine.Backends.Headless;

/// <summary>Keeps CPU copies of textures, counts draw calls and records what was drawn this frame
/// (<see cref="Commands"/>), so tests can check positions and order; draws nothing.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, (int w, int h, byte[] pixels)> _textures = new();
    /// <summary>
    /// Render target id to the id of the texture holding its pixels; the two ids come from separate
    /// counters and need not match.
    /// </summary>
    private readonly Dictionary<int, int> _targets = new();
    private int _nextTexture = 1;
    private int _nextFont = 1;
    private int _nextTarget = 1;
    private int _clipDepth;

    /// <summary>
    /// Starts again at zero each frame, while DrawCallTotal keeps growing; both leave clears out.
    /// </summary>
    public int DrawCalls { get; private set; }
    public long DrawCallTotal { get; private set; }
    public int TextureCount => _textures.Count;

    /// <summary>Draws of the current frame, in order.</summary>
    public List<DrawCommand> Commands { get; } = new();

    private int _nextShader = 1;
    private readonly HashSet<int> _shaders = new();

    /// <summary>The shader program drawing goes through now (0 = none).</summary>
    public int CurrentShader { get; private set; }

    /// <summary>The last value given to each uniform, by shader and name (floats as x).</summary>
    public Dictionary<(int shader, string name), System.Numerics.Vector4> Uniforms { get; } = new();

    /// <summary>Fragment sources given to <see cref="CreateShader"/>, by program id.</summary>
    public Dictionary<int, string> ShaderSources { get; } = new();

    public int CreateShader(string fragmentSource)
    {
        // Nothing is compiled, so any source text gets a valid id.
        int id = _nextShader++;
        _shaders.Add(id);
        ShaderSources[id] = fragmentSource;
        return id;
    }

    /// <summary>
    /// Only the id goes; its entries in ShaderSources and Uniforms stay and can still be read.
    /// </summary>
    public void DestroyShader(int shader) => _shaders.Remove(shader);
    /// <summary>
    /// An unknown or destroyed id selects 0, so later draws are recorded as going through no
    /// shader.
    /// </summary>
    public void BeginShader(int shader) => CurrentShader = _shaders.Contains(shader) ? shader : 0;
    public void EndShader() => CurrentShader = 0;
    public void SetShaderFloat(int shader, string name, float value) => Uniforms[(shader, name)] = new(value, 0, 0, 0);
    public void SetShaderVector(int shader, string name, System.Numerics.Vector4 value) => Uniforms[(shader, name)] = value;
    public void SetShaderTexture(int shader, string name, int texture) => Uniforms[(shader, name)] = new(texture, 0, 0, 0);

    /// <summary>The render target drawing goes to now (0 = screen).</summary>
    public int CurrentTarget { get; private set; }

    /// <summary>
    /// Hands out the stored array itself, not a copy, so a later UpdateTexture or a Clear into its
    /// target shows in it. Null for an unknown id.
    /// </summary>
    public byte[]? GetPixels(int texture) => _textures.TryGetValue(texture, out var t) ? t.pixels : null;

    internal void BeginFrame()
    {
        DrawCalls = 0;
        Commands.Clear();
    }

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int id = _nextTexture++;
        // The span is only valid during the call, so the bytes are copied. Their length is not
        // compared with the width and height.
        _textures[id] = (width, height, rgba.ToArray());
        return id;
    }

    public int CreateCompressedTexture(int width, int height, int astcBlock, ReadOnlySpan<byte> blocks)
    {
        int id = _nextTexture++;
        // The blocks are kept as they came, not decoded, so GetPixels returns compressed data for
        // this texture.
        _textures[id] = (width, height, blocks.ToArray());
        return id;
    }

    public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba)
    {
        // Overwrites in place from the first byte: shorter data leaves the tail as it was, and
        // longer data or an unknown id changes nothing.
        if (_textures.TryGetValue(texture, out var t) && rgba.Length <= t.pixels.Length) rgba.CopyTo(t.pixels);
    }

    public void DestroyTexture(int texture) => _textures.Remove(texture);
    public int LoadFont(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints) => _nextFont++;
    public void DestroyFont(int font) { }

    public void Clear(Color32 color)
    {
        // The recorded bounds are empty although a clear covers the whole target. The screen has
        // no pixel array, so only a render target gets filled below.
        Record(DrawKind.Clear, 0, default, color, null);
        if (CurrentTarget != 0 && _targets.TryGetValue(CurrentTarget, out int tex) && _textures.TryGetValue(tex, out var t))
            for (int i = 0; i < t.pixels.Length; i += 4)
            {
                // CreateRenderTarget allocates four bytes a pixel, so the length is a multiple of
                // 4 and i + 3 stays in range.
                t.pixels[i] = color.r; t.pixels[i + 1] = color.g; t.pixels[i + 2] = color.b; t.pixels[i + 3] = color.a;
            }
    }

    public void DrawTexture(int texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color32 tint) =>
        Record(DrawKind.Texture, texture, dest, tint, null);

    public void DrawRect(RectF rect, Color32 color) => Record(DrawKind.Rect, 0, rect, color, null);
    public void DrawRectLines(RectF rect, float thickness, Color32 color) => Record(DrawKind.RectLines, 0, rect, color, null);

    /// <summary>
    /// The bounds are the box around both ends, without the thickness: (10,5) to (4,9) gives x 4, y
    /// 5, width 6, height 4, and a level line has height 0.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color) =>
        Record(DrawKind.Line, 0, new RectF(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y), MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)), color, null);

    public void DrawText(int font, string text, Vector2 position, float fontSize, float spacing, Color32 color)
    {
        var size = MeasureText(font, text, fontSize, spacing);
        // The font id travels in the command's Texture field.
        Record(DrawKind.Text, font, new RectF(position.X, position.Y, size.X, size.Y), color, text);
    }

    public void DrawTriangles(int texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Without a vertex the minimum and maximum would keep their extreme start values, and
        // vertices[0] would throw.
        if (vertices.Length == 0) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.position.X); maxX = MathF.Max(maxX, v.position.X);
            minY = MathF.Min(minY, v.position.Y); maxY = MathF.Max(maxY, v.position.Y);
        }
        // The box spans all vertices, whether or not an index uses them. The colour is the first
        // vertex's, and six indices count as two triangles.
        Record(DrawKind.Triangles, texture, new RectF(minX, minY, maxX - minX, maxY - minY), vertices[0].color, null, indices.Length / 3);
    }

    /// <summary>A fixed-advance measure (0.5 em a character, 1 em a line) so layout is deterministic.</summary>
    public Vector2 MeasureText(int font, string text, float fontSize, float spacing) => FixedAdvance(text, fontSize, spacing);

    /// <summary>The headless measure of <paramref name="text"/>: 0.5 em a character plus the spacing,
    /// 1 em a line (for other renderers that must lay text out as the headless one does).</summary>
    public static Vector2 FixedAdvance(string text, float fontSize, float spacing)
    {
        // "ab\nc" at size 20 with spacing 1 has a widest line of 2 and 2 lines, giving 2 * (10 +
        // 1) = 22 by 40. Empty text still counts as one line, and a surrogate pair counts as two
        // characters.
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
    /// <summary>
    /// Stops at zero, so an extra pop cannot make the depth negative.
    /// </summary>
    public void PopClip() => _clipDepth = Math.Max(0, _clipDepth - 1);

    public int CreateRenderTarget(int width, int height)
    {
        int tex = CreateTexture(width, height, new byte[width * height * 4]);
        int id = _nextTarget++;
        _targets[id] = tex;
        return id;
    }

    public void DestroyRenderTarget(int target)
    {
        // Remove succeeds once per target, so a second call does nothing; the target's texture
        // goes with it.
        if (_targets.Remove(target, out int tex)) DestroyTexture(tex);
    }

    public void BeginRenderTarget(int target) => CurrentTarget = target;
    public void EndRenderTarget() => CurrentTarget = 0;
    public int GetRenderTargetTexture(int target) => _targets.TryGetValue(target, out int tex) ? tex : 0;

    public bool ReadRenderTarget(int target, Span<byte> rgba)
    {
        // A buffer larger than the texture is accepted and its tail left alone; on false nothing
        // has been written.
        if (!_targets.TryGetValue(target, out int tex) || !_textures.TryGetValue(tex, out var t) || rgba.Length < t.pixels.Length) return false;
        t.pixels.CopyTo(rgba);
        return true;
    }

    private void Record(DrawKind kind, int texture, RectF bounds, Color32 color, string? text, int triangles = 0)
    {
        // Clears are listed but not counted, so Commands can hold more entries than DrawCalls
        // says.
        if (kind != DrawKind.Clear)
        {
            DrawCalls++;
            DrawCallTotal++;
        }
        Commands.Add(new DrawCommand(kind, texture, bounds, color, text, CurrentTarget, triangles) { Shader = CurrentShader });
    }
}

public enum DrawKind { Clear, Texture, Rect, RectLines, Line, Text, Triangles }

/// <summary>One recorded draw: what, with which texture or font, where on screen (bounds, top-left
/// origin), in which colour, and into which render target (0 = screen).</summary>
public readonly record struct DrawCommand(DrawKind Kind, int Texture, RectF Bounds, Color32 Color, string? Text, int Target, int Triangles)
{
    /// <summary>The shader program the draw went through (0 = none).</summary>
    public int Shader { get; init; }
}
