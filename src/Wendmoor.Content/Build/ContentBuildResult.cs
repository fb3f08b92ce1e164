namespace Wendmoor.Content.Build;

/// <summary>Where a build put its outputs.</summary>
public sealed class ContentBuildResult
{
    public required string OutputFolder { get; init; }

    /// <summary>A local package-disk folder holding the entries as loose files
    /// ("public/zip/GameClient.zip", ...): what <c>DiskManager_Setup</c> is given when no CDN is used.</summary>
    public required string DiskFolder { get; init; }

    /// <summary>The CDN root: "{CdnFolder}/{Platform}/" holds the version file, the snapshot and
    /// the packages. The dev server serves it under "/res/".</summary>
    public required string CdnFolder { get; init; }

    /// <summary>The installed app's data folder: "Resources/", "assets/CommonDisk_Android.qpk" and
    /// the other app files.</summary>
    public required string AppFolder { get; init; }

    /// <summary>The app's built-in resources folder (holds "Config.json").</summary>
    public required string ResourcesFolder { get; init; }

    /// <summary>The packaged "Config" file.</summary>
    public required string ConfigPath { get; init; }

    /// <summary>The read-only package string the client mounts: "@path{AppFolder};assets/CommonDisk_Android.qpk".</summary>
    public string ReadOnlyDisk => "@path" + AppFolder + ";" + Packaging.PackageSetBuilder.ReadOnlyMember;

    public required string Platform { get; init; }

    /// <summary>The resource version of the snapshot.</summary>
    public required uint Version { get; init; }

    /// <summary>"public/TimeSnaper_{Platform}".</summary>
    public required string SnapshotName { get; init; }

    /// <summary>False when the inputs were unchanged and nothing was written.</summary>
    public bool Rebuilt { get; init; }

    /// <summary>The disk entry names built, sorted.</summary>
    public required IReadOnlyList<string> Entries { get; init; }

    /// <summary>The snapshot's packages: file (relative to the CDN platform folder), group,
    /// required, shipped in the read-only package, size.</summary>
    public required IReadOnlyList<BuiltPackage> Packages { get; init; }

    public required IReadOnlyList<string> Warnings { get; init; }
}

public sealed record BuiltPackage(string File, string Group, bool Required, bool Shipped, long Size);
