using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Disk;

/// <summary>The disk's record of package files already checked against their digest
/// ("verified.json" in the disk folder: file → size, write time, SHA-256). A file whose size or
/// write time changed since is hashed again before use.</summary>
internal sealed class VerifiedFiles
{
    public const string FileName = "verified.json";

    private readonly string _disk;
    private readonly Dictionary<string, (long Size, long Ticks, string Sha)> _records = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public VerifiedFiles(string disk)
    {
        _disk = disk;
        var path = Path.Combine(disk, FileName);
        if (!File.Exists(path)) return;
        try
        {
            if (JsonRead.Parse(File.ReadAllBytes(path)) is not JsonObject root) return;
            foreach (var (k, v) in root)
                if (v is JsonObject o && (long?)o["size"] is { } size && (long?)o["ticks"] is { } ticks && (string?)o["sha256"] is { } sha)
                    _records[k] = (size, ticks, sha);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"disk record {path} is unreadable and is rebuilt: {e.Message}");
        }
    }

    /// <summary>True when the file at <paramref name="file"/> (relative to the disk) has
    /// <paramref name="size"/> bytes and the digest <paramref name="sha256"/>.</summary>
    public bool Check(string file, long size, string sha256)
    {
        var path = DiskPath.Resolve(_disk, file);
        if (path == null) return false;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != size) return false;
        var ticks = info.LastWriteTimeUtc.Ticks;
        lock (_lock)
        {
            if (_records.TryGetValue(file, out var r) && r.Size == size && r.Ticks == ticks) return r.Sha == sha256;
        }
        string actual;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            actual = Convert.ToHexStringLower(SHA256.HashData(fs));
        }
        catch (IOException)
        {
            return false;
        }
        Record(file, size, ticks, actual);
        return actual == sha256;
    }

    /// <summary>Deletes the recorded package files that <paramref name="keep"/> does not name:
    /// downloads of earlier versions. Only files this record knows are touched, never loose files
    /// or anything outside the disk folder. Returns how many files and bytes went.</summary>
    public (int Files, long Bytes) Prune(IReadOnlySet<string> keep)
    {
        var files = 0;
        var bytes = 0L;
        lock (_lock)
        {
            var drop = new List<string>();
            foreach (var file in _records.Keys)
                if (!keep.Contains(file)) drop.Add(file);
            if (drop.Count == 0) return (0, 0);
            foreach (var file in drop)
            {
                var path = DiskPath.Resolve(_disk, file);
                try
                {
                    if (path != null && File.Exists(path))
                    {
                        var length = new FileInfo(path).Length;
                        File.Delete(path);
                        files++;
                        bytes += length;
                    }
                    _records.Remove(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"disk: {file} of an earlier version could not be removed: {e.Message}");
                }
            }
            Save();
        }
        return (files, bytes);
    }

    public void Record(string file, long size, long ticks, string sha256)
    {
        lock (_lock)
        {
            _records[file] = (size, ticks, sha256);
            Save();
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (k, v) in _records) root[k] = new JsonObject { ["size"] = v.Size, ["ticks"] = v.Ticks, ["sha256"] = v.Sha };
        var path = Path.Combine(_disk, FileName);
        try
        {
            File.WriteAllBytes(path + ".tmp", JsonSerializer.SerializeToUtf8Bytes(root));
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (IOException e)
        {
            Debug.LogWarning($"disk record {path} could not be written: {e.Message}");
        }
    }
}
