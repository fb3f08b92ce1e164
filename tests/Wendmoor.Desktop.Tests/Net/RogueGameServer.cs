using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Wendmoor.Desktop.Tests.Net;

/// <summary>A WebSocket server that answers like a game server with a proper handshake and then
/// misbehaves: "truncated" (a data body of 2 bytes), "length" (a length field that cuts a message
/// short, so the next frame starts inside it), "garbage" (random bytes), "huge" (a frame that
/// claims 2 GiB and keeps coming) or "silent" (never answers a heartbeat).</summary>
public sealed class RogueGameServer : IDisposable
{
    private readonly LoopbackServer _server;

    public RogueGameServer() => _server = new LoopbackServer((HttpListenerContext ctx, CancellationToken _) => ServeAsync(ctx));

    public int Port => _server.Port;

    /// <summary>The address without the mode; append "truncated", "length" or "garbage".</summary>
    public string Url => _server.WsUrl();

    public static byte[] BadFrame(string mode)
    {
        switch (mode)
        {
            case "truncated":
                return new byte[] { 2, 0, 0, 0, 0xAA, 0xBB };
            case "length":
            {
                var frame = new byte[4 + 40];
                new Random(11).NextBytes(frame);
                BinaryPrimitives.WriteUInt32LittleEndian(frame, 6);
                return frame;
            }
            default:
            {
                var frame = new byte[200];
                new Random(5).NextBytes(frame);
                BinaryPrimitives.WriteUInt32LittleEndian(frame, 196);
                return frame;
            }
        }
    }

    private static async Task ServeAsync(HttpListenerContext ctx)
    {
        try
        {
            string mode = ctx.Request.Url!.AbsolutePath.Trim('/');
            var socket = (await ctx.AcceptWebSocketAsync(null)).WebSocket;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            byte[] handshake = { 4, 0, 0, 0, 0, 1, 0x34, 0x12 };
            await socket.SendAsync(handshake, WebSocketMessageType.Binary, true, timeout.Token);
            if (mode == "huge")
            {
                var header = new byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(header, int.MaxValue);
                await socket.SendAsync(header, WebSocketMessageType.Binary, true, timeout.Token);
                var block = new byte[1 << 20];
                for (int i = 0; i < 6 && socket.State == WebSocketState.Open; i++)
                    await socket.SendAsync(block, WebSocketMessageType.Binary, true, timeout.Token);
            }
            else if (mode != "silent")
            {
                await socket.SendAsync(BadFrame(mode), WebSocketMessageType.Binary, true, timeout.Token);
            }
            var sink = new byte[4096];
            while (socket.State == WebSocketState.Open)
            {
                var r = await socket.ReceiveAsync(sink.AsMemory(), timeout.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
                    break;
                }
            }
        }
        catch (Exception)
        {
            // The client went away; nothing to clean up.
        }
    }

    public void Dispose() => _server.Dispose();
}
