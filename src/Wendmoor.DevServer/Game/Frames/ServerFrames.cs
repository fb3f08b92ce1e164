using System.Buffers.Binary;
using System.Security.Cryptography;
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>Frames the server sends: a 32-bit little-endian body length, then the body. The first
/// frame of a connection is the handshake that carries the packet key; an empty body is a pong;
/// a data body is a fresh 32-bit dynamic key followed by the RPC message scrambled under it.</summary>
public static class ServerFrames
{
    public const int HandshakeBodySize = 64;

    /// <summary>A handshake body: random bytes where body[(body[0] + 2) % 256] is the key's low
    /// byte and body[(body[1] + 2) % 256] its high byte.</summary>
    public static byte[] Handshake(ushort packetKey)
    {
        var frame = new byte[4 + HandshakeBodySize];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, HandshakeBodySize);
        var body = frame.AsSpan(4);
        RandomNumberGenerator.Fill(body);
        int lowAt = RandomNumberGenerator.GetInt32(2, HandshakeBodySize);
        int highAt;
        do highAt = RandomNumberGenerator.GetInt32(2, HandshakeBodySize); while (highAt == lowAt);
        body[0] = (byte)(lowAt - 2);
        body[1] = (byte)(highAt - 2);
        body[lowAt] = (byte)packetKey;
        body[highAt] = (byte)(packetKey >> 8);
        return frame;
    }

    /// <summary>The key a client reads from a handshake body.</summary>
    public static ushort KeyOf(ReadOnlySpan<byte> body) => (ushort)(body[(body[0] + 2) % 256] | body[(body[1] + 2) % 256] << 8);

    /// <summary>The answer to a heartbeat: a frame with an empty body.</summary>
    public static byte[] Pong() => new byte[FrameLayout.InboundLengthSize];

    /// <summary>A data frame under a fresh random dynamic key.</summary>
    public static byte[] Data(ReadOnlySpan<byte> message, uint staticKey)
    {
        Span<byte> key = stackalloc byte[4];
        RandomNumberGenerator.Fill(key);
        return Data(BinaryPrimitives.ReadUInt32LittleEndian(key), message, staticKey);
    }

    /// <summary>A data frame: the length, the dynamic key, then the message scrambled under the
    /// static key and the dynamic key (as both dynamic and verify key).</summary>
    public static byte[] Data(uint dynamicKey, ReadOnlySpan<byte> message, uint staticKey)
    {
        const int head = FrameLayout.InboundLengthSize + 4;
        var frame = new byte[head + message.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(4 + message.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(FrameLayout.InboundLengthSize), dynamicKey);
        message.CopyTo(frame.AsSpan(head));
        PayloadScrambler.Apply(frame.AsSpan(head), staticKey, dynamicKey, dynamicKey, scramble: true);
        return frame;
    }

    /// <summary>A fresh non-zero packet key.</summary>
    public static ushort NewPacketKey() => (ushort)RandomNumberGenerator.GetInt32(1, 65536);
}
