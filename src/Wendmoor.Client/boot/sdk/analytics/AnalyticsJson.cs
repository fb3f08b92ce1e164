using System.Globalization;
using System.Text.Json;

namespace GameLib;

/// <summary>Property sets as the analytics SDK takes them: JSON object text decoded into
/// string-keyed dictionaries (nested objects become dictionaries, arrays lists; integers long,
/// other numbers double), and encoded back.</summary>
public static class AnalyticsJson
{
    /// <summary>Decodes a JSON object; throws <see cref="JsonException"/> for other text.</summary>
    public static Dictionary<string, object?> DecodeObject(string? text)
    {
        if (text == null) throw new JsonException("no properties (null text)");
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the properties are not a JSON object but " + doc.RootElement.ValueKind);
        return (Dictionary<string, object?>)Value(doc.RootElement)!;
    }

    public static string Encode(IReadOnlyDictionary<string, object?> properties) => JsonSerializer.Serialize(properties);

    private static object? Value(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var d = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) d[p.Name] = Value(p.Value);
                return d;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(Value(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                // Kept apart: a conditional of long and double would turn every integer into a double.
                if (e.TryGetInt64(out long l)) return l;
                return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>A property value as text (strings as they are, numbers in invariant form).</summary>
    public static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value),
    };
}
