namespace Wendmoor.Content.Packaging;

/// <summary>What the CDN serves and the app ships for one build: the files under the CDN's
/// platform folder (packages, the snapshot and its version file), the snapshot's version, and
/// the read-only package.</summary>
public sealed class PackageSet
{
    public required uint Version { get; init; }

    /// <summary>"public/TimeSnaper_{platform}", the name the client mounts.</summary>
    public required string SnapshotName { get; init; }

    /// <summary>Files relative to "{cdn}/{platform}/", in ordinal order.</summary>
    public required SortedDictionary<string, byte[]> CdnFiles { get; init; }

    /// <summary>The app's "assets/CommonDisk_Android.qpk".</summary>
    public required byte[] ReadOnlyPackage { get; init; }

    /// <summary>Package files of the snapshot with their group, required and shipped flags.</summary>
    public required IReadOnlyList<(string File, string Group, bool Required, bool Shipped, long Size)> Packages { get; init; }
}
