using System.Buffers.Binary;
using Wendmoor.Formats.Wire;

namespace Vorn;

/// <summary>
/// Wraps RPC messages into outbound frames for one game-server connection: a 9-byte header (16-bit
/// length of the rest, server id, 16-bit check value, sealed 32-bit packet id) and the scrambled
/// payload. Holds the connection's peer id and the packet key that the server's handshake sets.
/// The script interface is in RPCServerIdSender.Lua.cs.
/// </summary>
public sealed partial class RPCServerIdSender
{
    /// <summary>The static scrambling key the dev game server uses too.</summary>
    public const uint DefaultNetworkEncryptKey = FrameLayout.DefaultNetworkEncryptKey;

    private static uint s_NetworkEncryptKey = DefaultNetworkEncryptKey;
    private static bool s_KeyConfigured;

    /// <summary>The static key of the scrambling, shared with the game servers. Never logged.</summary>
    public static uint NETWORK_ENCRYPT_KEY => s_NetworkEncryptKey;

    /// <summary>Sets the static key from deployment configuration; only the first call takes effect.</summary>
    public static bool ConfigureNetworkEncryptKey(uint key)
    {
        if (s_KeyConfigured) return false;
        s_NetworkEncryptKey = key;
        s_KeyConfigured = true;
        return true;
    }

    /// <summary>Seconds of Unix time (replaceable by tests).</summary>
    internal static Func<long> UnixSeconds = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static readonly Func<long> s_ClockSeconds = UnixSeconds;

    internal static void ResetProcessState()
    {
        s_NetworkEncryptKey = DefaultNetworkEncryptKey;
        s_KeyConfigured = false;
        UnixSeconds = s_ClockSeconds;
    }

    public const int HeaderSize = FrameLayout.OutboundHeaderSize;
    public const byte HeartbeatServerId = FrameLayout.HeartbeatServerId;

    private ushort m_PacketKey;
    private uint m_PeerId;
    private uint m_PacketIndex;

    /// <summary>The frame buffer shared by all senders of a thread (each send completes, callback
    /// included, before the next can start; the callback gets a copy). Per thread, so script hosts
    /// on different threads, as in tests, never share one.</summary>
    [Wendmoor.NoReset("per-thread scratch, reused by every call")]
    [ThreadStatic] private static MemoryStream? s_CommonMS;

    private static MemoryStream CommonMS => s_CommonMS ??= new MemoryStream(HeaderSize + 65536);

    public void SetPeerId(uint peer_id)
    {
        m_PeerId = peer_id;
        if (peer_id != 0)
        {
            long t = UnixSeconds();
            m_PacketIndex = (uint)((((t >> 4) & 0xFFF) << 16) | ((t >> 12) & 0xF0));
        }
        else
        {
            m_PacketIndex = 0;
            m_PacketKey = 0;
        }
    }

    public uint GetPeerId() => m_PeerId;

    public void SetKey(uint peer_id, ushort key) => m_PacketKey = key;

    public bool HasKey(uint peer_id) => m_PacketKey != 0;

    public ushort GetKey(uint peer_id) => m_PacketKey;

    /// <summary>The next packet id: steps by 1, 2 or 3 with the clock.</summary>
    public uint GetPackId()
    {
        long t = UnixSeconds();
        m_PacketIndex = unchecked(m_PacketIndex + (uint)Math.Max(1, t & 3));
        return m_PacketIndex;
    }

    /// <summary>Builds the frame for <paramref name="payload"/> into the shared buffer and returns
    /// its bytes (valid until the next build), or an empty span after logging why it was refused.
    /// A server id whose low byte is 255 makes the fixed heartbeat frame.</summary>
    internal ReadOnlySpan<byte> BuildFrame(uint server_id, ReadOnlySpan<byte> payload, out bool ok)
    {
        ok = false;
        CodecAsserts.Assert(m_PeerId != 0, "RPCServerIdSender.SendWithHandle: peer id is 0");
        if (m_PacketKey == 0)
        {
            CodecLog.Error("Send data without context init!");
            return default;
        }
        bool heartbeat = (byte)server_id == HeartbeatServerId;
        long total = heartbeat ? 7 : payload.Length + 7L;
        if (total >= 65536)
        {
            CodecLog.Error("Send data to peer size out of range " + total);
            return default;
        }
        int frameLength = (int)total + 2;
        CommonMS.SetLength(frameLength);
        Span<byte> frame = CommonMS.GetBuffer().AsSpan(0, frameLength);
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)total);
        if (heartbeat)
        {
            frame[2] = HeartbeatServerId;
            frame[3..HeaderSize].Clear();
        }
        else
        {
            uint packetId = GetPackId();
            Span<byte> body = frame[HeaderSize..];
            payload.CopyTo(body);
            ushort check = RPCEncrypt.ProcessBuffer(body, NETWORK_ENCRYPT_KEY, packetId, m_PacketKey, true);
            uint sealedId = RPCEncrypt.ProcessUint32(packetId, m_PacketKey, (uint)payload.Length, true);
            frame[2] = (byte)server_id;
            BinaryPrimitives.WriteUInt16LittleEndian(frame[3..], check);
            BinaryPrimitives.WriteUInt32LittleEndian(frame[5..], sealedId);
        }
        ok = true;
        return frame;
    }
}
