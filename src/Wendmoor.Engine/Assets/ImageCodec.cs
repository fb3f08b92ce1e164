/*
 * Converts between encoded image bytes and managed RGBA32 arrays through Raylib's native image
 * functions. Decoding picks the format from the leading bytes, lets Raylib decode, forces four
 * bytes a pixel and copies the pixels out before the native image is freed. Encoding pins the
 * caller's pixels during the call and copies the native PNG buffer out in the same way. No state
 * is kept between calls.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Wendmoor.Engine;

/// <summary>PNG and JPEG decoding into RGBA32 and PNG encoding. Uses Raylib's image functions,
/// which need no window or device, so it works on the headless engine too.</summary>
public static unsafe class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes into RGBA32 rows top to bottom; false with a reason on bad data.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        var type = SniffType(data);
        if (type == null)
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        try
        {
            Image image;
            // The native side reads a zero-terminated type string, hence the added "\0"; both
            // arrays stay pinned while it reads them.
            fixed (byte* p = data)
            fixed (byte* t = System.Text.Encoding.ASCII.GetBytes(type + "\0"))
                image = Rl.LoadImageFromMemory((sbyte*)t, p, data.Length);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "the image data is damaged";
                return false;
            }
            try
            {
                // The copy below takes width * height * 4 bytes, so the native buffer must hold
                // four per pixel: a 10x10 RGB image has 300 bytes where 400 would be read.
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                width = image.Width;
                height = image.Height;
                rgba = new byte[width * height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                error = "";
                return true;
            }
            finally { Rl.UnloadImage(image); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the image library could not be loaded: " + e.Message;
            return false;
        }
    }

    /// <summary>Encodes RGBA32 rows (top to bottom) as PNG.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"pixel data too short for {width}x{height}");
        fixed (byte* p = rgba)
        {
            // This struct borrows the pinned managed pixels, so it must not go to UnloadImage.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png;
            fixed (byte* t = ".png\0"u8) png = Rl.ExportImageToMemory(image, (sbyte*)t, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            // The bytes are copied to a managed array before Raylib's own allocator frees its
            // buffer.
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Rl.MemFree(png); }
        }
    }

    private static string? SniffType(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }
}
