using System.Buffers.Binary;
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>What one client frame turned out to be.</summary>
public enum ClientFrameKind
{
    Incomplete,
    Heartbeat,
    Data,
}

/// <summary>
/// Cuts the byte stream of one client connection into frames and checks each: a 16-bit length T of
/// the rest, the server id byte, the 16-bit check value, the sealed 32-bit packet id, then T − 7
/// payload bytes scrambled under the packet id. A heartbeat is exactly 07 00 FF 00 00 00 00 00 00.
/// A data frame must carry a packet id above the previous one and a check value that matches its
/// unscrambled payload; anything else throws <see cref="WireFormatException"/>, after which the
/// connection is dropped.
/// </summary>
public sealed class ClientFrameReader
{
    public const int HeaderSize = FrameLayout.OutboundHeaderSize;
    public const byte HeartbeatServerId = FrameLayout.HeartbeatServerId;

    private readonly uint _staticKey;
    private readonly ushort _packetKey;
    private byte[] _buffer = new byte[4096];
    private int _start;
    private int _end;
    private bool _hasPacketId;

    public ClientFrameReader(uint staticKey, ushort packetKey)
    {
        _staticKey = staticKey;
        _packetKey = packetKey;
    }

    public uint LastPacketId { get; private set; }

    /// <summary>Bytes received but not yet cut into frames.</summary>
    public int Buffered => _end - _start;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_start > 0 && _start == _end) _start = _end = 0;
        if (_end + bytes.Length > _buffer.Length)
        {
            int live = _end - _start;
            if (live + bytes.Length > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, live + bytes.Length));
            System.Buffer.BlockCopy(_buffer, _start, _buffer, 0, live);
            _start = 0;
            _end = live;
        }
        bytes.CopyTo(_buffer.AsSpan(_end));
        _end += bytes.Length;
    }

    /// <summary>Takes the next complete frame. For a data frame the unscrambled payload is at
    /// <paramref name="payloadOffset"/> in <see cref="Buffer"/>, valid until the next call.</summary>
    public ClientFrameKind Next(out byte serverId, out int payloadOffset, out int payloadLength)
    {
        serverId = 0;
        payloadOffset = payloadLength = 0;
        if (_end - _start < 2) return ClientFrameKind.Incomplete;
        int t = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_start));
        if (t < HeaderSize - 2) throw new WireFormatException("frame length " + t + " is shorter than the header");
        if (_end - _start < 2 + t) return ClientFrameKind.Incomplete;
        var frame = _buffer.AsSpan(_start, 2 + t);
        _start += 2 + t;
        serverId = frame[2];
        ushort check = BinaryPrimitives.ReadUInt16LittleEndian(frame.Slice(3));
        uint sealedId = BinaryPrimitives.ReadUInt32LittleEndian(frame.Slice(5));
        if (serverId == HeartbeatServerId)
        {
            if (t != HeaderSize - 2 || check != 0 || sealedId != 0) throw new WireFormatException("malformed heartbeat frame");
            return ClientFrameKind.Heartbeat;
        }
        int length = t - (HeaderSize - 2);
        uint packetId = PayloadScrambler.Unseal(sealedId, _packetKey, (uint)length);
        if (_hasPacketId && (packetId - LastPacketId == 0 || packetId - LastPacketId > int.MaxValue))
            throw new WireFormatException("packet id " + packetId + " does not follow " + LastPacketId);
        var payload = frame.Slice(HeaderSize);
        ushort actual = PayloadScrambler.Apply(payload, _staticKey, packetId, _packetKey, scramble: false);
        if (actual != check) throw new WireFormatException("check value mismatch");
        LastPacketId = packetId;
        _hasPacketId = true;
        payloadOffset = _start - t + (HeaderSize - 2);
        payloadLength = length;
        return ClientFrameKind.Data;
    }

    public byte[] Buffer => _buffer;
}
