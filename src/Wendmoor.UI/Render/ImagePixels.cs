/*
 * Ties a picture's size to its bytes, four per pixel, and rejects a mismatch on construction.
 */
namespace Wendmoor.UI;

/// <summary>An RGBA32 picture on the CPU (rows top to bottom).</summary>
public sealed class ImagePixels
{
    public ImagePixels(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        Width = width;
        Height = height;
        // A supplied array is kept, not copied, so the caller's later writes show here.
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
