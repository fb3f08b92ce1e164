/*
 * Turns a recipe into PNG bytes. Render checks the size, parses the colour, computes each pixel by
 * pattern and hands the RGBA buffer to PngWriter.Encode. Only the noise pattern carries state from
 * one pixel to the next, so its picture depends on the row-by-row visiting order.
 */
using System.Globalization;

namespace Wendmoor.Content.Art;

/// <summary>A generated picture: size, pattern ("solid", "gradient", "checker", "diamond",
/// "circle", "noise") and colour ("#rrggbb" or "#rrggbbaa"). Noise is seeded from the name, so
/// the same recipe always gives the same pixels.</summary>
public sealed record ImageRecipe(string Name, int Width, int Height, string Pattern, string Color)
{
    public const int MaxSide = 4096;

    public byte[] Render()
    {
        // Checked before the buffer is allocated: at the cap, 4096 x 4096 x 4 is 67,108,864 bytes,
        // so the int product cannot overflow.
        if (Width <= 0 || Height <= 0 || Width > MaxSide || Height > MaxSide)
            throw new ArgumentException($"image {Name} has a bad size {Width}x{Height}");
        var (r, g, b, a) = ParseColor(Color);
        var px = new byte[Width * Height * 4];
        var seed = (uint)StableHash(Name);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                // The gradient factor rises from 0.35 in the top row to about 1 in the bottom one;
                // Math.Max avoids 0/0 when Height is 1. An unknown pattern name gives a solid
                // fill.
                var (pr, pg, pb, pa) = Pattern switch
                {
                    "gradient" => Scale(r, g, b, a, 0.35f + 0.65f * y / Math.Max(1, Height - 1)),
                    "checker" => ((x / 16 + y / 16) & 1) == 0 ? (r, g, b, a) : Scale(r, g, b, a, 0.6f),
                    "diamond" => Math.Abs(x - Width / 2f) / (Width / 2f) + Math.Abs(y - Height / 2f) / (Height / 2f) <= 1f ? (r, g, b, a) : ((byte)0, (byte)0, (byte)0, (byte)0),
                    "circle" => Sq(x - Width / 2f) / Sq(Width / 2f) + Sq(y - Height / 2f) / Sq(Height / 2f) <= 1f ? (r, g, b, a) : ((byte)0, (byte)0, (byte)0, (byte)0),
                    "noise" => Noise(ref seed, r, g, b, a),
                    _ => (r, g, b, a),
                };
                px[i] = pr;
                px[i + 1] = pg;
                px[i + 2] = pb;
                px[i + 3] = pa;
            }
        }
        return PngWriter.Encode(Width, Height, px);
    }

    private static float Sq(float v) => v * v;

    private static (byte, byte, byte, byte) Scale(byte r, byte g, byte b, byte a, float f) =>
        ((byte)(r * f), (byte)(g * f), (byte)(b * f), a);

    private static (byte, byte, byte, byte) Noise(ref uint state, byte r, byte g, byte b, byte a)
    {
        // A xorshift step: a zero state would stay zero forever, which is why StableHash sets the
        // lowest bit.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // The factor runs from 0.5 to 1 (255/510 is 0.5). Each channel then adds 0 to 31, so 255
        // could reach 286 and wrap in the byte cast without the clamp.
        var f = 0.5f + (state & 0xFF) / 510f;
        return ((byte)Math.Min(255, r * f + (state >> 8 & 0x1F)), (byte)Math.Min(255, g * f + (state >> 16 & 0x1F)), (byte)Math.Min(255, b * f + (state >> 24 & 0x1F)), a);
    }

    private static (byte, byte, byte, byte) ParseColor(string text)
    {
        var hex = text.TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new ArgumentException($"colour \"{text}\" is not #rrggbb or #rrggbbaa");
        // Six digits get an opaque alpha: "#102030" becomes 0x102030FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static int StableHash(string s)
    {
        // Hashed by hand because string.GetHashCode varies between processes, which would change
        // the noise.
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return (int)(h | 1);
    }
}
