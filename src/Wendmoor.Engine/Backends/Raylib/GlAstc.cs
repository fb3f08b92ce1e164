using System.Runtime.InteropServices;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>Uploads ASTC LDR blocks straight to the GL driver. The window library refuses ASTC
/// block sizes other than 4×4 and 8×8 and checks for the format in a way that fails on drivers that
/// do decode it, so the texture is made with the driver's own calls (looked up through GLX once a
/// window has made a context current) and then drawn like any other.</summary>
internal static unsafe partial class GlAstc
{
    private const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    private const int Linear = 0x2601, ClampToEdge = 0x812F;

    [NoReset("the GL entry points, looked up once")]
    private static bool s_loaded, s_available;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<int, uint*, void> s_genTextures;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<int, uint*, void> s_deleteTextures;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<uint, uint, void> s_bindTexture;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<uint, uint, int, void> s_texParameteri;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void> s_compressedTexImage2D;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<uint> s_getError;
    [NoReset("the GL entry points, looked up once")]
    private static delegate* unmanaged<uint, int, uint, uint, void*, void> s_getTexImage;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetProcAddress(string name);

    /// <summary>The GL internal format of a square ASTC block size, or 0.</summary>
    public static uint InternalFormat(int block) => block switch
    {
        4 => 0x93B0, 5 => 0x93B2, 6 => 0x93B4, 8 => 0x93B7, 10 => 0x93BB, 12 => 0x93BD, _ => 0,
    };

    private static bool Load()
    {
        if (s_loaded) return s_available;
        s_loaded = true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            s_genTextures = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenTextures");
            s_deleteTextures = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glDeleteTextures");
            s_bindTexture = (delegate* unmanaged<uint, uint, void>)GetProcAddress("glBindTexture");
            s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)GetProcAddress("glTexParameteri");
            s_compressedTexImage2D = (delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void>)GetProcAddress("glCompressedTexImage2D");
            s_getError = (delegate* unmanaged<uint>)GetProcAddress("glGetError");
            s_getTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)GetProcAddress("glGetTexImage");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        s_available = s_genTextures != null && s_deleteTextures != null && s_bindTexture != null && s_texParameteri != null
            && s_compressedTexImage2D != null && s_getError != null;
        return s_available;
    }

    /// <summary>The driver's decoding of texture <paramref name="id"/>: RGBA32, rows in upload order.
    /// False when the driver cannot read textures back.</summary>
    public static bool ReadBack(uint id, Span<byte> rgba)
    {
        if (!Load() || s_getTexImage == null) return false;
        while (s_getError() != 0) { }
        s_bindTexture(Texture2D, id);
        fixed (byte* p = rgba) s_getTexImage(Texture2D, 0, 0x1908 /* RGBA */, 0x1401 /* UNSIGNED_BYTE */, p);
        s_bindTexture(Texture2D, 0);
        return s_getError() == 0;
    }

    /// <summary>A GL texture holding the blocks, or 0 (with the reason) when the driver cannot take them.
    /// Needs the window's context to be current (the main thread, with the window open).</summary>
    public static uint Upload(int width, int height, int block, ReadOnlySpan<byte> blocks, out string error)
    {
        uint format = InternalFormat(block);
        int size = (width + block - 1) / block * ((height + block - 1) / block) * 16;
        if (format == 0) { error = $"ASTC {block}x{block} blocks are not a format"; return 0; }
        if (blocks.Length < size) { error = $"{blocks.Length} bytes of ASTC data, {size} needed"; return 0; }
        if (!Load()) { error = "the GL driver's functions could not be found"; return 0; }
        while (s_getError() != 0) { }
        uint id;
        s_genTextures(1, &id);
        if (id == 0) { error = "the GL driver made no texture"; return 0; }
        s_bindTexture(Texture2D, id);
        fixed (byte* p = blocks) s_compressedTexImage2D(Texture2D, 0, format, width, height, 0, size, p);
        uint glError = s_getError();
        if (glError != 0)
        {
            s_bindTexture(Texture2D, 0);
            s_deleteTextures(1, &id);
            error = $"the GL driver refused ASTC {block}x{block} data (GL error 0x{glError:X})";
            return 0;
        }
        s_texParameteri(Texture2D, MinFilter, Linear);
        s_texParameteri(Texture2D, MagFilter, Linear);
        s_texParameteri(Texture2D, WrapS, ClampToEdge);
        s_texParameteri(Texture2D, WrapT, ClampToEdge);
        s_bindTexture(Texture2D, 0);
        error = "";
        return id;
    }
}
