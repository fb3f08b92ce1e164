using System.Buffers.Binary;

namespace Wendmoor.UI;

/// <summary>A font asset: the pixel size glyphs are first rasterised at and one or more font faces
/// (TrueType/OpenType bytes), the first the main face and each further one the fallback of the
/// face before it. Stored as "WFA1", u16 pixel size, u16 face count, then per face a u32 length and
/// the face's bytes (little-endian). A plain TrueType/OpenType file reads as one face at the
/// default size.</summary>
public sealed class FontAsset
{
    private static ReadOnlySpan<byte> Magic => "WFA1"u8;

    public const int DefaultPixelSize = 32;

    public FontAsset(int pixelSize, IReadOnlyList<byte[]> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("a font asset needs at least one face", nameof(faces));
        if (pixelSize is < 8 or > 128) throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "the pixel size is 8 to 128");
        this.pixelSize = pixelSize;
        this.faces = faces;
    }

    public int pixelSize { get; }
    public IReadOnlyList<byte[]> faces { get; }

    public byte[] ToBytes()
    {
        long size = 8;
        foreach (var f in faces) size += 4 + f.Length;
        var bytes = new byte[size];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)pixelSize);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)faces.Count);
        int at = 8;
        foreach (var f in faces)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), (uint)f.Length);
            f.CopyTo(bytes, at + 4);
            at += 4 + f.Length;
        }
        return bytes;
    }

    /// <summary>Reads a font asset, or returns null with the reason when the bytes are not one.</summary>
    public static FontAsset? Read(byte[] bytes, out string error)
    {
        error = "";
        if (IsFontFile(bytes)) return new FontAsset(DefaultPixelSize, [bytes]);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "neither a font asset nor a TrueType/OpenType file";
            return null;
        }
        int pixelSize = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6));
        if (pixelSize is < 8 or > 128) { error = $"pixel size {pixelSize} is not 8 to 128"; return null; }
        if (count == 0) { error = "no faces"; return null; }
        var faces = new List<byte[]>(count);
        long at = 8;
        for (int i = 0; i < count; i++)
        {
            if (at + 4 > bytes.Length) { error = $"face {i} is cut off"; return null; }
            long length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at));
            if (at + 4 + length > bytes.Length) { error = $"face {i} is cut off ({length} bytes declared, {bytes.Length - at - 4} there)"; return null; }
            var face = bytes.AsSpan((int)at + 4, (int)length).ToArray();
            if (!IsFontFile(face)) { error = $"face {i} is not a TrueType/OpenType font"; return null; }
            faces.Add(face);
            at += 4 + length;
        }
        if (at != bytes.Length) { error = $"{bytes.Length - at} bytes after the last face"; return null; }
        return new FontAsset(pixelSize, faces);
    }

    /// <summary>A UI font named <paramref name="name"/> over the main face, with the further faces as
    /// its chain of fallbacks.</summary>
    public UiFont CreateFont(string name)
    {
        var font = new UiFont(name, faces[0], pixelSize);
        var last = font;
        for (int i = 1; i < faces.Count; i++)
        {
            var next = new UiFont($"{name}#{i}", faces[i], pixelSize);
            next.Init();
            last.fallback = next;
            last = next;
        }
        return font;
    }

    /// <summary>True for the first bytes of a single TrueType or OpenType face.</summary>
    public static bool IsFontFile(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && (b[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || b[..4].SequenceEqual("OTTO"u8) || b[..4].SequenceEqual("true"u8));
}
