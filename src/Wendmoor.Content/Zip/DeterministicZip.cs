using System.IO.Compression;

namespace Wendmoor.Content.Zip;

/// <summary>Writes zip archives whose bytes depend only on their members: members in ordinal
/// name order, every time stamp 1980-01-01 00:00, no extra attributes.</summary>
public static class DeterministicZip
{
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IReadOnlyDictionary<string, byte[]> members, CompressionLevel level = CompressionLevel.Optimal)
    {
        var names = new List<string>(members.Keys);
        names.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in names)
            {
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = FixedTime;
                entry.ExternalAttributes = 0;
                using var s = entry.Open();
                s.Write(members[name]);
            }
        }
        return ms.ToArray();
    }
}
