using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.Content.Build;

/// <summary>Builds the packaged "Config" object from the framework's defaults, game/app/Config.json
/// over them, and the overrides.</summary>
public static class ConfigBuilder
{
    public static byte[] Build(string sourcePath, IReadOnlyDictionary<string, string>? overrides)
    {
        // The framework's boot keys first; the game's own keys over them.
        var config = File.Exists(ContentDefaults.ConfigPath) ? ContentJson.ReadObject(ContentDefaults.ConfigPath) : new JsonObject();
        if (File.Exists(sourcePath))
            foreach (var (key, value) in ContentJson.ReadObject(sourcePath))
                config[key] = value?.DeepClone();
        if (overrides != null)
        {
            var keys = new List<string>(overrides.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) config[k] = overrides[k];
        }
        return JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions { WriteIndented = true });
    }
}
