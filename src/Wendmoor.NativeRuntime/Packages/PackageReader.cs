/*
 * Turns the index of a package, which may sit in the middle of a larger file, into a list of entry
 * records without reading the entry data. ReadIndex checks the range and header, loads the whole
 * index into memory and hands it to Parse, which walks it record by record. Offsets in the result
 * count from the start of the package, so a caller must add baseOffset to reach the bytes in the
 * file. Malformed content ends in a PackageException, while a failure to open the file surfaces as
 * the I/O exception itself.
 */
using System.Buffers.Binary;
using System.Text;
using Wendmoor.NativeRuntime.Disk;

namespace Wendmoor.NativeRuntime.Packages;

/// <summary>Reads the index of a package that starts at <c>baseOffset</c> of a file and takes
/// <c>length</c> bytes there. Every count, length and range is checked against the bytes present
/// before it is used.</summary>
public static class PackageReader
{
    public static List<PackageEntryInfo> ReadIndex(string filePath, long baseOffset, long length)
    {
        using var handle = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var fileLength = RandomAccess.GetLength(handle);
        if (baseOffset < 0 || length < 0 || baseOffset + length > fileLength)
            throw new PackageException($"package range {baseOffset}+{length} lies outside {fileLength} bytes");
        // This must come before the index check below, which subtracts the header size and casts
        // to unsigned; a shorter length would wrap to a huge limit.
        if (length < PackageFormat.HeaderSize) throw new PackageException("package is shorter than its header");
        Span<byte> header = stackalloc byte[PackageFormat.HeaderSize];
        ReadExactly(handle, header, baseOffset);
        if (!header[..4].SequenceEqual(PackageFormat.Magic)) throw new PackageException("not a package (bad magic)");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        var indexLength = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
        if (indexLength > (ulong)(length - PackageFormat.HeaderSize))
            throw new PackageException($"package index of {indexLength} bytes does not fit");
        // Bounds the count by the smallest possible record, 52 bytes, so an index of 104 bytes can
        // claim at most 2 entries. This keeps a false count from reserving a huge list in Parse
        // and makes the later cast to int lossless.
        if (count > indexLength / PackageFormat.MinRecordSize)
            throw new PackageException($"package claims {count} entries in an index of {indexLength} bytes");
        var index = new byte[indexLength];
        ReadExactly(handle, index, baseOffset + PackageFormat.HeaderSize);
        return Parse(index, (int)count, length);
    }

    private static List<PackageEntryInfo> Parse(ReadOnlySpan<byte> index, int count, long packageLength)
    {
        var list = new List<PackageEntryInfo>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var pos = 0;
        for (var i = 0; i < count; i++)
        {
            if (index.Length - pos < 2) throw new PackageException("package index is truncated");
            var nameLen = BinaryPrimitives.ReadUInt16LittleEndian(index[pos..]);
            pos += 2;
            // After the name come 17 bytes (offset 8, size 8, flags 1) and the 32-byte digest, so
            // one check covers the rest of the record.
            if (nameLen == 0 || nameLen > PackageFormat.MaxNameLength || index.Length - pos < nameLen + 17 + 32)
                throw new PackageException("package index is truncated or has a bad name length");
            string name;
            try
            {
                // The strict decoder throws on invalid bytes; the default one would put
                // replacement characters in the name.
                name = new UTF8Encoding(false, true).GetString(index.Slice(pos, nameLen));
            }
            catch (DecoderFallbackException)
            {
                throw new PackageException("package entry name is not UTF-8");
            }
            pos += nameLen;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index[pos..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(index[(pos + 8)..]);
            var flags = index[pos + 16];
            var sha = index.Slice(pos + 17, 32).ToArray();
            pos += 17 + 32;
            if (!DiskPath.IsSafeRelative(name)) throw new PackageException($"package entry name \"{name}\" is not a plain relative name");
            if (!names.Add(name)) throw new PackageException($"package holds {name} twice");
            // Subtracting avoids the overflow that offset + size could hit. In a package of 100
            // bytes, offset 90 with size 20 fails because 20 > 10. Passing also proves that both
            // values fit in a long.
            if (offset > (ulong)packageLength || size > (ulong)packageLength - offset)
                throw new PackageException($"package entry {name} lies outside the package");
            list.Add(new PackageEntryInfo(name.Replace('\\', '/'), (long)offset, (long)size, (flags & PackageFormat.FlagEncrypted) != 0, sha));
        }
        return list;
    }

    private static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            // One read may return fewer bytes than asked, so the loop continues from what is done;
            // zero means the file ended early. An empty buffer reads nothing.
            var n = RandomAccess.Read(handle, buffer[done..], offset + done);
            if (n <= 0) throw new PackageException("package is truncated");
            done += n;
        }
    }
}
