/*
 * Accepts connections through a LoopbackServer, upgrades those that ask for a WebSocket and hands
 * each socket to the current handler. Plain HTTP requests get status 400. The handler runs until
 * it returns or throws, and a socket it left aborted also has its HTTP response aborted. Disposing
 * this object disposes the underlying server.
 */
using System.Net;
using System.Net.WebSockets;

namespace Wendmoor.Engine.Tests.Net;

/// <summary>A WebSocket server on 127.0.0.1 for the client tests. Each connection runs
/// <see cref="Handler"/>; the default echoes every message back.</summary>
public sealed class WebSocketEchoServer : IDisposable
{
    private readonly LoopbackServer _server;

    public WebSocketEchoServer(Func<System.Net.WebSockets.WebSocket, CancellationToken, Task>? handler = null)
    {
        // Set before the server exists, since ServeAsync reads it for each connection; a test can
        // therefore swap it before connecting.
        Handler = handler ?? EchoAsync;
        _server = new LoopbackServer(ServeAsync);
    }

    public int Port => _server.Port;
    public string Url => _server.WsUrl();
    public Func<System.Net.WebSockets.WebSocket, CancellationToken, Task> Handler { get; set; }

    private async Task ServeAsync(HttpListenerContext ctx, CancellationToken stop)
    {
        if (!ctx.Request.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            ctx.Response.Close();
            return;
        }
        try
        {
            var wsc = await ctx.AcceptWebSocketAsync(null);
            await Handler(wsc.WebSocket, stop);
            if (wsc.WebSocket.State == System.Net.WebSockets.WebSocketState.Aborted) ctx.Response.Abort();
        }
        catch (Exception)
        {
            // a test that drops the connection ends up here
        }
    }

    public static async Task EchoAsync(System.Net.WebSockets.WebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[1 << 20];
        while (true)
        {
            // Fragments are appended at this offset until EndOfMessage, so one message goes back
            // as one send of the same type.
            int filled = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(filled), stop);
                filled += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // The client's close has already arrived, so only this side's close frame is left
                // to send.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop);
                return;
            }
            await socket.SendAsync(buffer.AsMemory(0, filled), r.MessageType, true, stop);
        }
    }

    public void Dispose() => _server.Dispose();
}
