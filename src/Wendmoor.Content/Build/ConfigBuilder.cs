using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.Content.Build;

/// <summary>Builds the packaged "Config" object from game/app/Config.json and the overrides.</summary>
public static class ConfigBuilder
{
    public static byte[] Build(string sourcePath, IReadOnlyDictionary<string, string>? overrides)
    {
        JsonObject config;
        if (File.Exists(sourcePath))
        {
            config = ContentJson.ReadObject(sourcePath);
        }
        else
        {
            config = new JsonObject();
        }
        if (overrides != null)
        {
            var keys = new List<string>(overrides.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) config[k] = overrides[k];
        }
        return JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions { WriteIndented = true });
    }
}
