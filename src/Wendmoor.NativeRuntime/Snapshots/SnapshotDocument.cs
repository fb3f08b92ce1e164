/*
 * Converts a resource snapshot between its object form and JSON bytes. Parse is the checking side:
 * it limits the size, parses the JSON, then validates each package and entry while building the
 * list, and reports bad content as PackageException. ToBytes writes what the object holds without
 * those checks, so an instance built by hand is validated only once its bytes go through Parse.
 * Parse also normalises names to forward slashes and digests to lower case, so its result can
 * differ in text from the input.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.NativeRuntime.Disk;
using Wendmoor.NativeRuntime.Packages;
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Snapshots;

/// <summary>The resource snapshot of one version: every package with its size, digest,
/// required flag and entries. Stored as UTF-8 JSON:
/// {"format":1,"platform":"Android","version":N,"packages":[{"file":..,"size":..,"sha256":..,
/// "required":true,"entries":[..]}]}.</summary>
public sealed class SnapshotDocument
{
    public const int Format = 1;
    /// <summary>
    /// 4 GiB is one more than a uint can hold, so package sizes must stay long.
    /// </summary>
    public const long MaxPackageSize = 4L * 1024 * 1024 * 1024;
    public const int MaxDocumentBytes = 16 * 1024 * 1024;

    public required string Platform { get; init; }
    public required uint Version { get; init; }
    public required IReadOnlyList<SnapshotPackage> Packages { get; init; }

    /// <summary>The CDN path of a snapshot: "{name}.{version}", e.g. "public/TimeSnaper_Android.42".</summary>
    public static string FileName(string name, uint version) => $"{name}.{version}";

    /// <summary>The detached signature beside a snapshot file.</summary>
    public static string SignatureName(string snapshotFile) => snapshotFile + ".sig";

    /// <summary>
    /// Packages and entries keep their list order. SnapshotSignature works on the exact bytes, so
    /// changing the member order or indentation here changes what a signature must match.
    /// </summary>
    public byte[] ToBytes()
    {
        var packages = new JsonArray();
        foreach (var p in Packages)
        {
            var entries = new JsonArray();
            foreach (var e in p.Entries) entries.Add(e);
            packages.Add(new JsonObject
            {
                ["file"] = p.File,
                ["size"] = p.Size,
                ["sha256"] = p.Sha256,
                ["required"] = p.Required,
                ["entries"] = entries,
            });
        }
        var root = new JsonObject
        {
            ["format"] = Format,
            ["platform"] = Platform,
            ["version"] = Version,
            ["packages"] = packages,
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Parses and checks a snapshot: every file and entry name plain and relative, sizes
    /// in range, digests 64 hex digits, no file or entry listed twice.</summary>
    public static SnapshotDocument Parse(ReadOnlySpan<byte> bytes)
    {
        // Checked before parsing so that an oversized document costs no parsing work; exactly 16
        // MiB still passes.
        if (bytes.Length > MaxDocumentBytes) throw new PackageException("snapshot is too large");
        JsonObject root;
        try
        {
            // The cast also turns a JSON null, array or plain value into null, which ends in the
            // same error. That PackageException is not a JsonException, so it passes the catch
            // below unchanged.
            root = JsonRead.Parse(bytes) as JsonObject ?? throw new PackageException("snapshot is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new PackageException("snapshot is not valid JSON: " + e.Message);
        }
        try
        {
            // A missing member reads as null, which also differs from 1, so it is rejected here
            // too. The same nullable casts below let each absent member get its own message, while
            // a member of the wrong kind makes the cast throw and lands in the final catch.
            if ((int?)root["format"] != Format) throw new PackageException("snapshot has an unknown format");
            var platform = (string?)root["platform"] ?? throw new PackageException("snapshot has no platform");
            // A negative version or one above 4294967295 does not fit a uint and fails in the
            // cast.
            var version = (uint?)root["version"] ?? throw new PackageException("snapshot has no version");
            var array = root["packages"] as JsonArray ?? throw new PackageException("snapshot has no package list");
            var packages = new List<SnapshotPackage>(array.Count);
            var files = new HashSet<string>(StringComparer.Ordinal);
            // Shared by all packages, unlike the per-package list below, so an entry name belongs
            // to exactly one package. File names have their own set, so a file and an entry may
            // bear the same name.
            var allEntries = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in array)
            {
                if (node is not JsonObject p) throw new PackageException("snapshot package is not an object");
                var file = (string?)p["file"] ?? throw new PackageException("snapshot package has no file");
                if (!DiskPath.IsSafeRelative(file)) throw new PackageException($"snapshot package file \"{file}\" would leave the disk folder");
                // Normalised before the duplicate check, so "a\b" and "a/b" count as the same
                // file. The comparison is ordinal, so names that differ only in case remain
                // distinct.
                file = file.Replace('\\', '/');
                if (!files.Add(file)) throw new PackageException($"snapshot lists {file} twice");
                var size = (long?)p["size"] ?? throw new PackageException($"snapshot package {file} has no size");
                // The lower bound is 16 bytes, the size of a package without entries; both bounds
                // are themselves allowed.
                if (size < PackageFormat.HeaderSize || size > MaxPackageSize) throw new PackageException($"snapshot package {file} has a bad size {size}");
                // A missing digest becomes an empty string, which fails the length check and
                // shares its message.
                var sha = (string?)p["sha256"] ?? "";
                if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw new PackageException($"snapshot package {file} has a bad sha256");
                // An absent flag is an error and is not taken as false, so the snapshot must state
                // whether the package is required.
                var required = (bool?)p["required"] ?? throw new PackageException($"snapshot package {file} has no required flag");
                var entryArray = p["entries"] as JsonArray ?? throw new PackageException($"snapshot package {file} has no entry list");
                var entries = new List<string>(entryArray.Count);
                foreach (var en in entryArray)
                {
                    // A JSON null in the list reads as null and is refused; an empty entry list is
                    // accepted.
                    var name = (string?)en ?? throw new PackageException($"snapshot package {file} has a bad entry");
                    if (!DiskPath.IsSafeRelative(name)) throw new PackageException($"snapshot entry \"{name}\" would leave the disk folder");
                    name = name.Replace('\\', '/');
                    if (!allEntries.Add(name)) throw new PackageException($"snapshot lists entry {name} twice");
                    entries.Add(name);
                }
                packages.Add(new SnapshotPackage(file, size, sha.ToLowerInvariant(), required, entries));
            }
            return new SnapshotDocument { Platform = platform, Version = version, Packages = packages };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // Gives callers one exception type for bad content. The filter leaves the
            // PackageExceptions thrown above untouched, so their more exact messages survive.
            throw new PackageException("snapshot has a member of the wrong kind: " + e.Message);
        }
    }
}
