using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Wendmoor.Engine.Tests.Net;

/// <summary>A WebSocket server on 127.0.0.1 for the client tests. Each connection runs
/// <see cref="Handler"/>; the default echoes every message back.</summary>
public sealed class WebSocketEchoServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public WebSocketEchoServer(Func<System.Net.WebSockets.WebSocket, CancellationToken, Task>? handler = null)
    {
        Handler = handler ?? EchoAsync;
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }
    public string Url => "ws://127.0.0.1:" + Port + "/";
    public Func<System.Net.WebSockets.WebSocket, CancellationToken, Task> Handler { get; set; }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            if (!ctx.Request.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = 400;
                ctx.Response.Close();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    var wsc = await ctx.AcceptWebSocketAsync(null);
                    await Handler(wsc.WebSocket, _stop.Token);
                    if (wsc.WebSocket.State == System.Net.WebSockets.WebSocketState.Aborted) ctx.Response.Abort();
                }
                catch (Exception)
                {
                    // a test that drops the connection ends up here
                }
            });
        }
    }

    public static async Task EchoAsync(System.Net.WebSockets.WebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[1 << 20];
        while (true)
        {
            int filled = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(filled), stop);
                filled += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stop);
                return;
            }
            await socket.SendAsync(buffer.AsMemory(0, filled), r.MessageType, true, stop);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (Exception) { }
        _listener.Close();
    }
}
