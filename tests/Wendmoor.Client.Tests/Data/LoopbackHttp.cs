using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wendmoor.Client.Tests.Data;

/// <summary>A loopback HTTP server for the session tests: "/gate..." paths wait until
/// <see cref="OpenGate"/>, "/missing" answers 404, everything else echoes the path and body.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(string PathAndQuery, string? ContentType, byte[] Body)> _received = new();

    public LoopbackHttp()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url(string pathAndQuery) => "http://127.0.0.1:" + Port + pathAndQuery;

    public void OpenGate() => _gate.TrySetResult();

    public List<(string PathAndQuery, string? ContentType, byte[] Body)> Received()
    {
        lock (_received) return new(_received);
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
                return;
            }
            _ = Task.Run(() => ServeAsync(ctx));
        }
    }

    private async Task ServeAsync(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            string path = ctx.Request.Url!.PathAndQuery;
            lock (_received) _received.Add((path, ctx.Request.ContentType, ms.ToArray()));
            if (path.StartsWith("/gate", StringComparison.Ordinal)) await _gate.Task;
            int status = path.StartsWith("/missing", StringComparison.Ordinal) ? 404 : 200;
            var reply = Encoding.UTF8.GetBytes("got " + path);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = reply.Length;
            await ctx.Response.OutputStream.WriteAsync(reply);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The client went away; nothing to answer.
        }
    }

    public void Dispose()
    {
        OpenGate();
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
