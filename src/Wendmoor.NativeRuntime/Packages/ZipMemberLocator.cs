/*
 * Maps a member name to a byte range that can be read straight from the zip file. Locate works
 * backwards through the format: it finds the end record near the end of the file, loads the
 * central directory that record points to, scans it for the name, then reads the member's local
 * header to learn where the data begins. Only uncompressed members without zip64 fields qualify,
 * since the range must hold the member's bytes as they are. Failed checks and a missing member
 * throw PackageException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.NativeRuntime.Packages;

/// <summary>Finds where the bytes of a stored (uncompressed) zip member begin inside the zip
/// file, by reading the central directory and the member's local header. This is how a package
/// shipped inside the installed app file is read in place.</summary>
public static class ZipMemberLocator
{
    public static (long Offset, long Size) Locate(string zipPath, string member)
    {
        using var fs = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var length = fs.Length;
        if (length < 22) throw new PackageException($"{zipPath} is not a zip file");
        // The end record is 22 bytes plus a comment of at most 65535, so its signature must lie
        // within this tail.
        var tailLength = (int)Math.Min(length, 22 + 65535);
        var tail = new byte[tailLength];
        fs.Position = length - tailLength;
        fs.ReadExactly(tail);
        var eocd = -1;
        // Searches from the last possible position, where the record sits when there is no
        // comment, and takes the match nearest the end.
        for (var i = tailLength - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == 0x06054b50) { eocd = i; break; }
        if (eocd < 0) throw new PackageException($"{zipPath} has no zip directory");
        var entries = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(eocd + 10));
        var dirSize = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 12));
        var dirOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 16));
        if (dirOffset + (long)dirSize > length) throw new PackageException($"{zipPath} has a damaged zip directory");
        var dir = new byte[dirSize];
        fs.Position = dirOffset;
        fs.ReadExactly(dir);
        // Names are compared as raw UTF-8 bytes, so case and separators must match exactly. The
        // first matching record decides.
        var want = Encoding.UTF8.GetBytes(member);
        var pos = 0;
        for (var i = 0; i < entries; i++)
        {
            if (pos + 46 > dir.Length || BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(pos)) != 0x02014b50)
                throw new PackageException($"{zipPath} has a damaged zip directory");
            var method = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(pos + 10));
            // Sizes come from the directory because a local header may leave them zero when a data
            // descriptor follows the member.
            var compressed = BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(pos + 20));
            var plain = BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(pos + 24));
            var nameLen = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(pos + 28));
            var extraLen = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(pos + 30));
            var commentLen = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(pos + 32));
            var local = BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(pos + 42));
            if (pos + 46 + nameLen > dir.Length) throw new PackageException($"{zipPath} has a damaged zip directory");
            if (dir.AsSpan(pos + 46, nameLen).SequenceEqual(want))
            {
                if (method != 0) throw new PackageException($"{member} in {zipPath} is compressed; it must be stored to be read in place");
                // In these 32-bit fields, all bits set means that the real value is in a zip64
                // extra field.
                if (compressed == 0xFFFFFFFF || local == 0xFFFFFFFF) throw new PackageException($"{member} in {zipPath} needs zip64, which is not read in place");
                if (compressed != plain) throw new PackageException($"{member} in {zipPath} has inconsistent sizes");
                var header = new byte[30];
                if (local + 30L > length) throw new PackageException($"{zipPath} has a damaged local header");
                fs.Position = local;
                fs.ReadExactly(header);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header) != 0x04034b50) throw new PackageException($"{zipPath} has a damaged local header");
                // The name and extra lengths are read again from the local header, because its
                // extra field may differ in length from the directory's, for example through
                // alignment padding. A header at 1000 with a 10-byte name and 6 extra bytes puts
                // the data at 1046.
                var start = local + 30L + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
                if (start + compressed > length) throw new PackageException($"{member} in {zipPath} is truncated");
                return (start, compressed);
            }
            // A length that runs past the directory is caught by the bounds check at the top of
            // the next round.
            pos += 46 + nameLen + extraLen + commentLen;
        }
        throw new PackageException($"{zipPath} has no member {member}");
    }
}
