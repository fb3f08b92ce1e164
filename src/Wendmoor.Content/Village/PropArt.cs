/*
 * Paints each prop on a canvas of its own, from back to front, because later paint covers earlier
 * paint: usually ground shadow, body, details and then the outline. Piece turns the ground point
 * used for drawing into the pivot, so moving that point moves the prop in the world. Colours come
 * mostly from the palette, and variation comes only from the seed, through Noise.Hash or a seeded
 * Random. Props that depend on the cell size treat a cell as a diamond twice as wide as it is
 * high.
 */
using System.Numerics;
using static Wendmoor.Content.Village.Canvas;

namespace Wendmoor.Content.Village;

/// <summary>Standing props of the village, lit from the top left: trees and bushes of shaded
/// spheres, houses as walled boxes with a hipped roof on a two-by-two cell footprint, fences and
/// the gate along a cell's edges, rocks and flowers. Each pivot is the centre of the cell the
/// prop stands on (for a house, its front cell).</summary>
public static class PropArt
{
    /// <summary>
    /// Points towards the light, with x to the right, y down and z towards the viewer; it has
    /// length 1 so that its dot product with a normal is a plain cosine.
    /// </summary>
    private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.75f));
    private static readonly Vector4 s_outline = new(0.09f, 0.07f, 0.05f, 0.85f);

    /// <summary>
    /// Turns a foot point counted from the top into a pivot counted from the bottom: the tree's
    /// (66, 172) on 132 × 184 becomes (0.5, 0.065).
    /// </summary>
    private static ArtPiece Piece(string name, Canvas c, float footX, float footY) =>
        new(name, c, new Vector2(footX / c.Width, (c.Height - footY) / c.Height));

    /// <summary>
    /// Alpha falls from 0.32 in the centre to 0.128 at the rim. Both lie below Outline's threshold
    /// of 0.5, so a shadow by itself gets no outline.
    /// </summary>
    private static void Shadow(Canvas c, float x, float y, float rx, float ry) =>
        c.Ellipse(x, y, rx, ry, (px, py) => new Vector4(0, 0, 0, 0.32f * (1 - 0.6f * (Sq((px - x) / rx) + Sq((py - y) / ry)))));

    /// <summary>A lit sphere: colour × (ambient + diffuse), with leaf speckles when <paramref name="speckle"/>.</summary>
    private static void Sphere(Canvas c, float cx, float cy, float r, Vector4 col, int seed, bool speckle)
    {
        c.Ellipse(cx, cy, r, r, (x, y) =>
        {
            float dx = (x - cx) / r, dy = (y - cy) / r;
            // Depth of the unit sphere at this pixel. Centres of rim pixels can lie just outside
            // the circle, so the root's argument is held at zero or above to avoid NaN.
            float dz = MathF.Sqrt(Math.Max(0, 1 - dx * dx - dy * dy));
            float lambert = Math.Max(0, Vector3.Dot(new Vector3(dx, dy, dz), s_light));
            // Brightness runs from 0.45 away from the light to 1.2 facing it; the middle of the
            // sphere gets about 0.95.
            float f = 0.45f + 0.75f * lambert;
            // Dividing by 3 gives each block of 3 × 3 pixels one hash, so the speckles, 0.85 to
            // 1.15, look like leaves and not like grain.
            if (speckle) f *= 0.85f + 0.3f * Noise.Hash((int)(x / 3), (int)(y / 3), seed);
            return Shade(col, f);
        });
    }

    public static ArtPiece Tree(string name, Palette pal, int seed)
    {
        var c = new Canvas(132, 184);
        float fx = 66, fy = 172;
        Shadow(c, fx + 6, fy, 40, 15);
        var bark = pal["bark"];
        c.Polygon(new[] { new Vector2(fx - 8, fy), new Vector2(fx + 8, fy), new Vector2(fx + 5, fy - 70), new Vector2(fx - 5, fy - 70) },
            (x, _) => Shade(bark, x < fx ? 1.1f : 0.7f));
        var leaf = pal[seed % 2 == 0 ? "leaf" : "leaf_alt"];
        var rnd = new Random(seed);
        // The darker side spheres come first so that the middle one overlaps them; it also hides
        // the top of the trunk.
        Sphere(c, fx - 26, fy - 78, 27, Shade(leaf, 0.85f), seed, true);
        Sphere(c, fx + 26, fy - 80, 28, Shade(leaf, 0.8f), seed + 1, true);
        Sphere(c, fx, fy - 100, 36, leaf, seed + 2, true);
        // The seed shifts the top sphere to between 12 and 5 pixels left of the trunk.
        Sphere(c, fx - 12 + rnd.Next(8), fy - 132, 27, Shade(leaf, 1.08f), seed + 3, true);
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    public static ArtPiece Pine(string name, Palette pal, int seed)
    {
        var c = new Canvas(110, 190);
        float fx = 55, fy = 178;
        Shadow(c, fx + 5, fy, 32, 12);
        c.Polygon(new[] { new Vector2(fx - 6, fy), new Vector2(fx + 6, fy), new Vector2(fx + 4, fy - 40), new Vector2(fx - 4, fy - 40) }, pal["bark"]);
        var leaf = pal["pine"];
        for (int i = 0; i < 4; i++)
        {
            // Tiers go from the bottom up, each overlapping the one below. Their bases lie at y
            // 150, 118, 86 and 54 and their half widths are 46, 37, 28 and 19; the last tip ends
            // at y 8, which leaves room for the outline.
            float baseY = fy - 28 - i * 32, half = 46 - i * 9, top = baseY - 58 + i * 4;
            // The two halves share the edge from the tip to the lowered middle of the base; the
            // lit left and dark right make the flat triangles look like a cone.
            c.Polygon(new[] { new Vector2(fx - half, baseY), new Vector2(fx, baseY + 8), new Vector2(fx, top) }, (x, y) => Shade(leaf, 1.05f + 0.1f * Noise.Hash((int)x / 3, (int)y / 3, seed)));
            c.Polygon(new[] { new Vector2(fx, baseY + 8), new Vector2(fx + half, baseY), new Vector2(fx, top) }, (x, y) => Shade(leaf, 0.7f + 0.1f * Noise.Hash((int)x / 3, (int)y / 3, seed)));
        }
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    public static ArtPiece Bush(string name, Palette pal, int seed)
    {
        var c = new Canvas(80, 60);
        float fx = 40, fy = 50;
        Shadow(c, fx + 3, fy, 30, 9);
        var leaf = pal["leaf"];
        Sphere(c, fx - 14, fy - 14, 15, Shade(leaf, 0.85f), seed, true);
        Sphere(c, fx + 14, fy - 14, 15, Shade(leaf, 0.8f), seed + 1, true);
        Sphere(c, fx, fy - 24, 18, leaf, seed + 2, true);
        c.Ellipse(fx - 6, fy - 30, 2.5f, 2.5f, pal["flower_a"]);
        c.Ellipse(fx + 9, fy - 22, 2.5f, 2.5f, pal["flower_a"]);
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    public static ArtPiece Rock(string name, Palette pal, int seed)
    {
        var c = new Canvas(76, 62);
        float fx = 38, fy = 50;
        Shadow(c, fx + 4, fy, 30, 9);
        var stone = pal["stone"];
        var pts = new[] { new Vector2(fx - 28, fy - 2), new Vector2(fx - 22, fy - 26), new Vector2(fx - 4, fy - 40), new Vector2(fx + 18, fy - 32), new Vector2(fx + 28, fy - 8), new Vector2(fx + 10, fy + 4) };
        // Brightness grows towards the top left: the clamped term is 0.5 at (38, 30), giving 0.85
        // before noise, and it can span 0.6 to 1.1.
        c.Polygon(pts, (x, y) => Shade(stone, 0.6f + 0.5f * Math.Clamp(((fx - x) + (fy - 20 - y)) / 60f + 0.5f, 0, 1) + 0.08f * Noise.Hash((int)x / 3, (int)y / 3, seed)));
        c.Line(new Vector2(fx - 4, fy - 40), new Vector2(fx + 2, fy - 6), 1.5f, Shade(stone, 0.55f) with { W = 0.7f });
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    public static ArtPiece StandingStone(string name, Palette pal, int seed)
    {
        var c = new Canvas(70, 130);
        float fx = 35, fy = 118;
        Shadow(c, fx + 6, fy, 28, 9);
        var stone = pal["stone_light"];
        // Two faces meet at x = fx, and the jump in brightness from about 1.0 to 0.68 there forms
        // the stone's front edge.
        c.Polygon(new[] { new Vector2(fx - 18, fy), new Vector2(fx - 14, fy - 96), new Vector2(fx, fy - 108), new Vector2(fx, fy + 5) }, (x, y) => Shade(stone, 1.0f + 0.1f * Noise.Hash((int)x / 3, (int)y / 4, seed)));
        c.Polygon(new[] { new Vector2(fx, fy + 5), new Vector2(fx, fy - 108), new Vector2(fx + 14, fy - 94), new Vector2(fx + 18, fy) }, (x, y) => Shade(stone, 0.68f + 0.1f * Noise.Hash((int)x / 3, (int)y / 4, seed)));
        c.Ellipse(fx - 7, fy - 60, 4, 6, pal["moss"] with { W = 0.8f });
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    public static ArtPiece Flowers(string name, Palette pal, int seed)
    {
        var c = new Canvas(64, 36);
        var rnd = new Random(seed);
        for (int i = 0; i < 9; i++)
        {
            // The ranges, x 10 to 54 and y 8 to 30, keep petals and stems on the canvas. Another
            // draw from rnd inside the loop would move the flowers after it.
            float x = 10 + rnd.NextSingle() * 44, y = 8 + rnd.NextSingle() * 22;
            c.Line(new Vector2(x, y + 5), new Vector2(x, y), 1.2f, Shade(pal["leaf"], 0.8f));
            c.Ellipse(x, y, 2.6f, 2.2f, pal[i % 3 == 0 ? "flower_b" : "flower_a"]);
            c.Ellipse(x - 0.6f, y - 0.6f, 0.9f, 0.9f, new Vector4(1, 1, 0.85f, 1));
        }
        return Piece(name, c, 32, 18);
    }

    /// <summary>A house on a two-by-two cell footprint: plastered walls (lit left wall with two
    /// windows, shaded right wall with a door), a hipped roof of tiles and a chimney.</summary>
    public static ArtPiece House(string name, int cell, Palette pal, string roofColor, int seed)
    {
        int w = cell * 2 + 16;
        var c = new Canvas(w, 330);
        float cx = w / 2f;
        float half = cell - 16, quarter = half / 2;           // footprint inset from the cell edges
        // The front corner rises by 8 because the inset of 16 halves vertically, which keeps the
        // walls centred on the full footprint. With cell 128 the quarter is 56, so the centre lies
        // at 310 - 56 = 254, the same as 318 - 64.
        var b = new Vector2(cx, c.Height - 12 - 8);               // front corner on the ground
        var l = b + new Vector2(-half, -quarter);
        var r = b + new Vector2(half, -quarter);
        var k = b + new Vector2(0, -2 * quarter);
        float wall = 86;
        // Negative because y grows downwards; multiples of it serve below as fractions of the wall
        // height.
        var up = new Vector2(0, -wall);
        Shadow(c, cx + 14, b.Y - quarter + 4, half + 20, quarter + 14);
        var plaster = pal["plaster"];
        c.Polygon(new[] { l, b, b + up, l + up }, (x, y) => Shade(plaster, 1.02f + 0.05f * Noise.Hash((int)x / 4, (int)y / 4, seed)));
        c.Polygon(new[] { b, r, r + up, b + up }, (x, y) => Shade(plaster, 0.72f + 0.05f * Noise.Hash((int)x / 4, (int)y / 4, seed)));
        // Timber corner posts and a sill beam.
        var wood = pal["wood"];
        c.Line(b, b + up, 5, Shade(wood, 0.8f));
        c.Line(l, l + up, 4, wood);
        c.Line(r, r + up, 4, Shade(wood, 0.7f));
        c.Line(l + up * 0.02f, b + up * 0.02f, 4, wood);
        c.Line(b + up * 0.02f, r + up * 0.02f, 4, Shade(wood, 0.7f));
        // Maps wall coordinates to the picture: u runs from the left corner to the front corner
        // and v from the ground to the eaves, so windows slant with the wall. OnRight does the
        // same from the front corner to the right one.
        Vector2 OnLeft(float u, float v) => l + (b - l) * u + up * v;
        Vector2 OnRight(float u, float v) => b + (r - b) * u + up * v;
        foreach (var u0 in new[] { 0.18f, 0.6f })
        {
            c.Polygon(new[] { OnLeft(u0, 0.42f), OnLeft(u0 + 0.24f, 0.42f), OnLeft(u0 + 0.24f, 0.78f), OnLeft(u0, 0.78f) }, pal["window"]);
            c.Polygon(new[] { OnLeft(u0 + 0.02f, 0.62f), OnLeft(u0 + 0.1f, 0.62f), OnLeft(u0 + 0.1f, 0.76f), OnLeft(u0 + 0.02f, 0.76f) }, Shade(pal["window"], 1.6f));
            c.Line(OnLeft(u0 + 0.12f, 0.42f), OnLeft(u0 + 0.12f, 0.78f), 2, wood);
            c.Line(OnLeft(u0 - 0.02f, 0.4f), OnLeft(u0 + 0.26f, 0.4f), 3, wood);
        }
        // Every fifth pixel column is darker, 0.62 against 0.72, which draws the gaps between
        // planks.
        c.Polygon(new[] { OnRight(0.36f, 0), OnRight(0.64f, 0), OnRight(0.64f, 0.62f), OnRight(0.36f, 0.62f) }, (x, y) => Shade(wood, 0.62f + 0.1f * ((int)x % 5 == 0 ? 0 : 1)));
        c.Ellipse(OnRight(0.58f, 0.3f).X, OnRight(0.58f, 0.3f).Y, 2, 2, pal["flower_b"]);
        c.Polygon(new[] { OnRight(0.72f, 0.42f), OnRight(0.9f, 0.42f), OnRight(0.9f, 0.72f), OnRight(0.72f, 0.72f) }, Shade(pal["window"], 0.8f));
        // Roof: eaves overhang the walls; the apex sits above the footprint's centre.
        float eave = 14;
        var lt = l + up + new Vector2(-eave, 0);
        var bt = b + up + new Vector2(0, eave / 2);
        var rt = r + up + new Vector2(eave, 0);
        var kt = k + up + new Vector2(0, -eave / 2);
        // The middle of l and r is the footprint's centre, so the apex stands 86 + 96 = 182 pixels
        // above it.
        var apex = (l + r) / 2 + up + new Vector2(0, -96);
        var roof = Canvas.Hex(roofColor);
        Func<float, float, Vector4> Tiles(float f, int s) => (x, y) =>
        {
            // Tile rows are 9 pixels high, counted down from the apex, and the first 18% of each
            // is a dark joint: 19 pixels down is band 2.11, a joint, while 20 pixels down is 2.22,
            // plain tile.
            float band = (y - apex.Y) / 9f;
            float rowShade = band - MathF.Floor(band) < 0.18f ? 0.78f : 1f;
            return Shade(roof, f * rowShade * (0.94f + 0.1f * Noise.Hash((int)x / 6, (int)band, s)));
        };
        c.Polygon(new[] { lt, bt, apex }, Tiles(1.05f, seed));
        c.Polygon(new[] { bt, rt, apex }, Tiles(0.7f, seed + 1));
        // Must follow the front slopes: with cell 128 this triangle lies wholly over the left one,
        // reaching from y 72 to 105 at the middle, and shows as a brighter strip along the roof's
        // left edge.
        c.Polygon(new[] { kt, lt, apex }, Tiles(1.18f, seed + 2));
        c.Line(bt, apex, 3, Shade(roof, 0.55f));
        // Chimney on the right slope.
        var ch = apex + (rt - apex) * 0.45f + new Vector2(0, -6);
        c.Polygon(new[] { ch + new Vector2(-9, 8), ch + new Vector2(0, 12), ch + new Vector2(0, -26), ch + new Vector2(-9, -30) }, pal["brick"]);
        c.Polygon(new[] { ch + new Vector2(0, 12), ch + new Vector2(9, 8), ch + new Vector2(9, -30), ch + new Vector2(0, -26) }, Shade(pal["brick"], 0.7f));
        c.Polygon(new[] { ch + new Vector2(-9, -30), ch + new Vector2(0, -26), ch + new Vector2(9, -30), ch + new Vector2(0, -34) }, Shade(pal["brick"], 0.45f));
        c.Outline(s_outline);
        // The front cell's centre is a quarter cell above the footprint's front corner.
        return Piece(name, c, cx, c.Height - 12 - cell / 4f);
    }

    /// <summary>A fence across one cell along the grid's x axis (<paramref name="alongX"/>) or y axis.</summary>
    public static ArtPiece Fence(string name, int cell, Palette pal, bool alongX)
    {
        var c = new Canvas(cell / 2 + 24, 96);
        float fx = c.Width / 2f, fy = 76;
        // Half the run along one cell edge, which is cell / 2 wide and cell / 4 high. With cell
        // 128 the step is (32, 16), so the ends lie at x 12 and 76 on a canvas 88 wide.
        var step = new Vector2(cell / 4f, cell / 8f);
        // Mirrors the run, so it goes down to the left instead of down to the right.
        if (!alongX) step.X = -step.X;
        var a = new Vector2(fx, fy) - step;
        var e = new Vector2(fx, fy) + step;
        var wood = pal["wood"];
        for (int rail = 0; rail < 2; rail++)
        {
            // The rails hang 18 and 38 pixels above the ground line, below the post tops at 50 to
            // 55.
            var lift = new Vector2(0, -18 - rail * 20);
            c.Line(a + lift, e + lift, 5, Shade(wood, 0.85f));
            c.Line(a + lift + new Vector2(0, -1.5f), e + lift + new Vector2(0, -1.5f), 1.5f, Shade(wood, 1.2f));
        }
        // Posts cover the rails, and they go from the farthest to the nearest because a is always
        // higher on the screen than e.
        foreach (var p in new[] { a, (a + e) / 2, e })
        {
            c.Polygon(new[] { p + new Vector2(-4, 2), p + new Vector2(4, 2), p + new Vector2(4, -50), p + new Vector2(0, -55), p + new Vector2(-4, -50) },
                (x, _) => Shade(wood, x < p.X ? 1.1f : 0.72f));
        }
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    /// <summary>The village gate: two posts and a beam with a sign, across a cell along the grid's y axis.</summary>
    public static ArtPiece Gate(string name, int cell, Palette pal)
    {
        var c = new Canvas(cell + 20, 190);
        float fx = c.Width / 2f, fy = 172;
        // Keeps the 2:1 slant of the ground but spans about 0.77 of a cell, wider than a fence.
        // Since x is negative, a is the right, farther post and e the left, nearer one.
        var step = new Vector2(-cell / 2.6f, cell / 5.2f);
        var a = new Vector2(fx, fy) - step;
        var e = new Vector2(fx, fy) + step;
        var wood = pal["wood"];
        foreach (var p in new[] { a, e })
            c.Polygon(new[] { p + new Vector2(-6, 3), p + new Vector2(6, 3), p + new Vector2(6, -130), p + new Vector2(-6, -130) }, (x, _) => Shade(wood, x < p.X ? 1.05f : 0.7f));
        c.Line(a + new Vector2(-14, -124), e + new Vector2(14, -124), 10, Shade(wood, 0.9f));
        c.Line(a + new Vector2(-14, -128), e + new Vector2(14, -128), 3, Shade(wood, 1.25f));
        // The sign hangs from the middle of the gate, 104 pixels up, and is painted after the beam
        // so that it lies on top.
        var mid = (a + e) / 2 + new Vector2(0, -104);
        c.Polygon(new[] { mid + new Vector2(-24, -8), mid + new Vector2(24, -20), mid + new Vector2(24, 2), mid + new Vector2(-24, 14) }, pal["plaster"]);
        c.Line(mid + new Vector2(-14, -1), mid + new Vector2(14, -8), 2.5f, Shade(wood, 0.6f));
        c.Outline(s_outline);
        return Piece(name, c, fx, fy);
    }

    /// <summary>The tapped cell's marker: a gold diamond ring flat on the ground.</summary>
    public static ArtPiece Ring(string name, int cell)
    {
        var c = new Canvas(cell, cell / 2);
        float w = cell, h = cell / 2f;
        // Tests a diamond by the sum of scaled distances; at s = 1 its corners touch the middles
        // of the canvas edges.
        bool Ring(float x, float y, float s) => Math.Abs(x - w / 2) / (w / 2 * s) + Math.Abs(y - h / 2) / (h / 2 * s) <= 1;
        // The ring is the larger diamond minus the smaller: with cell 128 it runs from about 43.5
        // to 55 pixels from the centre along x. The faint fill below stops at 0.66, just short of
        // it.
        c.Fill((x, y) => Ring(x, y, 0.86f) && !Ring(x, y, 0.68f), (_, _) => new Vector4(1, 0.86f, 0.35f, 0.95f));
        c.Fill((x, y) => Ring(x, y, 0.66f), (_, _) => new Vector4(1, 0.9f, 0.5f, 0.22f));
        return new ArtPiece(name, c, new Vector2(0.5f, 0.5f));
    }

    /// <summary>The route's texture: one soft gold dot, repeated along flow lines.</summary>
    public static ArtPiece RouteDot(string name)
    {
        var c = new Canvas(32, 32);
        c.Ellipse(16, 16, 9, 9, (x, y) => new Vector4(1, 0.85f, 0.3f, 0.35f));
        // The highlight sits 2 pixels up and left of the centre, and its colour turns fully gold
        // about 5.5 pixels away, where the squared distance reaches 30; Mix clamps anything
        // beyond.
        c.Ellipse(16, 16, 5.5f, 5.5f, (x, y) => Mix(new Vector4(1, 1, 0.9f, 1), new Vector4(1, 0.8f, 0.25f, 1), (Sq(x - 14) + Sq(y - 14)) / 30f));
        return new ArtPiece(name, c, new Vector2(0.5f, 0.5f));
    }
}
