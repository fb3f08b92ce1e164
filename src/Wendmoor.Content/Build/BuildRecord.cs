/*
 * Describes a finished build as JSON. TryRead answers null for a missing, malformed or unreadable
 * record, so its caller has one case for having nothing to reuse.
 */
using System.Text.Json;

namespace Wendmoor.Content.Build;

/// <summary>"build.json": what the last build made, so an up-to-date build can answer without
/// building.</summary>
internal sealed class BuildRecord
{
    public static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public required string Platform { get; init; }
    public required uint Version { get; init; }
    public required string SnapshotName { get; init; }
    public required List<string> Entries { get; init; }
    public required List<BuiltPackage> Packages { get; init; }
    public required List<string> Warnings { get; init; }

    public static BuildRecord? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // A record lacking a required member raises JsonException and so also reads as null,
            // as does a file deleted after the Exists check.
            return JsonSerializer.Deserialize<BuildRecord>(File.ReadAllBytes(path), Json);
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            return null;
        }
    }
}
