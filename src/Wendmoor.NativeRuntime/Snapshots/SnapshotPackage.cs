namespace Wendmoor.NativeRuntime.Snapshots;

/// <summary>One package of a resource snapshot: its file (relative to the CDN base and to the
/// disk folder), size and SHA-256 (lower-case hex), whether the client needs it before it starts,
/// and the disk entries it holds.</summary>
public sealed record SnapshotPackage(string File, long Size, string Sha256, bool Required, IReadOnlyList<string> Entries);
