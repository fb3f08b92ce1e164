/*
 * Keeps colours in one row-major array, with y growing downwards, and paints on it. Polygon,
 * Ellipse and Line each reduce their shape to an inside test plus a bounding box and hand both to
 * Fill, which measures the coverage of each pixel and passes the result to Blend. Outline reads
 * the alpha already painted, so it belongs after the shapes it should surround. ToRgba turns the
 * floats into bytes at the end.
 */
using System.Numerics;

namespace Wendmoor.Content.Village;

/// <summary>A float RGBA picture that generated art is painted on, top row first. Shapes are
/// filled with 4 × 4 supersampling, so edges come out smooth; paint is blended over what is
/// already there ("over" compositing with straight alpha).</summary>
public sealed class Canvas
{
    private readonly Vector4[] _px;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentException($"bad canvas size {width}x{height}");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector4 this[int x, int y]
    {
        // Callers keep x within 0..Width-1: only the flat index is bounds-checked, so x equal to
        // Width would address the next row.
        get => _px[y * Width + x];
        set => _px[y * Width + x] = value;
    }

    /// <summary>Fills the pixels inside <paramref name="inside"/> (tested at 16 points a pixel)
    /// with the colour <paramref name="paint"/> gives for the pixel centre.</summary>
    public void Fill(Func<float, float, bool> inside, Func<float, float, Vector4> paint, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        // The box only saves testing pixels far from the shape; it must enclose the shape, or the
        // shape is cut off.
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        // The limits are cut to the canvas size before the cast, because the default
        // float.MaxValue does not fit an int.
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Min(maxX, Width))), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Min(maxY, Height)));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                if (hits == 0) continue;
                var c = paint(x + 0.5f, y + 0.5f);
                // Coverage scales the alpha: 8 hits of 16 on a colour with alpha 0.5 blend at
                // 0.25.
                Blend(x, y, c with { W = c.W * hits / 16f });
            }
    }

    public void Blend(int x, int y, Vector4 c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || c.W <= 0) return;
        ref var d = ref _px[y * Width + x];
        // Alpha 0.5 over alpha 0.5 gives 0.5 + 0.5 × 0.5 = 0.75. The colour sum below is weighted
        // by alpha, so dividing by 0.75 brings it back to straight alpha.
        float a = c.W + d.W * (1 - c.W);
        if (a <= 0) { d = Vector4.Zero; return; }
        var rgb = (new Vector3(c.X, c.Y, c.Z) * c.W + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - c.W)) / a;
        d = new Vector4(rgb, a);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Func<float, float, Vector4> paint)
    {
        // A lambda cannot capture a span, so the points are copied to an array first.
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        Fill((x, y) => InPolygon(pts, x, y), paint, minX - 1, minY - 1, maxX + 1, maxY + 1);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Vector4 color) => Polygon(points, (_, _) => color);

    public void Ellipse(float cx, float cy, float rx, float ry, Func<float, float, Vector4> paint) =>
        Fill((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1, paint, cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1);

    public void Ellipse(float cx, float cy, float rx, float ry, Vector4 color) => Ellipse(cx, cy, rx, ry, (_, _) => color);

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Vector4 color)
    {
        float r = width / 2;
        var d = b - a;
        // The lower limit avoids dividing by zero when a equals b; the line then becomes a dot of
        // radius r.
        float len2 = Math.Max(1e-6f, d.LengthSquared());
        Fill((x, y) =>
        {
            var p = new Vector2(x, y) - a;
            // Clamping makes an end point the nearest point for anything beyond it, which rounds
            // the ends.
            float t = Math.Clamp(Vector2.Dot(p, d) / len2, 0, 1);
            return (p - d * t).LengthSquared() <= r * r;
        }, (_, _) => color, Math.Min(a.X, b.X) - r - 1, Math.Min(a.Y, b.Y) - r - 1, Math.Max(a.X, b.X) + r + 1, Math.Max(a.Y, b.Y) + r + 1);
    }

    /// <summary>Draws a dark outline one pixel outside every opaque region (for readable silhouettes).</summary>
    public void Outline(Vector4 color, float threshold = 0.5f)
    {
        // Neighbours are read from a snapshot; otherwise fresh outline pixels could count as
        // opaque and the outline would spread.
        var copy = (Vector4[])_px.Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (copy[y * Width + x].W >= threshold) continue;
                float best = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                        best = Math.Max(best, copy[ny * Width + nx].W);
                    }
                if (best >= threshold)
                {
                    var under = copy[y * Width + x];
                    _px[y * Width + x] = under;
                    Blend(x, y, color with { W = color.W * best });
                }
            }
    }

    /// <summary>Copies this picture into <paramref name="target"/> with its top-left corner at (x, y).</summary>
    public void CopyTo(Canvas target, int x, int y)
    {
        // Pixels are overwritten, not blended, and nothing is clipped, so the picture must fit
        // inside the target.
        for (int j = 0; j < Height; j++)
            for (int i = 0; i < Width; i++)
                target[x + i, y + j] = this[i, j];
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            // Clamping comes first because a value outside 0..1 would not fit a byte.
            var c = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(c.X * 255);
            bytes[i * 4 + 1] = (byte)MathF.Round(c.Y * 255);
            bytes[i * 4 + 2] = (byte)MathF.Round(c.Z * 255);
            bytes[i * 4 + 3] = (byte)MathF.Round(c.W * 255);
        }
        return bytes;
    }

    public static float Sq(float v) => v * v;

    public static bool InPolygon(Vector2[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            // Counts the edges crossed to the right of the point; an odd number means inside. The
            // one-sided comparison skips horizontal edges, so the division never meets a zero
            // height.
            if ((pts[i].Y > y) != (pts[j].Y > y)
                && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>"#rrggbb" → colour (opaque).</summary>
    public static Vector4 Hex(string hex, float alpha = 1)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw new ArgumentException($"colour \"{hex}\" is not #rrggbb");
        // "#5d9b3c" gives 93, 155 and 60, each divided by 255: about 0.36, 0.61 and 0.24.
        return new Vector4((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f, alpha);
    }

    /// <summary>
    /// Scales the colour but keeps alpha; factors above 1 brighten until a channel reaches 1.
    /// </summary>
    public static Vector4 Shade(Vector4 c, float f) => new(Math.Clamp(c.X * f, 0, 1), Math.Clamp(c.Y * f, 0, 1), Math.Clamp(c.Z * f, 0, 1), c.W);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
}
