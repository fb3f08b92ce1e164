/*
 * Draws one isometric ground tile on a canvas as wide as the cell and half as high, plus the
 * slab's thickness. Tile paints from back to front: side faces, turf lip, top diamond, scattered
 * details, rim. Each step covers part of the one before, so the order matters. TopColor works out
 * the top pixel by pixel, using Diamond to turn canvas positions into ground directions, while
 * Details scatters its marks from a seeded random sequence. A new ground kind needs a case in
 * TopColor, which throws on names it does not know; side colours and details are optional.
 */
using System.Numerics;
using static Wendmoor.Content.Village.Canvas;

namespace Wendmoor.Content.Village;

/// <summary>Ground tiles: a diamond top of one cell (cell size × half of it) lit from the top
/// left, with a rim (light on the far edges, dark on the near ones) and the two near side faces
/// of the slab below it, so the ground reads as a raised isometric block at the map's edges.</summary>
public static class TileArt
{
    /// <summary>
    /// Height of the side faces in pixels. It adds to the canvas height and shifts the anchor that
    /// Tile returns.
    /// </summary>
    public const int Thickness = 14;

    public static ArtPiece Tile(string name, int cell, string kind, Palette pal, int seed)
    {
        int w = cell, h = cell / 2;
        var c = new Canvas(w, h + Thickness);
        var top = new[] { new Vector2(w / 2f, 0), new Vector2(w, h / 2f), new Vector2(w / 2f, h), new Vector2(0, h / 2f) };
        // The first two points of both side faces are the edge shared with the top; the turf lip
        // below relies on that order.
        var left = new[] { new Vector2(0, h / 2f), new Vector2(w / 2f, h), new Vector2(w / 2f, h + Thickness), new Vector2(0, h / 2f + Thickness) };
        var right = new[] { new Vector2(w / 2f, h), new Vector2(w, h / 2f), new Vector2(w, h / 2f + Thickness), new Vector2(w / 2f, h + Thickness) };
        var sideColor = kind switch { "water" => pal["water_deep"], "stone" => pal["stone_dark"], _ => pal["soil"] };
        // Integer division gives blocks of 3 × 2 pixels one noise value, so the soil looks grainy.
        // The base factor of 0.85 here against 0.62 on the right face puts the light on the left.
        c.Polygon(left, (x, y) => Shade(sideColor, 0.85f + 0.1f * Noise.Hash((int)x / 3, (int)y / 2, seed)));
        c.Polygon(right, (x, y) => Shade(sideColor, 0.62f + 0.1f * Noise.Hash((int)x / 3, (int)y / 2, seed + 1)));
        if (kind is "grass" or "meadow")
        {
            // A lip of turf over the soil.
            var lip = pal[kind == "meadow" ? "meadow" : "grass"];
            c.Polygon(new[] { left[0], left[1], left[1] + new Vector2(0, 4), left[0] + new Vector2(0, 4) }, Shade(lip, 0.8f));
            c.Polygon(new[] { right[0], right[1], right[1] + new Vector2(0, 4), right[0] + new Vector2(0, 4) }, Shade(lip, 0.62f));
        }
        c.Polygon(top, (x, y) => TopColor(kind, pal, seed, x, y, w, h));
        Details(c, kind, pal, seed, w, h);
        Rim(c, w, h);
        // The anchor is the centre of the top diamond, as a fraction measured from the canvas
        // bottom. A cell of 128 gives h = 64 and (32 + 14) / 78, about 0.59.
        return new ArtPiece(name, c, new Vector2(0.5f, (h / 2f + Thickness) / (h + Thickness)));
    }

    // Diamond coordinates: u along the far-left edge, v along the far-right edge, both 0..1.
    private static (float u, float v) Diamond(float x, float y, int w, int h)
    {
        // The top corner gives nx = 0, ny = -1 and so (0, 0); the right corner gives (0, 1), the
        // left one (1, 0) and the bottom one (1, 1).
        float nx = (x - w / 2f) / (w / 2f), ny = y / (h / 2f) - 1;
        return ((ny - nx + 1) / 2, (ny + nx + 1) / 2);
    }

