using System.Buffers.Binary;
using System.Text;

namespace Wendmoor.Formats.Lang;

/// <summary>Reads a translation table: a little-endian signed 32-bit pair count, then that many
/// pairs of strings (key, then value), each a 7-bit variable-length byte count followed by that many
/// UTF-8 bytes. A repeated key keeps the later value.</summary>
public static class LangTextTable
{
    /// <summary>The table in <paramref name="bytes"/>, or null with the reason in
    /// <paramref name="error"/> when the bytes are not a whole table.</summary>
    public static Dictionary<string, string>? Parse(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length < 4)
        {
            error = "the table is shorter than its count";
            return null;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (count < 0)
        {
            error = "the pair count " + count + " is negative";
            return null;
        }
        int pos = 4;
        // Every pair takes at least two bytes, so a count beyond that cannot be honest.
        var map = new Dictionary<string, string>(Math.Min(count, (bytes.Length - pos) / 2), StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (!TryReadString(bytes, ref pos, out string? key, out error) || !TryReadString(bytes, ref pos, out string? value, out error))
            {
                error = "pair " + i + " of " + count + ": " + error;
                return null;
            }
            map[key!] = value!;
        }
        return map;
    }

    /// <summary>Writes <paramref name="pairs"/> in the table format (for tools and tests).</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var body = new MemoryStream();
        int count = 0;
        foreach (var (key, value) in pairs)
        {
            WriteString(body, key);
            WriteString(body, value);
            count++;
        }
        var result = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(result, count);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(result.AsSpan(4));
        return result;
    }

    private static bool TryReadString(ReadOnlySpan<byte> bytes, ref int pos, out string? text, out string? error)
    {
        text = null;
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (pos >= bytes.Length)
            {
                error = "the data ends inside a string length";
                return false;
            }
            if (shift > 28)
            {
                error = "a string length is longer than five bytes";
                return false;
            }
            byte b = bytes[pos++];
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > (uint)(bytes.Length - pos))
        {
            error = "a string of " + length + " bytes runs past the end of the data";
            return false;
        }
        text = Encoding.UTF8.GetString(bytes.Slice(pos, (int)length));
        pos += (int)length;
        error = null;
        return true;
    }

    private static void WriteString(Stream to, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        uint n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            to.WriteByte((byte)(n | 0x80));
            n >>= 7;
        }
        to.WriteByte((byte)n);
        to.Write(bytes);
    }
}
