/*
 * Builds a complete package in memory as one byte array. Write first sorts, checks and, where
 * asked, seals the inputs, then adds up the sizes, and only then fills the array, because each
 * index record needs the final position of its data. The index and the data are written in the
 * same pass with two cursors, one for each region. No inputs give a package of just the 16-byte
 * header.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Wendmoor.NativeRuntime.Disk;

namespace Wendmoor.NativeRuntime.Packages;

/// <summary>Writes a package from named entries, in ordinal name order, so equal inputs give equal
/// bytes. Entries given a key are sealed (<see cref="EntryCipher"/>) with a nonce derived from
/// the key and the plain bytes, which keeps sealed packages deterministic too.</summary>
public static class PackageWriter
{
    /// <summary>
    /// Encrypt requires a key in Write; without encrypted inputs the key may be null.
    /// </summary>
    public sealed record Input(string Name, byte[] Bytes, bool Encrypt);

    public static byte[] Write(IEnumerable<Input> inputs, byte[]? key)
    {
        var list = new List<Input>(inputs);
        // Ordinal comparison does not depend on the culture of the machine. The sort is unstable,
        // but equal names are rejected below, so the order stays fully determined.
        list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var stored = new List<(byte[] Name, byte[] Bytes, bool Encrypted)>(list.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in list)
        {
            if (!DiskPath.IsSafeRelative(e.Name)) throw new PackageException($"entry name \"{e.Name}\" is not a plain relative name");
            if (!seen.Add(e.Name)) throw new PackageException($"entry {e.Name} given twice");
            var bytes = e.Bytes;
            if (e.Encrypt)
            {
                if (key == null) throw new PackageException($"entry {e.Name} is to be encrypted but no key was given");
                // The nonce depends on the content as well as the key, so different plain bytes
                // under one key do not share a fixed nonce.
                var nonce = HMACSHA256.HashData(key, e.Bytes).AsSpan(0, EntryCipher.NonceSize);
                bytes = EntryCipher.Seal(key, e.Bytes, nonce);
            }
            stored.Add((Encoding.UTF8.GetBytes(e.Name), bytes, e.Encrypt));
        }
        long indexLength = 0;
        // MinRecordSize already counts a one-byte name, hence the minus 1. Names of 1 and 2 bytes
        // give records of 52 and 53, so the index takes 105 bytes and the data starts at 121.
        foreach (var s in stored) indexLength += PackageFormat.MinRecordSize - 1 + s.Name.Length;
        var dataStart = PackageFormat.HeaderSize + indexLength;
        long total = dataStart;
        foreach (var s in stored) total += s.Bytes.Length;
        var output = new byte[total];
        var span = output.AsSpan();
        PackageFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)stored.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(span[8..], (ulong)indexLength);
        var pos = PackageFormat.HeaderSize;
        var dataPos = dataStart;
        foreach (var s in stored)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[pos..], (ushort)s.Name.Length);
            pos += 2;
            s.Name.CopyTo(span[pos..]);
            pos += s.Name.Length;
            BinaryPrimitives.WriteUInt64LittleEndian(span[pos..], (ulong)dataPos);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(pos + 8)..], (ulong)s.Bytes.Length);
            span[pos + 16] = s.Encrypted ? PackageFormat.FlagEncrypted : (byte)0;
            // The digest covers the stored bytes, after sealing, so it can be checked without the
            // key.
            SHA256.HashData(s.Bytes, span.Slice(pos + 17, 32));
            pos += 17 + 32;
            s.Bytes.CopyTo(span[(int)dataPos..]);
            dataPos += s.Bytes.Length;
        }
        return output;
    }
}