    private static Vector4 TopColor(string kind, Palette pal, int seed, float x, float y, int w, int h)
    {
        var (u, v) = Diamond(x, y, w, h);
        // Falls from 1.08 at the far corner to 0.92 at the near one.
        float light = 1.08f - 0.16f * (u + v) / 2;
        // Doubling y squeezes the noise to half its height, matching the flattened diamond, so
        // patches seem to lie on the ground.
        float n = Noise.Fractal(x, y * 2, 10, seed);
        switch (kind)
        {
            case "grass":
            case "meadow":
                var g = Mix(pal[kind], pal[kind + "_light"], n);
                return Shade(g, light * (0.92f + 0.16f * Noise.Hash((int)x / 2, (int)y, seed)));
            case "path":
                var p = Mix(pal["path"], pal["path_light"], n);
                return Shade(p, light * (0.94f + 0.1f * Noise.Hash((int)x, (int)y, seed)));
            case "water":
                // Brings the sine into 0..1 for the mix; the seed shifts the phase, so tiles with
                // different seeds do not ripple alike.
                float wave = MathF.Sin((x * 0.12f + y * 0.35f) + seed) * 0.5f + 0.5f;
                var wc = Mix(pal["water"], pal["water_light"], 0.3f * n + 0.25f * wave);
                return Shade(wc, light);
            case "stone":
                // Flagstones: the diamond cut into 3 × 3 slabs with grout between them.
                float su = u * 3, sv = v * 3;
                float fu = su - MathF.Floor(su), fv = sv - MathF.Floor(sv);
                // Each slab has a 6% border on every side, so a joint between two slabs is 12% of
                // a slab wide. At u = 0.34, su is 1.02 and fu 0.02, which is grout.
                bool grout = fu < 0.06f || fu > 0.94f || fv < 0.06f || fv > 0.94f;
                // The whole-number parts pick the slab, so all its pixels share one tone and only
                // n varies within it.
                float slab = Noise.Hash((int)su, (int)sv, seed);
                var s = grout ? pal["stone_dark"] : Mix(pal["stone"], pal["stone_light"], slab * 0.7f + n * 0.3f);
                return Shade(s, light);
            default:
                throw new ArgumentException($"ground kind {kind} is not known");
        }
    }

    private static void Details(Canvas c, string kind, Palette pal, int seed, int w, int h)
    {
        // Marks use up this sequence in order, so adding or removing one draw moves every later
        // mark of the tile.
        var rnd = new Random(seed);
        // The sum is 1 on the diamond's edge; 0.82 keeps starting points clear of it. With w = 128
        // and h = 64, (100, 32) gives 0.56 and passes, while (100, 48) gives 1.06 and fails.
        bool InTop(float x, float y) => Math.Abs(x - w / 2f) / (w / 2f) + Math.Abs(y - h / 2f) / (h / 2f) <= 0.82f;
        switch (kind)
        {
            case "grass":
            case "meadow":
                // Points fall anywhere in the bounding box and misses are not retried. About a
                // third land inside, so some 9 of the 26 blades are drawn.
                for (int i = 0; i < 26; i++)
                {
                    float x = rnd.NextSingle() * w, y = rnd.NextSingle() * h;
                    if (!InTop(x, y)) continue;
                    var col = rnd.Next(3) == 0 ? Shade(pal[kind + "_light"], 1.15f) : Shade(pal[kind], 0.72f);
                    c.Line(new Vector2(x, y), new Vector2(x + rnd.NextSingle() * 3 - 1.5f, y - 3 - rnd.NextSingle() * 3), 1.3f, col);
                }
                if (kind == "meadow")
                    for (int i = 0; i < 5; i++)
                    {
                        float x = rnd.NextSingle() * w, y = rnd.NextSingle() * h;
                        if (InTop(x, y)) c.Ellipse(x, y, 1.8f, 1.4f, pal[rnd.Next(2) == 0 ? "flower_a" : "flower_b"]);
                    }
                break;
            case "path":
                for (int i = 0; i < 10; i++)
                {
                    float x = rnd.NextSingle() * w, y = rnd.NextSingle() * h;
                    if (!InTop(x, y)) continue;
                    float r = 1.5f + rnd.NextSingle() * 2;
                    // The darker, translucent ellipse goes first and slightly lower, so it shows
                    // as a shadow under the pebble.
                    c.Ellipse(x, y + 0.8f, r, r * 0.55f, Shade(pal["path"], 0.6f) with { W = 0.6f });
                    c.Ellipse(x, y, r, r * 0.55f, Mix(pal["stone_light"], pal["path_light"], rnd.NextSingle()));
                }
                break;
            case "water":
                for (int i = 0; i < 6; i++)
                {
                    float x = rnd.NextSingle() * w, y = rnd.NextSingle() * h;
                    if (!InTop(x, y)) continue;
                    c.Line(new Vector2(x - 6, y), new Vector2(x + 6, y - 1), 1.4f, pal["water_light"] with { W = 0.8f });
                }
                break;
        }
    }

    // A light line on the two far edges and a dark one on the two near edges of the top.
    private static void Rim(Canvas c, int w, int h)
    {
        // The corners are pulled in by 0.8, just over half the line width of 1.4, so the rim is
        // not cut off at the canvas border.
        var topV = new Vector2(w / 2f, 0.8f);
        var rightV = new Vector2(w - 0.8f, h / 2f);
        var bottomV = new Vector2(w / 2f, h - 0.8f);
        var leftV = new Vector2(0.8f, h / 2f);
        var lit = new Vector4(1, 1, 0.9f, 0.28f);
        var dark = new Vector4(0.05f, 0.06f, 0.02f, 0.35f);
        c.Line(leftV, topV, 1.4f, lit);
        c.Line(topV, rightV, 1.4f, lit);
        c.Line(leftV, bottomV, 1.4f, dark);
        c.Line(bottomV, rightV, 1.4f, dark);
    }
}
