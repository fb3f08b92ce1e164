/*
 * Collects assets and dependencies in memory, then lays out the container in ToBytes. Each asset
 * record holds an absolute offset, so ToBytes works out the size of the full header before it
 * writes the first record. Building the output changes none of the collected state, so more can be
 * added and ToBytes called again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.Engine.Bundles;

/// <summary>Builds bundle bytes from named assets. Asset names are stored in lower case and in
/// ordinal order, so equal inputs give equal bytes.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (string Kind, byte[] Bytes)> _assets = new(StringComparer.Ordinal);
    private readonly List<string> _dependencies = new();

    public BundleWriter(string name) => Name = name;

    public string Name { get; }

    public BundleWriter Add(string name, string kind, byte[] bytes)
    {
        // Lowering comes before the duplicate test, so "Icon" and "icon" count as the same asset
        // and the second is refused.
        var key = name.ToLowerInvariant();
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("asset name is empty", nameof(name));
        // The array is kept by reference, so changes the caller makes to it before ToBytes end up
        // in the output.
        if (!_assets.TryAdd(key, (kind, bytes))) throw new ArgumentException($"asset {key} added twice", nameof(name));
        return this;
    }

    public BundleWriter DependOn(string bundleName)
    {
        // Repeats are ignored by exact spelling. Dependencies keep the order of their first call,
        // unlike assets, so that order affects the output bytes.
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
        return this;
    }

    public byte[] ToBytes()
    {
        using var header = new MemoryStream();
        WriteStr(header, Name);
        // The count field is 16 bits wide; checked throws OverflowException above 65535 instead of
        // storing a wrapped number.
        WriteU16(header, checked((ushort)_dependencies.Count));
        foreach (var d in _dependencies) WriteStr(header, d);
        WriteU32(header, (uint)_assets.Count);
        long recordsSize = 0;
        // Must match what the loop below writes: two length fields, the two strings and two 8-byte
        // numbers. Name "a" with kind "text" takes 2 + 1 + 2 + 4 + 16 = 25 bytes.
        foreach (var (name, a) in _assets)
            recordsSize += 2 + Encoding.UTF8.GetByteCount(name) + 2 + Encoding.UTF8.GetByteCount(a.Kind) + 16;
        // At this point header holds only the bundle name, dependencies and asset count. For a
        // bundle named "b" with no dependencies that is 3 + 2 + 4 = 9 bytes, so with the 25-byte
        // record above the data starts at 8 + 9 + 25 = 42.
        var dataStart = BundleFormat.PreambleSize + header.Length + recordsSize;
        var offset = dataStart;
        foreach (var (name, a) in _assets)
        {
            WriteStr(header, name);
            WriteStr(header, a.Kind);
            WriteU64(header, (ulong)offset);
            WriteU64(header, (ulong)a.Bytes.Length);
            offset += a.Bytes.Length;
        }
        var output = new MemoryStream((int)offset);
        output.Write(BundleFormat.Magic);
        WriteU32(output, (uint)header.Length);
        header.WriteTo(output);
        // Walks the same sorted dictionary as the record loop, so the bytes land at the offsets
        // already written.
        foreach (var a in _assets.Values) output.Write(a.Bytes);
        return output.ToArray();
    }

    private static void WriteStr(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The length counts UTF-8 bytes, not characters, and a string over 65535 bytes throws
        // instead of getting a wrapped length.
        WriteU16(s, checked((ushort)bytes.Length));
        s.Write(bytes);
    }

    private static void WriteU16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static void WriteU64(Stream s, ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        s.Write(b);
    }
}
