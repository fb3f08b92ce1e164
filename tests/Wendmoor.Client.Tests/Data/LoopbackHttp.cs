/*
 * Wraps LoopbackServer with fixed replies chosen by path, so session tests can hold requests open,
 * provoke a 404 and read back what arrived. ServeAsync handles each request and replies "got "
 * plus the path and query, for a 404 too.
 */
using System.Net;

namespace Wendmoor.Client.Tests.Data;

/// <summary>A loopback HTTP server for the session tests: "/gate..." paths wait until
/// <see cref="OpenGate"/>, "/missing" answers 404, everything else echoes the path and body.</summary>
internal sealed class LoopbackHttp : IDisposable
{
    /// <summary>
    /// Continuations run asynchronously so that OpenGate does not run the waiting handlers on the
    /// caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackServer _server;

    public LoopbackHttp() => _server = new LoopbackServer(ServeAsync);

    public int Port => _server.Port;

    public string Url(string pathAndQuery) => _server.Url(pathAndQuery);

    /// <summary>
    /// TrySetResult tolerates a second call, which happens when a test opens the gate and Dispose
    /// does so again.
    /// </summary>
    public void OpenGate() => _gate.TrySetResult();

    public List<(string PathAndQuery, string? ContentType, byte[] Body)> Received() =>
        _server.ReceivedSoFar().Select(r => (r.PathAndQuery, r.ContentType, r.Body)).ToList();

    private async Task ServeAsync(HttpListenerContext ctx, byte[] body)
    {
        string path = ctx.Request.Url!.PathAndQuery;
        if (path.StartsWith("/gate", StringComparison.Ordinal)) await _gate.Task;
        int status = path.StartsWith("/missing", StringComparison.Ordinal) ? 404 : 200;
        await LoopbackServer.Reply(ctx, status, "got " + path, "text/plain");
    }

    public void Dispose()
    {
        // Releases handlers still waiting at the gate before the server shuts down.
        OpenGate();
        _server.Dispose();
    }
}
