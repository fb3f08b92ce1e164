using System.Runtime.InteropServices;

namespace UtilityTool;

/// <summary>A little-endian binary reader over a byte array (scripts build one over a Lua byte
/// string). Reading past the end raises the platform's end-of-stream error.</summary>
public class MemoryReader : BinaryReader
{
    public MemoryReader(byte[] bytes) : base(new MemoryStream(bytes ?? Array.Empty<byte>(), writable: false))
    {
    }

    /// <summary>The current read position in bytes.</summary>
    public long Position
    {
        get => BaseStream.Position;
        set => BaseStream.Position = value;
    }

    public long Length => BaseStream.Length;

    /// <summary>True when every byte has been read.</summary>
    public bool IsEnd => BaseStream.Position >= BaseStream.Length;

    /// <summary>Reads the record's marshalled size in bytes and builds the record from them.</summary>
    public T ReadStruct<T>() where T : struct
    {
        int size = Marshal.SizeOf<T>();
        var bytes = ReadBytes(size);
        if (bytes.Length < size) throw new EndOfStreamException("Unable to read beyond the end of the stream.");
        return ByteUtils.Bytes2Struct<T>(bytes, 0);
    }
}
