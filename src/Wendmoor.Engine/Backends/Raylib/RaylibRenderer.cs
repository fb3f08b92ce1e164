/*
 * Draws textures, text, shapes and triangles with Raylib and owns the GPU objects behind them.
 * Callers hold int ids that count up from 1, which leaves 0 for "none", "default font" or
 * "creation failed"; dictionaries turn an id into its Raylib object. Colour textures of render
 * targets share the texture ids and are marked in _flipped, as their rows are stored bottom first.
 * Raylib queues drawing in a batch, so destroying a texture or font, or beginning a shader,
 * flushes the queue first. ReleaseAll frees what is still held and needs the window's graphics
 * context to exist.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlFont = Raylib_cs.Font;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>Draws through Raylib into the open window (or the bound render target).</summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Plain textures and the colour textures of render targets live here under one id series. The
    /// latter belong to their target, which frees them, so ReleaseAll takes them out before it
    /// unloads the rest.
    /// </summary>
    private readonly Dictionary<int, RlTexture> _textures = new();
    private readonly Dictionary<int, RlFont> _fonts = new();
    /// <summary>
    /// Each entry is already cut down to the one below it, so the last entry alone is the area that
    /// may be drawn to.
    /// </summary>
    private readonly List<RectF> _clips = new();
    private readonly Dictionary<int, (RenderTexture2D rt, int texture)> _targets = new();
    private readonly HashSet<int> _flipped = new();
    private int _nextTarget = 1;
    private int _boundTarget;
    private int _nextTexture = 1;
    private int _nextFont = 1;
    private readonly RaylibDefaultFont _defaultFont = new();

    public int TextureCount => _textures.Count;

    /// <summary>
    /// Counts calls to the Draw methods, not GPU batches. The count goes up before the arguments
    /// are checked, so a call with an unknown texture or empty text is included.
    /// </summary>
    public long DrawCallTotal { get; private set; }

    /// <summary>Loads the default font (see <see cref="RaylibDefaultFont"/>); needs the window to be open.</summary>
    internal void LoadDefaultFont() => _defaultFont.Load();

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel are needed, so a 2x2 texture takes at least 16; bytes beyond that
        // are ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"texture data too short for {width}x{height}");
        RlTexture tex;
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned pixels: Raylib uploads them before the call
            // returns, and calling UnloadImage on it would free memory that Raylib did not
            // allocate.
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) throw new InvalidOperationException($"the device refused a {width}x{height} texture");
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        int id = _nextTexture++;
        _textures[id] = tex;
        return id;
    }

    private bool _astcOnCpu;

    /// <summary>ASTC blocks go to the driver as they are; a driver that does not take them gets
    /// the texture decoded on the CPU instead (said once in the log).</summary>
    public int CreateCompressedTexture(int width, int height, int astcBlock, ReadOnlySpan<byte> blocks)
    {
        if (width <= 0 || height <= 0) return 0;
        if (!_astcOnCpu)
        {
            // Drawing already queued must not see the texture binding change under it.
            Rlgl.DrawRenderBatchActive();
            uint gl = GlAstc.Upload(width, height, astcBlock, blocks, out var error);
            if (gl != 0)
            {
                int id = _nextTexture++;
                _textures[id] = new RlTexture { Id = gl, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.CompressedAstc4X4Rgba };
                return id;
            }
            // One refusal settles it for the renderer's lifetime: nothing here clears the flag, so
            // later ASTC textures skip the driver and go straight to the decoder.
            _astcOnCpu = true;
            Debug.Log($"ASTC textures are decoded on the CPU ({error})");
        }
        // ASTC stores 16 bytes per block, and a partly covered block at the edge still takes a
        // whole one, hence the rounding up. A 10x5 texture in 4x4 blocks needs 3 * 2 * 16 = 96
        // bytes.
        int need = (width + astcBlock - 1) / astcBlock * ((height + astcBlock - 1) / astcBlock) * 16;
        if (blocks.Length < need) return 0;
        return CreateTexture(width, height, AstcDecoder.Decode(width, height, astcBlock, astcBlock, blocks));
    }

    /// <summary>Makes every later ASTC texture take the CPU decoding path (tests of that path).</summary>
    internal void DecodeAstcOnCpu() => _astcOnCpu = true;

    /// <summary>The driver's decoding of an ASTC texture made by <see cref="CreateCompressedTexture"/>.</summary>
    internal bool ReadTexture(int texture, Span<byte> rgba) =>
        _textures.TryGetValue(texture, out var t) && GlAstc.ReadBack(t.Id, rgba);

    public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture, out var tex)) return;
        // Data too short for the texture's own size leaves the old pixels in place without an
        // error, unlike CreateTexture, which throws. The check matters because Raylib gets a bare
        // pointer and reads the full size from it.
        if (rgba.Length < tex.Width * tex.Height * 4) return;
        fixed (byte* p = rgba) Raylib_cs.Raylib.UpdateTexture(tex, p);
    }

    public void DestroyTexture(int texture)
    {
        if (!_textures.Remove(texture, out var tex)) return;
        // Drawing already queued with it goes out first: the driver may hand its name to the next
        // texture made, and the queued drawing would show that one instead.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadTexture(tex);
    }

    public void SetTextureSampling(int texture, bool bilinear, bool repeat)
    {
        if (!_textures.TryGetValue(texture, out var tex)) return;
        Raylib_cs.Raylib.SetTextureFilter(tex, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public int LoadFont(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints)
    {
        // The set drops duplicates and sorts. Printable ASCII, 32 to 126, is put in whatever the
        // caller asks for, and control codes are left out: a request for 10, 65 and 233 gives the
        // 95 ASCII characters plus 233, so 96 glyphs.
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var c in codepoints) if (c >= 32) set.Add(c);
        var cps = set.ToArray();
        // Raylib is told the format by file extension. OpenType fonts with CFF outlines start with
        // the bytes "OTTO", so the first two letters are enough to choose; other data is passed as
        // TrueType.
        var type = fontData.Length >= 4 && fontData[0] == (byte)'O' && fontData[1] == (byte)'T' ? ".otf" : ".ttf";
        var font = Raylib_cs.Raylib.LoadFontFromMemory(type, fontData, Math.Max(1, pixelSize), cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Debug.LogError("could not load the font data; the default font is used");
            return 0;
        }
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int id = _nextFont++;
        _fonts[id] = font;
        return id;
    }

    public void DestroyFont(int font)
    {
        if (!_fonts.Remove(font, out var f)) return;
        // As for a texture: text already queued with its glyph atlas goes out first (a font whose
        // atlas grows mid-frame is destroyed and loaded again).
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadFont(f);
    }

    private bool TryFont(int font, out RlFont f) => _fonts.TryGetValue(font, out f);

    public void Clear(Color32 color) => Raylib_cs.Raylib.ClearBackground(ToRl(color));

    public void DrawTexture(int texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color32 tint)
    {
        DrawCallTotal++;
        if (!_textures.TryGetValue(texture, out var tex)) return;
        // Render-target textures are stored bottom row first: read them upside down. Raylib takes a
        // negative source height as "flip", counting the rectangle from its y up by that height.
        if (_flipped.Contains(texture)) source = new RectF(source.x, tex.Height - source.y - source.height, source.width, -source.height);
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(source.x, source.y, source.width, source.height),
            new Rectangle(dest.x, dest.y, dest.width, dest.height), origin, rotationDegrees, ToRl(tint));
    }

    public void DrawRect(RectF rect, Color32 color)
    {
        DrawCallTotal++;
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRl(color));
    }

    public void DrawRectLines(RectF rect, float thickness, Color32 color)
    {
        DrawCallTotal++;
        Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(rect.x, rect.y, rect.width, rect.height), thickness, ToRl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color)
    {
        DrawCallTotal++;
        Raylib_cs.Raylib.DrawLineEx(from, to, thickness, ToRl(color));
    }

    public void DrawText(int font, string text, Vector2 position, float fontSize, float spacing, Color32 color)
    {
        DrawCallTotal++;
        if (string.IsNullOrEmpty(text)) return;
        // Font 0 and ids that are not loaded both fall back to the default font. MeasureText
        // chooses in the same way, and the two must stay alike or measured sizes will not match
        // the drawn text.
        if (font != 0 && TryFont(font, out var f)) Raylib_cs.Raylib.DrawTextEx(f, text, position, fontSize, spacing, ToRl(color));
        else _defaultFont.Draw(text, position, fontSize, spacing, ToRl(color));
    }

    public Vector2 MeasureText(int font, string text, float fontSize, float spacing)
    {
        // Empty text has no width but keeps the height of a line, so a layout does not collapse
        // around it.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        return font != 0 && TryFont(font, out var f) ? Raylib_cs.Raylib.MeasureTextEx(f, text, fontSize, spacing) : _defaultFont.Measure(text, fontSize, spacing);
    }

    public void PushClip(RectF rect)
    {
        // Raylib has a single scissor rectangle and does not nest, so the nesting is done here. An
        // outer clip from x 0 to 100 and a new one from 50 to 150 leave 50 to 100. Each push needs
        // its own pop.
        if (_clips.Count > 0) rect = Intersect(rect, _clips[^1]);
        _clips.Add(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        // Starting scissor mode again replaces the current rectangle, so the enclosing clip is
        // simply applied once more; scissoring is switched off when no clip remains.
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else Raylib_cs.Raylib.EndScissorMode();
    }

    private static void ApplyClip(RectF r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y),
            Math.Max(0, (int)MathF.Ceiling(r.width)), Math.Max(0, (int)MathF.Ceiling(r.height)));

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        // Rectangles that do not meet give an end before the start: 0 to 10 against 20 to 30
        // yields x0 = 20 and x1 = 10. The clamp to 0 turns that into an empty clip instead of a
        // negative size.
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void DrawTriangles(int texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        DrawCallTotal++;
        // Texture 0 or an unknown id uses Raylib's default white texture, which leaves the vertex
        // colours as they are.
        uint texId = texture != 0 && _textures.TryGetValue(texture, out var tex) ? tex.Id : Rlgl.GetTextureIdDefault();
        bool flipV = texture != 0 && _flipped.Contains(texture);
        // Triangles go into the batch as quads with the last vertex repeated, as Raylib's own shape
        // drawing does: the batch keeps one draw mode per texture change, and mixing modes breaks it.
        Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // comparison catches both ends. A triangle with a bad index is skipped and the rest
            // are still drawn.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // Raylib culls triangles that are clockwise on screen; put every one the right way round.
            var pa = vertices[a].position;
            var e1 = vertices[b].position - pa;
            var e2 = vertices[c].position - pa;
            // With y pointing down, a positive cross product means clockwise on screen. For (0,0),
            // (1,0), (0,1) it is 1 * 1 - 0 * 0 = 1, so b and c change places.
            if (e1.X * e2.Y - e1.Y * e2.X > 0) (b, c) = (c, b);
            Emit(vertices[a], flipV);
            Emit(vertices[b], flipV);
            Emit(vertices[c], flipV);
            Emit(vertices[c], flipV);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(in RenderVertex v, bool flipV)
    {
        // Colour and texture coordinate are current state that Vertex2f stores with the vertex, so
        // both must be set before it. For a render-target texture v is mirrored: 0.25 becomes
        // 0.75.
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, flipV ? 1f - v.uv.Y : v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    public int CreateRenderTarget(int width, int height)
    {
        var rt = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) return 0;
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        int tex = _nextTexture++;
        _textures[tex] = rt.Texture;
        _flipped.Add(tex);
        int id = _nextTarget++;
        _targets[id] = (rt, tex);
        return id;
    }

    public void DestroyRenderTarget(int target)
    {
        if (!_targets.Remove(target, out var t)) return;
        // Unbinding comes first, so that drawing goes back to the window before the framebuffer is
        // freed. The colour texture is then only dropped from the maps, because
        // UnloadRenderTexture frees it together with the target.
        if (_boundTarget == target) EndRenderTarget();
        _textures.Remove(t.texture);
        _flipped.Remove(t.texture);
        Raylib_cs.Raylib.UnloadRenderTexture(t.rt);
    }

    public void BeginRenderTarget(int target)
    {
        if (!_targets.TryGetValue(target, out var t)) return;
        // Targets do not stack: beginning a second one ends the first, and EndRenderTarget
        // afterwards returns to the window, not to the earlier target.
        if (_boundTarget != 0) Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginTextureMode(t.rt);
        _boundTarget = target;
    }

    public void EndRenderTarget()
    {
        if (_boundTarget == 0) return;
        Raylib_cs.Raylib.EndTextureMode();
        _boundTarget = 0;
    }

    public int GetRenderTargetTexture(int target) => _targets.TryGetValue(target, out var t) ? t.texture : 0;

    public bool ReadRenderTarget(int target, Span<byte> rgba)
    {
        if (!_targets.TryGetValue(target, out var t)) return false;
        int n = t.rt.Texture.Width * t.rt.Texture.Height * 4;
        if (rgba.Length < n) return false;
        // Drawing to a target that is still bound may sit in the batch and not be in the texture
        // yet. For an unbound target, EndTextureMode has already flushed it.
        if (_boundTarget == target) Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(t.rt.Texture);
        try
        {
            if (image.Data == null) return false;
            // The texture holds its bottom row first; after the flip the caller gets the top row
            // first. A 4x2 target fills 4 * 2 * 4 = 32 bytes, and a longer span keeps its
            // remaining bytes.
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, n).CopyTo(rgba);
            return true;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private readonly Dictionary<int, (Raylib_cs.Shader shader, Dictionary<string, int> locations)> _shaders = new();
    private int _nextShader = 1;
    private int _boundShader;

    public int CreateShader(string fragmentSource)
    {
        // Null for the vertex stage selects Raylib's default vertex shader, so the fragment source
        // has to use the inputs which that one passes on.
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, fragmentSource);
        // A program that does not compile comes back as the default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib_cs.Raylib.IsShaderValid(shader)) return 0;
        int id = _nextShader++;
        _shaders[id] = (shader, new Dictionary<string, int>(StringComparer.Ordinal));
        return id;
    }

    public void DestroyShader(int shader)
    {
        if (_boundShader == shader) EndShader();
        if (_shaders.Remove(shader, out var s)) Raylib_cs.Raylib.UnloadShader(s.shader);
    }

    public void BeginShader(int shader)
    {
        if (!_shaders.TryGetValue(shader, out var s)) return;
        // Draws queued under other uniforms go out first: uniforms hold for a whole batch.
        Rlgl.DrawRenderBatchActive();
        // Begin the shader before changing its uniforms: the flush above then sends earlier draws
        // out under the values they were queued with.
        Raylib_cs.Raylib.BeginShaderMode(s.shader);
        _boundShader = shader;
    }

    public void EndShader()
    {
        if (_boundShader == 0) return;
        Raylib_cs.Raylib.EndShaderMode();
        _boundShader = 0;
    }

    private int Location(int shader, string name, out Raylib_cs.Shader program)
    {
        program = default;
        if (!_shaders.TryGetValue(shader, out var s)) return -1;
        program = s.shader;
        if (!s.locations.TryGetValue(name, out int loc))
        {
            loc = Raylib_cs.Raylib.GetShaderLocation(s.shader, name);
            // A result of -1, for a name the program does not have, is cached as well. The setters
            // skip negative locations, so setting an unknown uniform does nothing.
            s.locations[name] = loc;
        }
        return loc;
    }

    public void SetShaderFloat(int shader, string name, float value)
    {
        int loc = Location(shader, name, out var program);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Float);
    }

    public void SetShaderVector(int shader, string name, Vector4 value)
    {
        int loc = Location(shader, name, out var program);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Vec4);
    }

    public void SetShaderTexture(int shader, string name, int texture)
    {
        int loc = Location(shader, name, out var program);
        // Raylib attaches the extra texture to the current batch and forgets it once that batch is
        // drawn, so this belongs after BeginShader, whose flush would otherwise drop it.
        if (loc >= 0 && _textures.TryGetValue(texture, out var tex)) Raylib_cs.Raylib.SetShaderValueTexture(program, loc, tex);
    }

    /// <summary>Frees every texture and font (before the window closes).</summary>
    internal void ReleaseAll()
    {
        // Shader and target are unbound before they are freed. Each target's colour texture leaves
        // _textures ahead of the loop that unloads the others, since UnloadRenderTexture has
        // already freed it and it would otherwise be freed twice.
        EndShader();
        foreach (var sh in _shaders.Values) Raylib_cs.Raylib.UnloadShader(sh.shader);
        _shaders.Clear();
        EndRenderTarget();
        foreach (var t in _targets.Values)
        {
            _textures.Remove(t.texture);
            Raylib_cs.Raylib.UnloadRenderTexture(t.rt);
        }
        _targets.Clear();
        _flipped.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var f in _fonts.Values) Raylib_cs.Raylib.UnloadFont(f);
        _fonts.Clear();
        _defaultFont.Unload();
        _clips.Clear();
    }

    /// <summary>Drops any clip left pushed by a layer that failed mid-frame.</summary>
    internal void ResetClips()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib_cs.Raylib.EndScissorMode();
    }

    private static RlColor ToRl(Color32 c) => new(c.r, c.g, c.b, c.a);
}
