using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The JSON call objects that pass between the client and the platform side.</summary>
internal static class SdkJson
{
    /// <summary>The text as a JSON object; false (with the reason) for anything else.</summary>
    public static bool TryParseObject(string? text, out JsonObject json, out string error)
    {
        json = null!;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            if (JsonRead.Parse(text) is JsonObject o)
            {
                json = o;
                error = "";
                return true;
            }
            error = "not a JSON object";
        }
        catch (JsonException e)
        {
            error = e.Message;
        }
        return false;
    }

    /// <summary>The text of the member <paramref name="key"/> (numbers and literals as their JSON
    /// text), or null when the object has no such member or it is null.</summary>
    public static string? Text(JsonObject json, string key)
    {
        if (!json.TryGetPropertyValue(key, out var node) || node == null) return null;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node.ToJsonString();
    }

    /// <summary>The member as a 32-bit integer (a number or a decimal string); null otherwise.</summary>
    public static int? Int(JsonObject json, string key)
    {
        if (!json.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return null;
        if (v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out double d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            return null;
        }
        if (v.GetValueKind() == JsonValueKind.String
            && int.TryParse(v.GetValue<string>(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s))
            return s;
        return null;
    }
}
