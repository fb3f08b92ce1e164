namespace Wendmoor.Formats.Lang;

/// <summary>Where the localisation data lives, for the content build that writes it and the client
/// that reads it.</summary>
public static class LangFiles
{
    /// <summary>The built-in resource that maps languages to their tables.</summary>
    public const string MapAsset = "LangMap";

    /// <summary>The bundle asset of one language's text table, filled with the language name.</summary>
    public const string TextAssetFormat = "Assets/Lang/{0}.txt";
}
