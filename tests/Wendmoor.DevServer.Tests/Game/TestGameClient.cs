/*
 * Speaks the game protocol from the client side so that tests can send correct frames as well as
 * deliberately broken ones. ConnectAsync opens the socket and takes PacketKey from the handshake,
 * which Frame needs for everything it builds. Outbound, Message encodes a call, Frame wraps it and
 * SendRawAsync sends the bytes as they are; inbound, NextBodyAsync cuts frames out of _inbound and
 * NextCallAsync decodes them. The two directions use different layouts: a 2-byte length with a
 * 7-byte header going out, a 4-byte length coming in.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using Vorn;
using Wendmoor.DevServer.Game;

namespace Wendmoor.DevServer.Tests.Game;

/// <summary>A game client written against the frame layout for the server tests: reads the
/// handshake, builds outbound frames with the client's scrambling and opens inbound data frames.</summary>
public sealed class TestGameClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly GameSchema _schema;
    /// <summary>
    /// Bytes received but not yet returned, kept between calls because one receive may hold part of
    /// a frame or several.
    /// </summary>
    private readonly MemoryStream _inbound = new();
    /// <summary>
    /// Counts from construction and covers the whole life of the client, not each call, so a test
    /// that waits for an answer that never comes fails instead of hanging.
    /// </summary>
    private readonly CancellationTokenSource _timeout = new(TimeSpan.FromSeconds(20));
    /// <summary>
    /// Moves on with each Frame call, sent or not. Frames must go out in the order they were built,
    /// because the server refuses an id that goes back.
    /// </summary>
    private uint _packetId = 5000;

    private TestGameClient(GameSchema schema) => _schema = schema;

    public ushort PacketKey { get; private set; }
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;
    public string? CloseReason => _socket.CloseStatusDescription;
    private RpcServiceInfo Server => _schema.Service("DProto.ServerProtocol");
    private RpcServiceInfo Client => _schema.Service("DProto.ClientProtocol");

    public static async Task<TestGameClient> ConnectAsync(string url, GameSchema schema)
    {
        var c = new TestGameClient(schema);
        await c._socket.ConnectAsync(new Uri(url), c._timeout.Token);
        var handshake = await c.NextBodyAsync() ?? throw new InvalidOperationException("closed before the handshake");
        // The first two bytes say where the key's low and high byte lie, shifted by 2 and wrapped
        // at 256: a first byte of 10 points to index 12, and 255 points to index 1.
        c.PacketKey = (ushort)(handshake[(handshake[0] + 2) % 256] | handshake[(handshake[1] + 2) % 256] << 8);
        return c;
    }

    public Task SendRawAsync(byte[] frame) => _socket.SendAsync(frame, WebSocketMessageType.Binary, true, _timeout.Token);

    /// <summary>
    /// A bare header: length 7, server id 255 and zeros for the rest. It uses no packet id, so
    /// _packetId stays as it is.
    /// </summary>
    public Task HeartbeatAsync() => SendRawAsync(new byte[] { 7, 0, 255, 0, 0, 0, 0, 0, 0 });

    /// <summary>An outbound data frame; <paramref name="idStep"/> is how far the packet id moves.</summary>
    public byte[] Frame(byte[] message, uint idStep = 1, byte serverId = 1)
    {
        _packetId += idStep;
        var frame = new byte[9 + message.Length];
        // The length leaves out its own two bytes: a 10-byte message gives a 19-byte frame with 17
        // here. The field has 16 bits, so a message may have at most 65528 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(7 + message.Length));
        message.CopyTo(frame, 9);
        // Scrambles the copy inside the frame in place and returns the check value, so the message
        // must be copied in first; the caller's array stays unchanged.
        ushort check = RPCEncrypt.ProcessBuffer(frame.AsSpan(9), RPCServerIdSender.DefaultNetworkEncryptKey, _packetId, PacketKey, true);
        frame[2] = serverId;
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(3), check);
        // Depends on the same packet id, packet key and message length as this frame, so none of
        // them may change between the two steps.
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(5), RPCEncrypt.ProcessUint32(_packetId, PacketKey, (uint)message.Length, true));
        return frame;
    }

    public byte[] Message(string method, params object?[] args) => RpcMessageCodec.Encode(Server.Method(method), args);

    public Task CallAsync(string method, params object?[] args) => SendRawAsync(Frame(Message(method, args)));

    /// <summary>The next inbound frame body, or null when the connection closed.</summary>
    public async Task<byte[]?> NextBodyAsync()
    {
        var chunk = new byte[65536];
        while (true)
        {
            // The stream's buffer can be larger than what was written, so it is cut to Length.
            var buffered = _inbound.GetBuffer().AsSpan(0, (int)_inbound.Length);
            if (buffered.Length >= 4)
            {
                int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(buffered);
                if (buffered.Length >= 4 + n)
                {
                    var body = buffered.Slice(4, n).ToArray();
                    // Copied out before the stream is reset, because the slice points into the
                    // very buffer that Write is about to overwrite.
                    var rest = buffered[(4 + n)..].ToArray();
                    _inbound.SetLength(0);
                    _inbound.Write(rest);
                    return body;
                }
            }
            var r = await _socket.ReceiveAsync(chunk.AsMemory(), _timeout.Token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // Answers a close begun by the server, so that the closing handshake completes.
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _timeout.Token);
                return null;
            }
            // The end-of-message flag is not looked at: frames are bounded by their own length,
            // and the loop goes on until one is whole.
            _inbound.Write(chunk, 0, r.Count);
        }
    }

    /// <summary>The next call the server made: method name and arguments (a pong reads as "pong").</summary>
    /// <summary>The next call that is not about who is in the village (OnRoster, OnJoin, OnLeave).</summary>
    public async Task<(string Method, object?[] Args)> NextGameCallAsync()
    {
        while (true)
        {
            var call = await NextCallAsync();
            // Tests that care about presence calls must use NextCallAsync, since they are dropped
            // here for good.
            if (call.Method is not ("OnRoster" or "OnJoin" or "OnLeave")) return call;
        }
    }

    public async Task<(string Method, object?[] Args)> NextCallAsync()
    {
        var body = await NextBodyAsync() ?? throw new InvalidOperationException("the server closed the connection (" + CloseStatus + " " + CloseReason + ")");
        // An empty body is the answer to a heartbeat and has no key or method to decode.
        if (body.Length == 0) return ("pong", Array.Empty<object?>());
        // Inbound data carries its own key in the first four bytes, used here for both key
        // arguments, so PacketKey plays no part. The rest is unscrambled in place and decoded from
        // offset 4.
        uint dynamicKey = BinaryPrimitives.ReadUInt32LittleEndian(body);
        RPCEncrypt.ProcessBuffer(body.AsSpan(4), RPCServerIdSender.DefaultNetworkEncryptKey, dynamicKey, dynamicKey, false);
        var args = RpcMessageCodec.Decode(Client, body, 4, body.Length - 4, out var method);
        return (method.Name, args);
    }

    /// <summary>Reads until the server closes; returns the close status.</summary>
    public async Task<WebSocketCloseStatus?> WaitClosedAsync()
    {
        // Throws away calls that arrive before the close, so read the expected answers first.
        while (await NextBodyAsync() != null) { }
        return _socket.CloseStatus;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Allows two seconds for the closing handshake; a failure is swallowed so that it does
            // not hide the result of the test.
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(2000).Token);
        }
        catch (Exception) { }
        _socket.Dispose();
        _timeout.Dispose();
    }
}
