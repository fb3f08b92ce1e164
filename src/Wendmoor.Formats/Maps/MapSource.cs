using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.Formats.Maps;

/// <summary>The readable source of a scene map (game/map/{name}.json): {"name", "version",
/// "cellSize", "patterns": {kind: pattern id}, "legend": {character: cell}, "rows": [text]}.
/// Row r of "rows" is grid row r, character c of it grid column c. A legend cell is {"ground"
/// (a ground kind), "deco" (a prop name of the VillageProp table), "block", "gate", "spawn",
/// "outland"}. Cells whose ground is not "grass" go into the pattern named after their ground
/// kind; blocked cells into "blocked"; the flags into the patterns of the same name. The content
/// build turns it into the scene-map file; the dev game server walks its bots on it. A source that
/// is not one throws <see cref="InvalidDataException"/> naming the file.</summary>
public sealed class MapSource
{
    public sealed record Cell(string Ground, string? Deco, bool Block, bool Gate, bool Spawn, bool Outland);

    public required string Name { get; init; }
    public required int Version { get; init; }
    public required int CellSize { get; init; }
    public required int Rows { get; init; }
    public required int Columns { get; init; }
    public required Cell[] Cells { get; init; }
    public required IReadOnlyDictionary<string, int> Patterns { get; init; }

    public Cell At(int column, int row) => Cells[row * Columns + column];

    /// <summary>Reads and parses the source file at <paramref name="path"/>.</summary>
    public static MapSource Load(string path)
    {
        JsonNode? node;
        try
        {
            node = JsonRead.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }
        return Parse(node as JsonObject ?? throw new InvalidDataException($"{path} does not hold a JSON object"), path);
    }

    public static MapSource Parse(JsonObject o, string path)
    {
        string name = (string?)o["name"] ?? throw new InvalidDataException($"{path}: no \"name\"");
        int cell = (int?)o["cellSize"] ?? throw new InvalidDataException($"{path}: no \"cellSize\"");
        if (cell is < 8 or > 1024 || cell % 4 != 0) throw new InvalidDataException($"{path}: cellSize {cell} is not a multiple of 4 between 8 and 1024");
        var patterns = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (k, v) in o["patterns"] as JsonObject ?? throw new InvalidDataException($"{path}: no \"patterns\""))
        {
            int id = (int?)v ?? throw new InvalidDataException($"{path}: pattern {k} has no id");
            if (id is < short.MinValue or > short.MaxValue) throw new InvalidDataException($"{path}: pattern {k} has the id {id}, outside 16 bits");
            patterns[k] = id;
        }
        var legend = new Dictionary<char, Cell>();
        foreach (var (k, v) in o["legend"] as JsonObject ?? throw new InvalidDataException($"{path}: no \"legend\""))
        {
            if (k.Length != 1 || v is not JsonObject c) throw new InvalidDataException($"{path}: legend entry \"{k}\" is not one character with an object");
            legend[k[0]] = new Cell((string?)c["ground"] ?? "grass", (string?)c["deco"], (bool?)c["block"] ?? false,
                (bool?)c["gate"] ?? false, (bool?)c["spawn"] ?? false, (bool?)c["outland"] ?? false);
        }
        var rows = o["rows"] as JsonArray ?? throw new InvalidDataException($"{path}: no \"rows\"");
        if (rows.Count is 0 or > 255) throw new InvalidDataException($"{path}: a map has 1 to 255 rows");
        int columns = ((string?)rows[0])?.Length ?? 0;
        if (columns is 0 or > 255) throw new InvalidDataException($"{path}: a map has 1 to 255 columns");
        var cells = new Cell[rows.Count * columns];
        for (int r = 0; r < rows.Count; r++)
        {
            var text = (string?)rows[r] ?? "";
            if (text.Length != columns) throw new InvalidDataException($"{path}: row {r} has {text.Length} cells where row 0 has {columns}");
            for (int c = 0; c < columns; c++)
            {
                if (!legend.TryGetValue(text[c], out var cellKind))
                    throw new InvalidDataException($"{path}: row {r}, column {c}: the legend has no \"{text[c]}\"");
                cells[r * columns + c] = cellKind;
            }
        }
        foreach (var need in new[] { "blocked" })
            if (!patterns.ContainsKey(need)) throw new InvalidDataException($"{path}: the patterns lack \"{need}\"");
        return new MapSource
        {
            Name = name, Version = (int?)o["version"] ?? 1, CellSize = cell,
            Rows = rows.Count, Columns = columns, Cells = cells, Patterns = patterns,
        };
    }
}
