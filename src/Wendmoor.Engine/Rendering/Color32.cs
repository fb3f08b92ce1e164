/*
 * Stores a colour as four bytes compared by value.
 */
namespace Wendmoor.Engine;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the existing alpha and drops the fraction: 255 at 0.5 gives 127.
    /// </summary>
    public Color32 WithAlpha(float alpha) => this with { a = (byte)Math.Clamp(a * alpha, 0, 255) };
}
