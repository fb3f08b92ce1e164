/*
 * Reads a package's JSON text into dictionaries keyed by item name, which UiPackage and
 * ComponentBuilder then look things up in. Parse checks the format and turns art and file entries
 * into typed records, but keeps each component as raw JSON, to be read each time one is built.
 * Structural mistakes throw inside and leave Parse as a null result with a message. The small
 * value readers at the end are shared with ComponentBuilder and answer a missing or mistyped value
 * with a fallback or null.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace Wendmoor.UI;

/// <summary>A file of a package fetched through its load callback.</summary>
internal sealed record PackageFile(string file, string ext, (float, float, float, float)? scale9, int size);

/// <summary>The parsed "{name}_ui.json" of a package (the format is in docs/formats.md).</summary>
internal sealed class PackageDescription
{
    /// <summary>
    /// Compared for equality, so both lower and higher numbers are refused.
    /// </summary>
    public const int FormatVersion = 1;

    public string name = "";
    public string id = "";
    /// <summary>
    /// Item names are case-sensitive in all these tables. When art and images hold the same name,
    /// UiPackage finds the art first.
    /// </summary>
    public readonly Dictionary<string, ArtRecipe> art = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PackageFile> images = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PackageFile> fonts = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PackageFile> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// These nodes are read again for every object created, so code that builds from them must not
    /// change them.
    /// </summary>
    public readonly Dictionary<string, JsonObject> components = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns null exactly when the text is refused, with the reason in error; on success error is
    /// empty.
    /// </summary>
    public static PackageDescription? Parse(string json, out string error)
    {
        error = "";
        JsonNode? root;
        try { root = JsonRead.Parse(json, lenient: true); }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        if (root is not JsonObject o)
        {
            error = "the description is not a JSON object";
            return null;
        }
        try
        {
            var d = new PackageDescription();
            // A missing or non-numeric format reads as 0 and is refused by the next check.
            int format = o["format"] is JsonValue fv && fv.TryGetValue(out int f) ? f : 0;
            if (format != FormatVersion) throw new FormatException($"unsupported format {format} (expected {FormatVersion})");
            d.name = Str(o, "name") ?? throw new FormatException("no \"name\"");
            d.id = Str(o, "id") ?? "";
            if (o["art"] is JsonObject art)
                foreach (var (k, v) in art) d.art[k] = ReadRecipe(k, v as JsonObject ?? throw new FormatException($"art {k} is not an object"));
            ReadFiles(o, "images", d.images);
            ReadFiles(o, "fonts", d.fonts);
            ReadFiles(o, "sounds", d.sounds);
            // The art and file sections may be absent, but a package needs at least one component.
            if (o["components"] is not JsonObject comps || comps.Count == 0) throw new FormatException("no \"components\"");
            foreach (var (k, v) in comps) d.components[k] = v as JsonObject ?? throw new FormatException($"component {k} is not an object");
            return d;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
        {
            // The partly filled description is dropped. Exception types outside the filter pass
            // through to the caller.
            error = e.Message;
            return null;
        }
    }

    private static void ReadFiles(JsonObject o, string key, Dictionary<string, PackageFile> into)
    {
        if (o[key] is not JsonObject files) return;
        foreach (var (k, v) in files)
        {
            if (v is not JsonObject f) throw new FormatException($"{key}.{k} is not an object");
            var file = Str(f, "file") ?? throw new FormatException($"{key}.{k} has no \"file\"");
            // The name goes to the load callback, which may put a folder in front of it, so it
            // must stay relative: "icons/coin" passes, "../coin" throws. Two dots in a row are
            // refused anywhere, even in "a..b".
            if (file.Contains("..", StringComparison.Ordinal) || file.StartsWith('/') || file.Contains('\\'))
                throw new FormatException($"{key}.{k}: file name {file} leaves the package");
            // Joined to the file name as it stands, so it has to bring its own dot.
            var ext = Str(f, "ext") ?? "";
            (float, float, float, float)? grid = null;
            // Any count other than four leaves the image without nine-slice margins.
            if (f["scale9"] is JsonArray g && g.Count == 4) grid = (Num(g[0]), Num(g[1]), Num(g[2]), Num(g[3]));
            into[k] = new PackageFile(file, ext, grid, (int)Num(f["size"], 32));
        }
    }

    /// <summary>
    /// Absent keys take the defaults given here. "scale9" is stored inverted: leaving it out keeps
    /// the nine-slice margins, and only false turns on plain stretching.
    /// </summary>
    private static ArtRecipe ReadRecipe(string key, JsonObject a)
    {
        var r = new ArtRecipe
        {
            width = (int)Num(a["width"], 64),
            height = (int)Num(a["height"], 64),
            radius = Num(a["radius"]),
            gloss = Num(a["gloss"]),
            glossHeight = Num(a["glossHeight"], 0.5f),
            stripes = Num(a["stripes"]),
            stripeWidth = Num(a["stripeWidth"], 12),
            glow = Num(a["glow"]),
            glowColor = Col(a["glowColor"], Color32.White),
            plainStretch = !Bool(a["scale9"], true),
        };
        // Each side must be 1 to 4096 after the fraction is cut off, so 0.5 becomes 0 and is
        // refused.
        if (r.width <= 0 || r.height <= 0 || r.width > 4096 || r.height > 4096) throw new FormatException($"art {key}: bad size");
        // The fill is either a colour string, which means solid, or an object with a type and
        // colours. With neither, the recipe keeps its initial fill.
        switch (a["fill"])
        {
            case JsonValue v:
                r.fill = FillKind.Solid;
                r.from = r.to = Col(v, Color32.White);
                break;
            case JsonObject fo:
                r.fill = (Str(fo, "type") ?? "solid") switch
                {
                    "vertical" => FillKind.Vertical,
                    "horizontal" => FillKind.Horizontal,
                    "radial" => FillKind.Radial,
                    "solid" => FillKind.Solid,
                    var other => throw new FormatException($"art {key}: unknown fill type {other}"),
                };
                // "color" stands in for "from", and a missing "to" repeats the first colour, so a
                // gradient given one colour comes out even.
                r.from = Col(fo["from"] ?? fo["color"], Color32.White);
                r.to = Col(fo["to"], r.from);
                break;
        }
        if (a["border"] is JsonObject b)
        {
            r.borderWidth = Num(b["width"], 1);
            r.borderColor = Col(b["color"], Color32.Black);
        }
        return r;
    }

    /// <summary>
    /// A number or boolean under the key gives null, just like a missing key.
    /// </summary>
    internal static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Takes a JSON number or a string holding one. The invariant culture makes "12.5" read the
    /// same on every machine.
    /// </summary>
    internal static float Num(JsonNode? n, float fallback = 0)
    {
        if (n is not JsonValue v) return fallback;
        if (v.TryGetValue(out double d)) return (float)d;
        if (v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return fallback;
    }

    /// <summary>
    /// Only a JSON true or false counts; the string "true" gives the fallback.
    /// </summary>
    internal static bool Bool(JsonNode? n, bool fallback) => n is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    internal static Color32 Col(JsonNode? n, Color32 fallback) =>
        n is JsonValue v && v.TryGetValue(out string? s) && ColorParser.TryParse(s, out var c) ? c : fallback;
}
