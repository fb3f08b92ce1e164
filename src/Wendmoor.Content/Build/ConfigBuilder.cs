/*
 * Layers up to three sources by top-level key, a later value replacing the earlier one whole,
 * nested objects included. Absent files are skipped.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wendmoor.Content.Build;

/// <summary>Builds the packaged "Config" object: the framework's default configuration, the
/// members of game/app/Config.json over it, then the overrides.</summary>
public static class ConfigBuilder
{
    public static byte[] Build(string sourcePath, IReadOnlyDictionary<string, string>? overrides, string? defaultsPath = null)
    {
        var config = defaultsPath != null && File.Exists(defaultsPath) ? ContentJson.ReadObject(defaultsPath) : new JsonObject();
        if (File.Exists(sourcePath))
        {
            // Cloned because a JsonNode can have only one parent; assigning the attached value
            // directly would throw.
            foreach (var (key, value) in ContentJson.ReadObject(sourcePath).ToList()) config[key] = value?.DeepClone();
        }
        if (overrides != null)
        {
            // Sorted so that added keys land in the same order whatever the dictionary's
            // enumeration order.
            var keys = new List<string>(overrides.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys) config[k] = overrides[k];
        }
        return JsonSerializer.SerializeToUtf8Bytes(config, new JsonSerializerOptions { WriteIndented = true });
    }
}
