/*
 * Looks up one key of a JSON object and converts its value to the type asked for. A null object or
 * an absent key gives the caller's default. For a value of an unfit kind the numeric readers also
 * return the default, while GetBool returns false and GetString falls back to the JSON text.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameLib;

/// <summary>Typed reads of a JSON configuration object, shared by <see cref="GameConfig"/> and <see cref="WXConfig"/>.</summary>
internal static class ConfigValues
{
    public static string? GetString(JsonObject? config, string key, string? defReturn)
    {
        if (config == null || !config.TryGetPropertyValue(key, out var node)) return defReturn;
        // A present key holding JSON null reads as "", not as the default.
        if (node == null) return "";
        if (node is JsonValue v)
        {
            var kind = v.GetValueKind();
            if (kind == JsonValueKind.String) return v.GetValue<string>();
            if (kind == JsonValueKind.True) return "True";
            if (kind == JsonValueKind.False) return "False";
        }
        // Numbers, objects and arrays come back as their JSON text, so 30 gives "30".
        return node.ToJsonString();
    }

    public static bool GetBool(JsonObject? config, string key, bool defReturn)
    {
        if (config == null || !config.TryGetPropertyValue(key, out var node)) return defReturn;
        // The default covers only an absent key: the string "true" or the number 1 gives false
        // even when defReturn is true.
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.True;
    }

    public static int GetInt(JsonObject? config, string key, int defReturn)
    {
        if (config == null || !config.TryGetPropertyValue(key, out var node)) return defReturn;
        // 7 takes the first arm; 2.9 fails the int read and the second arm cuts it to 2; the
        // string "2.9" is not an integer text and gives the default.
        return node switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) => i,
            JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) => (int)d,
            JsonValue v when v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) => s,
            _ => defReturn,
        };
    }

    public static float GetFloat(JsonObject? config, string key, float defReturn)
    {
        if (config == null || !config.TryGetPropertyValue(key, out var node)) return defReturn;
        return node switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) => (float)d,
            JsonValue v when v.GetValueKind() == JsonValueKind.String && float.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) => s,
            _ => defReturn,
        };
    }
}
