using System.Buffers.Binary;

namespace Wendmoor.DevServer.Game;

/// <summary>The payload scrambling both sides of a game connection use. A running 32-bit key
/// chains 4-byte words (each scrambled word becomes the next key); the last 1 to 4 bytes are mixed
/// with the running key's bytes; a 16-bit check runs over the plain bytes. The packet id travels
/// sealed by <see cref="SealWord"/>.</summary>
public static class FrameScrambler
{
    /// <summary>Scrambles (<paramref name="encode"/>) or unscrambles <paramref name="data"/> in place and
    /// returns the check value over the plain bytes.</summary>
    public static ushort Process(Span<byte> data, uint staticKey, uint dynamicKey, uint verifyKey, bool encode)
    {
        uint k = (uint)data.Length ^ staticKey ^ ~dynamicKey;
        byte lo = (byte)k, hi = (byte)(k >> 8);
        int i = 0;
        while (data.Length - i > 4)
        {
            var word = data.Slice(i, 4);
            uint w = BinaryPrimitives.ReadUInt32LittleEndian(word);
            if (encode)
            {
                for (int b = 0; b < 4; b++) { lo ^= word[b]; hi ^= lo; }
                uint c = w ^ dynamicKey ^ k;
                BinaryPrimitives.WriteUInt32LittleEndian(word, c);
                k = c;
            }
            else
            {
                uint p = w ^ dynamicKey ^ k;
                BinaryPrimitives.WriteUInt32LittleEndian(word, p);
                k = w;
                for (int b = 0; b < 4; b++) { lo ^= word[b]; hi ^= lo; }
            }
            i += 4;
        }
        byte dyn = (byte)dynamicKey;
        for (int j = 0; i + j < data.Length; j++)
        {
            byte kb = (byte)(k >> (8 * j));
            if (encode)
            {
                byte x = data[i + j];
                lo ^= x; hi ^= lo;
                data[i + j] = (byte)(x ^ dyn ^ kb);
            }
            else
            {
                byte x = (byte)(data[i + j] ^ dyn ^ kb);
                data[i + j] = x;
                lo ^= x; hi ^= lo;
            }
        }
        return (ushort)(verifyKey ^ ~(uint)((hi << 8) | lo));
    }

    /// <summary>Seals (<paramref name="encode"/>) or unseals one word under two keys.</summary>
    public static uint SealWord(uint value, uint key1, uint key2, bool encode)
    {
        uint k = key1 | (~key2 << 16);
        return encode ? ByteStep(value ^ k) : ByteStep(value) ^ k;
    }

    // XORs bytes 1 to 3 with byte 0; its own inverse.
    private static uint ByteStep(uint v)
    {
        uint b0 = v & 0xFF;
        return v ^ (b0 << 8) ^ (b0 << 16) ^ (b0 << 24);
    }
}
