namespace GameLib;

/// <summary>A row of the built-in "LangMap" table: a fragment of a device language name and the
/// language code used when the device language contains it.</summary>
public class LangMap
{
    public string lang = null!;
    public string langID = null!;
}
