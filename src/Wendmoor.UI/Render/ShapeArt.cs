/*
 * Computes each pixel of a recipe independently from its distance to the shape's edge. Render
 * layers fill, border, gloss and stripes in that order, then applies edge coverage and lets the
 * glow take over outside. Colours stay floats from 0 to 255 until ToByte stores them.
 */
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>Rasterises an <see cref="ArtRecipe"/> on the CPU with anti-aliased edges (signed
/// distance to a rounded rectangle), so generated UI art looks the same headless and in the window.</summary>
public static class ShapeArt
{
    public static ImagePixels Render(ArtRecipe r)
    {
        // The picture takes the clamped size, which can differ from the recipe's.
        int w = Math.Clamp(r.width, 1, 4096), h = Math.Clamp(r.height, 1, 4096);
        var img = new ImagePixels(w, h);
        var px = img.Rgba;
        float glow = Math.Max(0, r.glow);
        // The shape shrinks by the glow width on every side, leaving the margin the glow is drawn
        // in.
        float hw = w / 2f - glow, hh = h / 2f - glow;
        float rad = Math.Clamp(r.radius, 0, Math.Min(hw, hh));
        float bw = Math.Max(0, r.borderWidth);
        float cx = w / 2f, cy = h / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float px0 = x + 0.5f - cx, py0 = y + 0.5f - cy;
                float d = RoundRectDistance(px0, py0, hw, hh, rad);
                // Coverage falls from 1 to 0 across one pixel centred on the edge: d = 0 gives
                // half.
                float cover = Math.Clamp(0.5f - d, 0, 1);
                var (cr, cg, cb, ca) = Fill(r, x + 0.5f - glow, y + 0.5f - glow, hw * 2, hh * 2);
                if (bw > 0)
                {
                    // The same one-pixel ramp, moved inwards by the border width: with a border of
                    // 2, d = -1.5 is pure border and d = -2.5 pure fill.
                    float inner = Math.Clamp(0.5f - (d + bw), 0, 1);
                    cr = Lerp(r.borderColor.r, cr, inner);
                    cg = Lerp(r.borderColor.g, cg, inner);
                    cb = Lerp(r.borderColor.b, cb, inner);
                    ca = Lerp(r.borderColor.a, ca, inner);
                }
                float insideY = (y + 0.5f - glow) / Math.Max(1, hh * 2);
                if (r.gloss > 0 && insideY < r.glossHeight && d < -bw)
                {
                    // Strongest at the top and fading to nothing at glossHeight; the test on d
                    // keeps it off the border.
                    float k = r.gloss * (1 - insideY / r.glossHeight);
                    cr = Lerp(cr, 255, k * 0.6f);
                    cg = Lerp(cg, 255, k * 0.6f);
                    cb = Lerp(cb, 255, k * 0.6f);
                }
                if (r.stripes > 0 && d < -bw)
                {
                    // x + y is constant along a diagonal, so at width 12 sums 0 to 11 are
                    // lightened and 12 to 23 are not.
                    float band = (x + y) / Math.Max(2, r.stripeWidth);
                    if (((int)MathF.Floor(band) & 1) == 0)
                    {
                        cr = Lerp(cr, 255, r.stripes);
                        cg = Lerp(cg, 255, r.stripes);
                        cb = Lerp(cb, 255, r.stripes);
                    }
                }
                float a = ca * cover;
                if (glow > 0 && d > 0)
                {
                    float g = Math.Clamp(1 - d / glow, 0, 1);
                    // Squaring softens the falloff: with glow 8 and d = 4, an opaque glow colour
                    // gives 255 * 0.25 * 0.6, about 38.
                    float ga = r.glowColor.a * g * g * 0.6f;
                    if (ga > a)
                    {
                        // The shape's colour keeps a share equal to its part of the final alpha,
                        // so the edge blends into the glow.
                        float t = a / Math.Max(1, ga);
                        cr = Lerp(r.glowColor.r, cr, t);
                        cg = Lerp(r.glowColor.g, cg, t);
                        cb = Lerp(r.glowColor.b, cb, t);
                        a = ga;
                    }
                }
                int i = (y * w + x) * 4;
                px[i] = ToByte(cr);
                px[i + 1] = ToByte(cg);
                px[i + 2] = ToByte(cb);
                px[i + 3] = ToByte(a);
            }
        }
        return img;
    }

    private static (float r, float g, float b, float a) Fill(ArtRecipe r, float x, float y, float w, float h)
    {
        float t = r.fill switch
        {
            FillKind.Vertical => y / Math.Max(1, h),
            FillKind.Horizontal => x / Math.Max(1, w),
            FillKind.Radial => Math.Clamp(MathF.Sqrt(Sq((x - w / 2) / (w / 2)) + Sq((y - h / 2) / (h / 2))), 0, 1),
            _ => 0,
        };
        // Pixels in the glow margin lie outside the shape's box and would otherwise run past the
        // end colours.
        t = Math.Clamp(t, 0, 1);
        return (Lerp(r.from.r, r.to.r, t), Lerp(r.from.g, r.to.g, t), Lerp(r.from.b, r.to.b, t), Lerp(r.from.a, r.to.a, t));
    }

    /// <summary>Signed distance from a point (relative to the centre) to a rounded rectangle of
    /// half size (hw, hh) and corner radius rad: negative inside.</summary>
    public static float RoundRectDistance(float x, float y, float hw, float hh, float rad)
    {
        // Measures from the inner box holding the corner centres. With half size 10 and radius 4,
        // the point (10, 0) gives 4 + 0 - 4 = 0, on the edge, and the centre gives 0 - 6 - 4 =
        // -10.
        float qx = MathF.Abs(x) - (hw - rad), qy = MathF.Abs(y) - (hh - rad);
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - rad;
    }

    private static float Sq(float v) => v * v;
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Clamps before the cast, which would otherwise wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
