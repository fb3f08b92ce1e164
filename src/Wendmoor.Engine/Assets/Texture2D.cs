/*
 * Holds a texture's pixels in memory and mirrors them to a renderer's texture when it is drawn.
 * The content is either expanded RGBA32 or ASTC blocks, and at most one of those two buffers is
 * set. Replacing the whole content goes through SetContent, except that LoadRawTextureData stores
 * ASTC blocks itself. Single-pixel and bulk writes touch only the memory copy and rely on Apply to
 * mark it changed. GetDeviceTexture then creates or updates the device texture, and afterwards
 * drops the buffers of a non-readable texture.
 */
namespace Wendmoor.Engine;

public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    ASTC_4x4 = 48,
    ASTC_5x5 = 49,
    ASTC_6x6 = 50,
    ASTC_8x8 = 51,
    ASTC_10x10 = 52,
    ASTC_12x12 = 53,
}

/// <summary>A 2D texture. The CPU copy is RGBA32; <see cref="GetPixel"/> and
/// <see cref="GetPixels32"/> count rows from the bottom, while raw data
/// (<see cref="LoadRawTextureData(byte[])"/>, <see cref="GetRawTextureData"/>) and image files
/// store rows from the top. <see cref="Apply"/> sends changes to the device on the next draw.</summary>
public class Texture2D : Texture
{
    private int _width;
    private int _height;
    /// <summary>
    /// Four bytes per pixel, top row first; null while the content is ASTC blocks or once it has
    /// been dropped.
    /// </summary>
    private byte[]? _pixels;
    private byte[]? _compressed;
    /// <summary>
    /// Clearing this blocks pixel access at once, but the buffers stay until GetDeviceTexture has
    /// uploaded them.
    /// </summary>
    private bool _readable = true;
    private bool _dirty = true;
    /// <summary>
    /// The renderer that issued _deviceId; the id means nothing on another one, so the two are set
    /// and cleared together.
    /// </summary>
    private IRenderer? _deviceRenderer;
    private int _deviceId;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bad texture size {width}x{height}");
        _width = width;
        _height = height;
        this.format = format;
        // Even an ASTC texture starts as zeroed RGBA32, until LoadRawTextureData brings its
        // blocks.
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over RGBA32 rows top to bottom (the array is taken, not copied).</summary>
    public static Texture2D FromRgba(int width, int height, byte[] rgba, string name = "")
    {
        // A longer array is accepted; only the first width * height * 4 bytes are addressed as
        // pixels.
        if (rgba.Length < width * height * 4) throw new ArgumentException($"pixel data too short for {width}x{height}");
        var t = new Texture2D(width, height) { name = name };
        t._pixels = rgba;
        return t;
    }

