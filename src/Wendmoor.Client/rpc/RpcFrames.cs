using System.Buffers.Binary;

namespace Vorn;

/// <summary>
/// The server's side of the frames, for game servers written against this client (the dev game
/// server and tests): builds the inbound frames that <see cref="ClientDispatcher"/> reads and
/// opens the outbound frames that <see cref="RPCServerIdSender"/> writes.
/// </summary>
public static class RpcFrames
{
    /// <summary>A handshake frame whose body selects <paramref name="packetKey"/> (body 00 01 lo hi).</summary>
    public static byte[] Handshake(ushort packetKey)
    {
        byte[] frame = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, 4);
        frame[4] = 0;
        frame[5] = 1;
        frame[6] = (byte)packetKey;
        frame[7] = (byte)(packetKey >> 8);
        return frame;
    }

    /// <summary>A pong frame: an empty body.</summary>
    public static byte[] Pong() => new byte[4];

    /// <summary>A data frame: length, the dynamic key, then the message scrambled under it.</summary>
    public static byte[] Data(uint dynamicKey, ReadOnlySpan<byte> message) => Data(dynamicKey, message, RPCServerIdSender.NETWORK_ENCRYPT_KEY);

    public static byte[] Data(uint dynamicKey, ReadOnlySpan<byte> message, uint staticKey)
    {
        byte[] frame = new byte[8 + message.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(4 + message.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), dynamicKey);
        message.CopyTo(frame.AsSpan(8));
        RPCEncrypt.ProcessBuffer(frame.AsSpan(8), staticKey, dynamicKey, dynamicKey, true);
        return frame;
    }

    /// <summary>An outbound frame, opened.</summary>
    public readonly record struct ClientFrame(byte ServerId, uint PacketId, byte[] Payload, bool CheckMatches, bool IsHeartbeat);

    /// <summary>Opens one whole outbound frame scrambled under <paramref name="packetKey"/>; false
    /// when the bytes are not one frame (too short, or a length field that disagrees).</summary>
    public static bool TryOpenClientFrame(ReadOnlySpan<byte> frame, ushort packetKey, out ClientFrame result) =>
        TryOpenClientFrame(frame, packetKey, RPCServerIdSender.NETWORK_ENCRYPT_KEY, out result);

    public static bool TryOpenClientFrame(ReadOnlySpan<byte> frame, ushort packetKey, uint staticKey, out ClientFrame result)
    {
        result = default;
        if (frame.Length < RPCServerIdSender.HeaderSize) return false;
        int total = BinaryPrimitives.ReadUInt16LittleEndian(frame);
        if (total < 7 || total + 2 != frame.Length) return false;
        byte serverId = frame[2];
        ushort check = BinaryPrimitives.ReadUInt16LittleEndian(frame[3..]);
        uint sealedId = BinaryPrimitives.ReadUInt32LittleEndian(frame[5..]);
        byte[] payload = frame[RPCServerIdSender.HeaderSize..].ToArray();
        if (serverId == RPCServerIdSender.HeartbeatServerId && total == 7 && check == 0 && sealedId == 0)
        {
            result = new ClientFrame(serverId, 0, payload, true, true);
            return true;
        }
        uint packetId = RPCEncrypt.ProcessUint32(sealedId, packetKey, (uint)payload.Length, false);
        ushort plainCheck = RPCEncrypt.ProcessBuffer(payload, staticKey, packetId, packetKey, false);
        result = new ClientFrame(serverId, packetId, payload, plainCheck == check, false);
        return true;
    }
}
