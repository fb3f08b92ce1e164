using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wendmoor.TestSupport;

/// <summary>An HTTP (and WebSocket) server on 127.0.0.1 at a free port for tests. Every request
/// runs the handler on the thread pool; an exception there aborts that one response (the client
/// going away mid-answer is normal in these tests). The HTTP form reads the body first and records
/// each request.</summary>
public sealed class LoopbackServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HttpListenerContext, CancellationToken, Task> _handler;
    private readonly List<Received> _received = new();

    /// <summary>One request as it arrived.</summary>
    public sealed record Received(string Method, string PathAndQuery, string? ContentType, byte[] Body, string? Expect);

    /// <summary>A server whose handler takes the raw context (WebSocket servers accept it).
    /// <paramref name="ports"/> picks the ports to try (by default, free ones).</summary>
    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> handler, Func<int>? ports = null)
    {
        _handler = handler;
        Port = Start(ports ?? FreePort);
    }

    /// <summary>An HTTP server: the body is read and the request recorded before the handler runs.</summary>
    public LoopbackServer(Func<HttpListenerContext, byte[], Task> handler)
    {
        _handler = async (ctx, _) =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var body = ms.ToArray();
            lock (_received)
                _received.Add(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery,
                    ctx.Request.ContentType, body, ctx.Request.Headers["Expect"]));
            await handler(ctx, body);
        };
        Port = Start(FreePort);
    }

    /// <summary>Listens on a port that was free a moment ago. The listener cannot ask the system
    /// for a port itself, so another process (a parallel test run) may take the port in between:
    /// then it tries the next free one.</summary>
    private int Start(Func<int> ports)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = ports();
            _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
            try
            {
                _listener.Start();
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                Close(_listener);
                _listener = new HttpListener();
                continue;
            }
            _ = Task.Run(AcceptLoopAsync);
            return port;
        }
    }

    public int Port { get; }

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>"http://127.0.0.1:PORT" + <paramref name="pathAndQuery"/> ("/..." expected).</summary>
    public string Url(string pathAndQuery = "/") => "http://127.0.0.1:" + Port + pathAndQuery;

    /// <summary>"ws://127.0.0.1:PORT" + <paramref name="pathAndQuery"/>.</summary>
    public string WsUrl(string pathAndQuery = "/") => "ws://127.0.0.1:" + Port + pathAndQuery;

    /// <summary>The requests recorded so far (HTTP form only).</summary>
    public List<Received> ReceivedSoFar()
    {
        lock (_received) return new List<Received>(_received);
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Answers with <paramref name="status"/> and a text body, and closes the response.</summary>
    public static Task Reply(HttpListenerContext ctx, int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Reply(ctx, status, Encoding.UTF8.GetBytes(body), contentType);

    public static async Task Reply(HttpListenerContext ctx, int status, byte[] body, string? contentType = null)
    {
        ctx.Response.StatusCode = status;
        if (contentType != null) ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(ctx));
        }
    }

    private async Task ServeAsync(HttpListenerContext ctx)
    {
        try
        {
            await _handler(ctx, _stop.Token);
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Close(_listener);
    }

    /// <summary>Closes the listener once: after a Stop, Close would take the port again for a
    /// moment to unregister it, and fail when another process took the port meanwhile.</summary>
    private static void Close(HttpListener listener)
    {
        try { listener.Close(); }
        catch (ObjectDisposedException) { }
        catch (HttpListenerException) { }
    }
}
