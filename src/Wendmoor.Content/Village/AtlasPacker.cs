/*
 * Lays pictures out on one sheet in two passes. The first sorts a copy of the list and gives every
 * picture a spot; the second copies the pixels and writes the JSON in the caller's order. The
 * spots are looked up by picture name, so names must be unique. Layout counts y from the top,
 * while the published rectangles count it from the bottom.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Wendmoor.Content.Art;

namespace Wendmoor.Content.Village;

/// <summary>Packs pictures into one texture by shelves (tallest first, 2 pixels of padding
/// against bleeding) and writes the texture as PNG and the atlas asset (kind "atlas": its
/// texture and every sprite's name, rectangle from the bottom left and pivot).</summary>
public static class AtlasPacker
{
    public const int Padding = 2;

    public sealed record Packed(byte[] Png, byte[] AtlasJson, int Width, int Height, IReadOnlyDictionary<string, (int X, int Y, int W, int H)> Rects);

    public static Packed Pack(IReadOnlyList<ArtPiece> pieces, string textureAsset, int width)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pieces)
            if (!names.Add(p.Name)) throw new ArgumentException($"two pictures are named {p.Name}");
        var order = new List<ArtPiece>(pieces);
        // The name breaks ties between equal heights, so the layout does not depend on the input
        // order.
        order.Sort((a, b) => b.Pixels.Height != a.Pixels.Height ? b.Pixels.Height.CompareTo(a.Pixels.Height) : string.CompareOrdinal(a.Name, b.Name));
        var spots = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        int x = 0, y = 0, shelf = 0;
        foreach (var p in order)
        {
            // The padding lies to the right and below and counts towards the width: a 256 wide
            // atlas takes pictures up to 254 wide.
            int w = p.Pixels.Width + Padding, h = p.Pixels.Height + Padding;
            if (w > width) throw new ArgumentException($"picture {p.Name} is wider than the atlas");
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            spots[p.Name] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // The height doubles until the last shelf fits, so 300 used rows give 512; past 4096 the
        // Canvas constructor throws.
        int height = 1;
        while (height < y + shelf) height *= 2;
        var sheet = new Canvas(width, height);
        var rects = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        var json = new StringBuilder();
        json.Append("{\"texture\":").Append(JsonSerializer.Serialize(textureAsset)).Append(",\"sprites\":[");
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var (px, py) = spots[p.Name];
            p.Pixels.CopyTo(sheet, px, py);
            // Flips top-down to bottom-up: in a 256 high sheet, a 100 high picture at py 0 gets
            // bottom 156.
            int bottom = height - py - p.Pixels.Height;
            rects[p.Name] = (px, bottom, p.Pixels.Width, p.Pixels.Height);
            if (i > 0) json.Append(',');
            json.Append("{\"name\":").Append(JsonSerializer.Serialize(p.Name))
                .Append(",\"rect\":[").Append(px).Append(',').Append(bottom).Append(',').Append(p.Pixels.Width).Append(',').Append(p.Pixels.Height).Append(']')
                .Append(",\"pivot\":[").Append(F(p.Pivot.X)).Append(',').Append(F(p.Pivot.Y)).Append("]}");
        }
        json.Append("]}");
        return new Packed(PngWriter.Encode(width, height, sheet.ToRgba()), Encoding.UTF8.GetBytes(json.ToString()), width, height, rects);
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot; a comma would split the JSON number
    /// in two.
    /// </summary>
    private static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
}
