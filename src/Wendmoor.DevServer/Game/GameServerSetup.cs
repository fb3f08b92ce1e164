using System.Globalization;
using System.Text.Json.Nodes;
using Wendmoor.Formats;
using Wendmoor.Formats.Schema;
using Wendmoor.Formats.Tables;

namespace Wendmoor.DevServer.Game;

/// <summary>Game server settings taken from the sample game's sources: the schema blob compiled
/// from game/schema, and the scrambling key of game/app/Config.json ("NetworkEncryptKey", decimal
/// or hexadecimal after "0x") when the client is built with one.</summary>
public static class GameServerSetup
{
    /// <summary>The settings, or null when the game has no schema. A schema that does not compile
    /// or lacks the served methods, or a key that does not parse, throws
    /// <see cref="InvalidDataException"/> saying why (never showing the key).
    /// <paramref name="schemaFolder"/> replaces game/schema (a game without a schema of its own
    /// uses the framework's).</summary>
    public static GameServerOptions? FromGameFolder(string gameFolder, string? schemaFolder = null)
    {
        string schema = schemaFolder ?? Path.Combine(gameFolder, "schema");
        if (!Directory.Exists(schema) || Directory.GetFiles(schema, "*.schema").Length == 0) return null;
        var options = new GameServerOptions();
        try
        {
            options.SchemaBlob = SchemaCompiler.CompileFolder(schema);
        }
        catch (SchemaException e)
        {
            throw new InvalidDataException("the schema does not compile: " + e.Message, e);
        }
        string config = Path.Combine(gameFolder, "app", "Config.json");
        if (File.Exists(config) && JsonRead.Parse(File.ReadAllText(config)) is JsonObject json
            && json["NetworkEncryptKey"] is JsonValue value)
        {
            if (!TryParseKey(value.ToString(), out uint key))
                throw new InvalidDataException("Config NetworkEncryptKey is not an unsigned 32-bit number");
            options.NetworkEncryptKey = key;
        }
        options.Village = VillageGrid.Load(Path.Combine(gameFolder, "map", "village.json"));
        options.BotNames = BotNames(Path.Combine(gameFolder, "tables", "client", "VillageName.csv"));
        // The services the server answers must be in the schema with the arguments it expects.
        _ = new GameServer(options, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        return options;
    }

    /// <summary>The "name" column of the name table, in order (empty when the table is missing).</summary>
    public static List<string> BotNames(string table)
    {
        var names = new List<string>();
        if (!File.Exists(table)) return names;
        TableText csv;
        try { csv = TableText.Parse(File.ReadAllText(table)); }
        catch (InvalidDataException e) { throw new InvalidDataException(table + " does not load as a table: " + e.Message, e); }
        int column = csv.Column("name");
        if (column < 0) throw new InvalidDataException(table + " has no name column");
        foreach (var row in csv.Rows)
            if (GameServices.IsValidAccount(row[column])) names.Add(row[column]);
        return names;
    }

    public static bool TryParseKey(string? text, out uint key)
    {
        key = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out key)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out key);
    }
}
