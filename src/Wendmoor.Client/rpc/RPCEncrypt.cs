using System.Buffers.Binary;

namespace Vorn;

/// <summary>
/// The payload scrambling shared by both directions. A running 32-bit key starts from the size and
/// the two keys; whole little-endian words are chained through it (each scrambled word becomes the
/// next running key), and the last 1 to 4 bytes are mixed with the running key's bytes. A 16-bit
/// check value runs over the plain bytes, so scrambling and unscrambling give the same check.
/// </summary>
public static class RPCEncrypt
{
    /// <summary>Scrambles (<paramref name="encode"/>) or unscrambles the first <paramref name="size"/>
    /// bytes of <paramref name="bytes"/> in place and returns the check value.</summary>
    public static ushort ProcessBuffer(byte[] bytes, int size, uint static_key, uint dynamic_key, uint verify_key, bool encode) =>
        ProcessBuffer(bytes.AsSpan(0, size), static_key, dynamic_key, verify_key, encode);

    public static ushort ProcessBuffer(Span<byte> bytes, uint static_key, uint dynamic_key, uint verify_key, bool encode)
    {
        uint k = (uint)bytes.Length ^ static_key ^ ~dynamic_key;
        uint lo = k & 0xFF, hi = (k >> 8) & 0xFF;
        int pos = 0;
        int size = bytes.Length;
        while (size - pos > 4)
        {
            Span<byte> word = bytes.Slice(pos, 4);
            uint w = BinaryPrimitives.ReadUInt32LittleEndian(word);
            if (encode)
            {
                Check(ref lo, ref hi, w);
                uint c = w ^ dynamic_key ^ k;
                BinaryPrimitives.WriteUInt32LittleEndian(word, c);
                k = c;
            }
            else
            {
                uint p = w ^ dynamic_key ^ k;
                BinaryPrimitives.WriteUInt32LittleEndian(word, p);
                k = w;
                Check(ref lo, ref hi, p);
            }
            pos += 4;
        }
        byte dyn = (byte)dynamic_key;
        for (int j = 0; pos < size; j++, pos++)
        {
            byte kb = (byte)(k >> (8 * j));
            if (encode)
            {
                byte x = bytes[pos];
                lo ^= x; hi ^= lo;
                bytes[pos] = (byte)(x ^ dyn ^ kb);
            }
            else
            {
                byte x = (byte)(bytes[pos] ^ dyn ^ kb);
                bytes[pos] = x;
                lo ^= x; hi ^= lo;
            }
        }
        return (ushort)((verify_key ^ ~((hi << 8) | lo)) & 0xFFFF);
    }

    /// <summary>Folds the four bytes of a plain word, low byte first, into the check pair.</summary>
    private static void Check(ref uint lo, ref uint hi, uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            lo ^= (word >> (8 * i)) & 0xFF;
            hi ^= lo;
        }
    }

    /// <summary>Seals (<paramref name="encode"/>) or unseals one word under the key word
    /// <c>key1 | (~key2 &lt;&lt; 16)</c>; bytes 1 to 3 are also mixed with byte 0.</summary>
    public static uint ProcessUint32(uint value, uint key1, uint key2, bool encode)
    {
        uint k = key1 | (~key2 << 16);
        return encode ? ByteStep(value ^ k) : ByteStep(value) ^ k;
    }

    // Its own inverse: byte 0 is unchanged, so applying it twice cancels out.
    private static uint ByteStep(uint v)
    {
        uint b0 = v & 0xFF;
        return v ^ (b0 << 8) ^ (b0 << 16) ^ (b0 << 24);
    }
}
