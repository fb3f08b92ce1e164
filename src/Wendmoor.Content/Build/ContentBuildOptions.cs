namespace Wendmoor.Content.Build;

/// <summary>What to build and where.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The sample game's source folder (holds lua/, app/, ...).</summary>
    public required string GameFolder { get; init; }

    /// <summary>Where the outputs go (a folder under out/).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The resource platform name used in package paths.</summary>
    public string Platform { get; init; } = "Android";

    /// <summary>Members set in (or added to) the packaged "Config" object, as strings; the desktop
    /// host puts the dev server's URLs here.</summary>
    public IReadOnlyDictionary<string, string>? ConfigOverrides { get; init; }

    /// <summary>Rebuild even when the inputs are unchanged.</summary>
    public bool Force { get; init; }
}
