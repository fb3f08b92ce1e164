namespace Wendmoor.Engine;

/// <summary>One custom property the map editor attached to a map, layer or object: its name, type
/// name ("string", "int", "float", "bool", "color", "file", "object") and value as text.</summary>
public sealed class TileMapProperty
{
    public string m_Name = "";
    public string m_Type = "string";
    public string m_Value = "";
}

/// <summary>The custom property set the map importer records on an imported map's scene object.</summary>
public sealed class TileMapProperties : Component
{
    public List<TileMapProperty> m_Properties = new();

    public bool TryGetCustomProperty(string name, out TileMapProperty? property)
    {
        foreach (var p in m_Properties)
            if (p.m_Name == name) { property = p; return true; }
        property = null;
        return false;
    }

    public bool HasProperty(string name) => TryGetCustomProperty(name, out _);

    public string GetString(string name, string defaultValue = "") =>
        TryGetCustomProperty(name, out var p) ? p!.m_Value : defaultValue;

    public int GetInt(string name, int defaultValue = 0) =>
        TryGetCustomProperty(name, out var p) && int.TryParse(p!.m_Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public float GetFloat(string name, float defaultValue = 0) =>
        TryGetCustomProperty(name, out var p) && float.TryParse(p!.m_Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public bool GetBool(string name, bool defaultValue = false) =>
        TryGetCustomProperty(name, out var p) && bool.TryParse(p!.m_Value, out bool v) ? v : defaultValue;
}