    /// <summary>Decodes a PNG or JPEG file; null (with the reason logged) when it cannot.</summary>
    public static Texture2D? FromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) { Debug.LogError($"could not read the image {path}: {e.Message}"); return null; }
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var rgba, out var error))
        {
            Debug.LogError($"could not decode the image {path}: {error}");
            return null;
        }
        return FromRgba(w, h, rgba, Path.GetFileNameWithoutExtension(path));
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; private set; }
    public bool isReadable => _readable && _pixels != null;
    public int mipmapCount => 1;

    /// <summary>Replaces the content with a decoded PNG or JPEG image; false (content unchanged) on bad data.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var rgba, out var error))
        {
            Debug.LogError($"could not decode the image for texture {name}: {error}");
            return false;
        }
        SetContent(w, h, rgba);
        format = TextureFormat.RGBA32;
        if (markNonReadable) _readable = false;
        return true;
    }

    /// <summary>Loads raw RGBA32 rows (top to bottom) of the texture's size.</summary>
    public void LoadRawTextureData(byte[] data) => LoadRawTextureData(data.AsSpan());

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (format is >= TextureFormat.ASTC_4x4 and <= TextureFormat.ASTC_12x12)
        {
            int block = AstcBlockSize(format);
            // Partial blocks at the edges count as whole ones, and an ASTC block takes 16 bytes
            // whatever its footprint. A 10x10 texture in 4x4 blocks needs 3 * 3 * 16 = 144 bytes.
            int need = (_width + block - 1) / block * ((_height + block - 1) / block) * 16;
            Require(data, need);
            // Copied, so the caller may reuse its buffer; bytes past the needed size are ignored.
            _compressed = data[..need].ToArray();
            _decoded = null;
            _pixels = null;
            _dirty = true;
            return;
        }
        // Conversion fills a new buffer, so when Require throws, the old content is still intact.
        var px = new byte[_width * _height * 4];
        switch (format)
        {
            case TextureFormat.RGBA32:
                Require(data, px.Length);
                data[..px.Length].CopyTo(px);
                break;
            case TextureFormat.ARGB32:
                Require(data, px.Length);
                for (int i = 0; i < px.Length; i += 4)
                {
                    // Alpha comes first in the source and last in the copy: bytes A R G B become R
                    // G B A.
                    px[i] = data[i + 1]; px[i + 1] = data[i + 2]; px[i + 2] = data[i + 3]; px[i + 3] = data[i];
                }
                break;
            case TextureFormat.RGB24:
                Require(data, _width * _height * 3);
                for (int i = 0, j = 0; i < px.Length; i += 4, j += 3)
                {
                    px[i] = data[j]; px[i + 1] = data[j + 1]; px[i + 2] = data[j + 2]; px[i + 3] = 255;
                }
                break;
            case TextureFormat.Alpha8:
                Require(data, _width * _height);
                for (int i = 0; i < _width * _height; i++)
                {
                    // The single source byte becomes alpha over white.
                    px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255; px[i * 4 + 3] = data[i];
                }
                break;
        }
        // The format keeps its value although the stored pixels are now RGBA32; it tells the next
        // raw load which layout to expect.
        SetContent(_width, _height, px);
    }

    private void Require(ReadOnlySpan<byte> data, int n)
    {
        if (data.Length < n)
            throw new ArgumentException($"LoadRawTextureData: {data.Length} bytes given, {n} needed for {_width}x{_height} {format}");
    }

    /// <summary>
    /// Anything unlisted falls through to 12, so callers check for an ASTC format or for compressed
    /// content first.
    /// </summary>
    internal static int AstcBlockSize(TextureFormat f) => f switch
    {
        TextureFormat.ASTC_4x4 => 4, TextureFormat.ASTC_5x5 => 5, TextureFormat.ASTC_6x6 => 6,
        TextureFormat.ASTC_8x8 => 8, TextureFormat.ASTC_10x10 => 10, _ => 12,
    };

    /// <summary>The CPU copy: RGBA32 rows top to bottom, or the compressed blocks of an ASTC
    /// texture (empty once made non-readable).</summary>
    public byte[] GetRawTextureData() => _compressed ?? _pixels ?? Array.Empty<byte>();

    /// <summary>
    /// Coordinates outside the texture are clamped to the nearest edge pixel. The row is flipped
    /// because storage is top first: in a 4x3 texture, (1, 0) is in stored row 2, at byte (2 * 4 +
    /// 1) * 4 = 36.
    /// </summary>
    public Color32 GetPixel32(int x, int y)
    {
        var p = PixelsToRead();
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        int i = ((_height - 1 - y) * _width + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        var p = ReadablePixels();
        // The unsigned casts turn negative coordinates into huge values, so one comparison per
        // axis covers both ends. Writes outside are dropped, where GetPixel32 would clamp.
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Color32 c = color;
        int i = ((_height - 1 - y) * _width + x) * 4;
        p[i] = c.r; p[i + 1] = c.g; p[i + 2] = c.b; p[i + 3] = c.a;
    }

    /// <summary>All pixels, rows from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        var p = PixelsToRead();
        var result = new Color32[_width * _height];
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, src += 4)
                result[y * _width + x] = new Color32(p[src], p[src + 1], p[src + 2], p[src + 3]);
        }
        return result;
    }

    /// <summary>
    /// Takes the layout GetPixels32 returns, so colors[0] is the bottom left pixel. Does not mark
    /// the texture changed; that is left to Apply.
    /// </summary>
    public void SetPixels32(Color32[] colors)
    {
        var p = ReadablePixels();
        if (colors.Length < _width * _height) throw new ArgumentException("SetPixels32: too few pixels");
        for (int y = 0; y < _height; y++)
        {
            int dst = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, dst += 4)
            {
                var c = colors[y * _width + x];
                p[dst] = c.r; p[dst + 1] = c.g; p[dst + 2] = c.b; p[dst + 3] = c.a;
            }
        }
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 c)
    {
        var p = ReadablePixels();
        for (int i = 0; i < p.Length; i += 4) { p[i] = c.r; p[i + 1] = c.g; p[i + 2] = c.b; p[i + 3] = c.a; }
    }

    /// <summary>Marks the CPU copy changed; it reaches the device on the next draw. With
    /// <paramref name="makeNoLongerReadable"/> the CPU copy is dropped after that upload.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _dirty = true;
        if (makeNoLongerReadable) _readable = false;
    }

    /// <summary>
    /// Discards the content and leaves zeroed, transparent pixels; a bad size returns false and
    /// changes nothing.
    /// </summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        SetContent(width, height, new byte[width * height * 4]);
        return true;
    }

    /// <summary>Copies a rectangle of <see cref="RenderTexture.active"/> (source y from the bottom)
    /// into this texture at (destX, destY); false when there is nothing to read.</summary>
    public bool ReadPixels(Rect source, int destX, int destY)
    {
        var rt = RenderTexture.active;
        var px = rt?.ReadPixels();
        // Checked before ReadablePixels, so a missing source gives false, while a non-writable
        // destination throws.
        if (rt == null || px == null) return false;
        var dst = ReadablePixels();
        int sx0 = (int)source.x, sy0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int row = 0; row < h; row++)
        {
            int sy = sy0 + row, dy = destY + row;
            // Rows and columns outside either image are skipped, not shifted. With a source x of
            // -2 and destX 0, the first two columns are skipped and source column 0 lands in
            // column 2.
            if (sy < 0 || sy >= rt.height || dy < 0 || dy >= _height) continue;
            for (int col = 0; col < w; col++)
            {
                int sx = sx0 + col, dx = destX + col;
                if (sx < 0 || sx >= rt.width || dx < 0 || dx >= _width) continue;
                // Both buffers are stored top row first, so each bottom-based y is flipped with
                // its own image's height.
                int si = ((rt.height - 1 - sy) * rt.width + sx) * 4;
                int di = ((_height - 1 - dy) * _width + dx) * 4;
                dst[di] = px[si]; dst[di + 1] = px[si + 1]; dst[di + 2] = px[si + 2]; dst[di + 3] = px[si + 3];
            }
        }
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_width, _height, PixelsToRead());

    /// <summary>
    /// The gate for writers: it hands out the live buffer, not a copy, and throws when there are no
    /// RGBA32 pixels to change.
    /// </summary>
    private byte[] ReadablePixels() =>
        _readable && _pixels != null ? _pixels
        : _compressed != null ? throw new InvalidOperationException($"texture '{name}' is ASTC-compressed; its pixels can be read but not written")
        : throw new InvalidOperationException($"texture '{name}' is not readable");

    /// <summary>
    /// Decoded ASTC pixels, kept for reading only; cleared whenever new content arrives, or reads
    /// would return the old image.
    /// </summary>
    private byte[]? _decoded;

    /// <summary>The pixels for reading: an ASTC texture is decoded once on first read.</summary>
    private byte[] PixelsToRead()
    {
        if (_readable && _pixels == null && _compressed != null)
        {
            int block = AstcBlockSize(format);
            return _decoded ??= AstcDecoder.Decode(_width, _height, block, block, _compressed);
        }
        return ReadablePixels();
    }

    /// <summary>
    /// Takes ownership of the array without copying it and clears the compressed and decoded
    /// buffers, so that no reader sees the previous content.
    /// </summary>
    private void SetContent(int w, int h, byte[] rgba)
    {
        bool resized = w != _width || h != _height;
        _width = w;
        _height = h;
        _pixels = rgba;
        _compressed = null;
        _decoded = null;
        _dirty = true;
        // At an unchanged size the device texture is kept and updated in place; a new size needs a
        // new one.
        if (resized) ReleaseDevice();
    }

    public override int GetDeviceTexture(IRenderer renderer)
    {
        if (IsDestroyed) return 0;
        // Creation runs on the first draw and again when a different renderer asks, since an id is
        // valid only on its own renderer.
        if (!ReferenceEquals(_deviceRenderer, renderer) || _deviceId == 0)
        {
            if (_compressed != null)
                _deviceId = renderer.CreateCompressedTexture(_width, _height, Texture2D.AstcBlockSize(format), _compressed);
            else if (_pixels != null)
                _deviceId = renderer.CreateTexture(_width, _height, _pixels);
            else return 0;
            // The renderer is not recorded on failure, so the next draw tries again.
            if (_deviceId == 0) return 0;
            _deviceRenderer = renderer;
            // Creation has already sent the full content, so no update is due, but the new device
            // texture still lacks the filter and wrap settings.
            _dirty = false;
            SamplingChanged = true;
        }
        else if (_dirty && _pixels != null)
        {
            renderer.UpdateTexture(_deviceId, _pixels);
            _dirty = false;
        }
        ApplySampling(renderer, _deviceId);
        // Must follow the upload, which reads these buffers. Once they are gone the texture cannot
        // be created on another renderer, and this method returns 0 there.
        if (!_readable) _pixels = _compressed = _decoded = null;
        return _deviceId;
    }

    private void ReleaseDevice()
    {
        // The id is destroyed only while its renderer is still the engine's current one; otherwise
        // it is just forgotten.
        if (_deviceRenderer != null && _deviceId != 0 && ReferenceEquals(EngineHost.CurrentOrNull?.Backend.Renderer, _deviceRenderer))
            _deviceRenderer.DestroyTexture(_deviceId);
        _deviceRenderer = null;
        _deviceId = 0;
    }

    protected override void OnDestroyObject()
    {
        ReleaseDevice();
        _pixels = null;
        base.OnDestroyObject();
    }
}
