using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace UtilityTool;

public static partial class CacheUtils
{
    /// <summary>The key-value store, read from <see cref="fileName"/> on first use. An absent,
    /// empty or unreadable file gives an empty store (the next save then replaces the file).</summary>
    public static JsonObject KvJsonData
    {
        get
        {
            if (jsonData == null) jsonData = LoadStore();
            return jsonData;
        }
    }

    /// <summary>The text form of the member <paramref name="key"/>; null when absent or null.</summary>
    public static string? ReadKeyValue(string key)
    {
        if (!KvJsonData.TryGetPropertyValue(key, out var node) || node == null) return null;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String) return value.GetValue<string>();
        return node.ToJsonString();
    }

    /// <summary>The member parsed as a decimal 32-bit integer, or <paramref name="defaultIntValue"/>.</summary>
    public static int GetInt(string key, int defaultIntValue)
    {
        string? text = ReadKeyValue(key);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : defaultIntValue;
    }

    /// <summary>Sets the member and writes the whole store (through <see cref="WriteText"/>).</summary>
    public static void SaveKeyValue(string key, string strValue)
    {
        KvJsonData[key] = strValue;
        WriteText(fileName, KvJsonData.ToJsonString());
    }

    private static JsonObject LoadStore()
    {
        try
        {
            string? text = ReadText(fileName);
            if (string.IsNullOrEmpty(text)) return new JsonObject();
            // Read member by member: a key written twice keeps its last value (a node tree parsed
            // in one go would throw at first use and the whole store would be lost).
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                var obj = new JsonObject();
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    try
                    {
                        obj[member.Name] = JsonRead.Parse(member.Value.GetRawText());
                    }
                    catch (JsonException e)
                    {
                        Debug.LogError("CacheTools: key-value file " + fileName + ": value of " + member.Name + " is dropped: " + e.Message);
                    }
                }
                return obj;
            }
            Debug.LogError("CacheTools: key-value file " + fileName + " does not hold a JSON object");
        }
        catch (Exception e)
        {
            Debug.LogError("CacheTools: cannot read key-value file " + fileName + ": " + e.Message);
        }
        return new JsonObject();
    }
}
