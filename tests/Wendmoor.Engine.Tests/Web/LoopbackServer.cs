/*
 * Accepts HTTP requests on a free loopback port and passes each one, with its body already read,
 * to the handler given by the test. The constructor starts an accept loop, and the loop gives each
 * request a task of its own. Those tasks add to a shared list under a lock, and ReceivedSoFar
 * hands tests a copy of it. Disposing stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wendmoor.Engine.Tests.Web;

/// <summary>A small HTTP server on 127.0.0.1 for the web-request tests. Each request goes to the
/// handler; what arrived is recorded.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, byte[], Task> _handler;
    private readonly List<Received> _received = new();

    public sealed record Received(string Method, string PathAndQuery, string? ContentType, byte[] Body, string? Expect);

    public LoopbackServer(Func<HttpListenerContext, byte[], Task> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port. The listener's prefix needs a concrete number,
        // so the probe reads it and then stops to let the listener bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public List<Received> ReceivedSoFar()
    {
        lock (_received) return new List<Received>(_received);
    }

    public static async Task Reply(HttpListenerContext ctx, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // The length counts encoded bytes, not characters: "héllo" has 5 characters but 6 bytes.
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending wait throw, and that is how the loop
                // ends.
                return;
            }
            // The loop does not await this task, so a handler that holds back its answer cannot
            // keep later requests from being accepted.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var ms = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(ms);
                    var body = ms.ToArray();
                    // Recorded before the handler runs, so a test can see that a request arrived
                    // while its answer is still pending.
                    lock (_received)
                        _received.Add(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery,
                            ctx.Request.ContentType, body, ctx.Request.Headers["Expect"]));
                    await _handler(ctx, body);
                }
                catch (Exception)
                {
                    // A client that went away (aborted or timed-out requests) is no test failure.
                }
            });
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
