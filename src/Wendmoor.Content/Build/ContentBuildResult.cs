namespace Wendmoor.Content.Build;

/// <summary>Where a build put its outputs.</summary>
public sealed class ContentBuildResult
{
    public required string OutputFolder { get; init; }

    /// <summary>A local package-disk folder holding the entries as loose files
    /// ("public/zip/GameClient.zip", ...): what <c>DiskManager_Setup</c> is given when no CDN is used.</summary>
    public required string DiskFolder { get; init; }

    /// <summary>The app's built-in resources folder (holds "Config.json").</summary>
    public required string ResourcesFolder { get; init; }

    /// <summary>The packaged "Config" file.</summary>
    public required string ConfigPath { get; init; }

    /// <summary>False when the inputs were unchanged and nothing was written.</summary>
    public bool Rebuilt { get; init; }

    /// <summary>The disk entry names built, sorted.</summary>
    public required IReadOnlyList<string> Entries { get; init; }

    public required IReadOnlyList<string> Warnings { get; init; }
}
