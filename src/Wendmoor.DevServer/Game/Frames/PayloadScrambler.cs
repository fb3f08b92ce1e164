using System.Buffers.Binary;

namespace Wendmoor.DevServer.Game;

/// <summary>The game connection's payload scrambling and packet-id sealing, as the server applies
/// them (docs/formats.md, "Game server frames"). Written apart from the client's code on purpose:
/// a scrambling fault on one end shows as a check mismatch or garbage on the other.</summary>
internal static class PayloadScrambler
{
    /// <summary>Unscrambles <paramref name="data"/> in place (or scrambles it, with
    /// <paramref name="scramble"/>) and returns the 16-bit check over the plain bytes.</summary>
    public static ushort Apply(Span<byte> data, uint staticKey, uint dynamicKey, uint verifyKey, bool scramble)
    {
        uint running = (uint)data.Length ^ staticKey ^ ~dynamicKey;
        var check = new CheckPair((byte)running, (byte)(running >> 8));
        int wholeWords = data.Length > 0 ? (data.Length - 1) / 4 : 0;
        for (int i = 0; i < wholeWords; i++)
        {
            var at = data.Slice(i * 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(at);
            uint mixed = stored ^ dynamicKey ^ running;
            BinaryPrimitives.WriteUInt32LittleEndian(at, mixed);
            uint plain = scramble ? stored : mixed;
            check.AddWord(plain);
            running = scramble ? mixed : stored;
        }
        var tail = data.Slice(wholeWords * 4);
        for (int j = 0; j < tail.Length; j++)
        {
            byte mask = (byte)((byte)dynamicKey ^ (byte)(running >> (8 * j)));
            byte before = tail[j];
            tail[j] = (byte)(before ^ mask);
            check.Add(scramble ? before : tail[j]);
        }
        return (ushort)(verifyKey ^ ~check.Value);
    }

    /// <summary>Opens a sealed packet id: the byte step (its own inverse), then the key word.</summary>
    public static uint Unseal(uint sealedId, uint packetKey, uint payloadLength) => SpreadLowByte(sealedId) ^ KeyWord(packetKey, payloadLength);

    /// <summary>Seals a packet id: the key word, then the byte step.</summary>
    public static uint Seal(uint packetId, uint packetKey, uint payloadLength) => SpreadLowByte(packetId ^ KeyWord(packetKey, payloadLength));

    private static uint KeyWord(uint key1, uint key2) => key1 | (~key2 << 16);

    private static uint SpreadLowByte(uint v)
    {
        uint low = v & 0xFF;
        return v ^ (low * 0x01010100u);
    }

    private struct CheckPair(byte lo, byte hi)
    {
        private byte _lo = lo, _hi = hi;

        public readonly uint Value => ((uint)_hi << 8) | _lo;

        public void Add(byte x)
        {
            _lo ^= x;
            _hi ^= _lo;
        }

        public void AddWord(uint word)
        {
            Add((byte)word);
            Add((byte)(word >> 8));
            Add((byte)(word >> 16));
            Add((byte)(word >> 24));
        }
    }
}
