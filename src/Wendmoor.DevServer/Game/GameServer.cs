using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Wendmoor.Formats.Wire;

namespace Wendmoor.DevServer.Game;

/// <summary>
/// The dev game server: runs each client connection (handshake on accept, pongs for heartbeats,
/// checked and unscrambled data frames, RPC calls dispatched to <see cref="GameServices"/>) and
/// holds the connected sessions for broadcasts. A bad frame drops its connection with close code
/// 1002 and a log line; other connections go on.
/// </summary>
public sealed class GameServer
{
    private readonly ConcurrentDictionary<long, GameSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly ILogger _log;
    private long _nextSession;

    public GameServer(GameServerOptions options, ILogger log)
    {
        Options = options;
        _log = log;
        Schema = GameSchema.FromBlob(options.SchemaBlob);
        ServerService = Schema.Service(options.ServerService);
        ClientService = Schema.Service(options.ClientService);
        Services = new GameServices(this);
        if (options.Bots > 0 && options.Village != null)
        {
            Bots = new VillageBots(Services, options.Village, options.BotNames, options.Bots);
            _ = Bots.RunAsync(log, _stopping.Token);
        }
    }

    /// <summary>The wandering bots, when the options ask for some.</summary>
    public VillageBots? Bots { get; }

    public GameServerOptions Options { get; }
    public GameSchema Schema { get; }
    public RpcServiceInfo ServerService { get; }
    public RpcServiceInfo ClientService { get; }
    public GameServices Services { get; }
    internal ILogger Log => _log;

    public int SessionCount => _sessions.Count;

    public IEnumerable<GameSession> Sessions => _sessions.Values;

    /// <summary>Frames counted over the server's life (for tests and the load report).</summary>
    public long FramesReceived => Interlocked.Read(ref _framesReceived);
    private long _framesReceived;

    /// <summary>Sends one message to every logged-in session (except <paramref name="except"/>).</summary>
    public void Broadcast(RpcMethodInfo method, GameSession? except, params object?[] args)
    {
        byte[] message = RpcMessageCodec.Encode(method, args);
        foreach (var s in _sessions.Values)
            if (s != except && s.Role != null) s.SendMessage(message);
    }

    /// <summary>Closes every connection (the server going down, or a test).</summary>
    public void CloseAll(string reason)
    {
        foreach (var s in _sessions.Values) s.Close(WebSocketCloseStatus.EndpointUnavailable, reason);
    }

    /// <summary>Closes every connection and waits up to <paramref name="grace"/> for the clients to
    /// answer; connections still open then are dropped. Call before the web host stops, which
    /// would otherwise wait for the connections to end on their own.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        CloseAll("server stopping");
        var until = DateTime.UtcNow + grace;
        while (!_sessions.IsEmpty && DateTime.UtcNow < until) await Task.Delay(20);
        _stopping.Cancel();
        while (!_sessions.IsEmpty && DateTime.UtcNow < until + TimeSpan.FromSeconds(2)) await Task.Delay(20);
    }

    /// <summary>Runs one accepted connection until it ends.</summary>
    public async Task RunSessionAsync(WebSocket socket, CancellationToken aborted)
    {
        var session = new GameSession(Interlocked.Increment(ref _nextSession), socket, Options.NetworkEncryptKey, Options.MaxQueuedFrames, Options.MaxQueuedBytes);
        _sessions[session.Id] = session;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stopping.Token);
        var sender = Task.Run(() => session.SendLoopAsync(stop.Token));
        session.SendFrame(ServerFrames.Handshake(session.PacketKey));
        _log.LogInformation("game server: connection {Id} opened", session.Id);
        string how = "closed";
        try
        {
            await ReceiveLoopAsync(session, stop.Token);
        }
        catch (WireFormatException e)
        {
            how = "dropped after a bad frame (" + e.Message + ")";
            _log.LogWarning("game server: connection {Id} sent a bad frame ({Reason}); dropping it", session.Id, e.Message);
            session.Close(WebSocketCloseStatus.ProtocolError, "bad frame");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            how = session.Overflowed ? "dropped: the client did not read its answers" : "lost (" + e.Message + ")";
            if (session.Overflowed)
                _log.LogWarning("game server: connection {Id} fell more than {Max} frames or {Bytes} bytes behind; dropped", session.Id, Options.MaxQueuedFrames, Options.MaxQueuedBytes);
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            Services.SessionEnded(session);
            session.EndOutbox();
            await Task.WhenAny(sender, Task.Delay(TimeSpan.FromSeconds(5)));
            await AwaitCloseReplyAsync(socket);
            stop.Cancel();
            if (socket.State != WebSocketState.Closed) socket.Abort();
            _log.LogInformation("game server: connection {Id} {How}", session.Id, how);
        }
    }

    // After the server's close frame, read (and drop) what the client still sends until its own
    // close frame, so the connection ends with a close handshake instead of a reset.
    private static async Task AwaitCloseReplyAsync(WebSocket socket)
    {
        if (socket.State != WebSocketState.CloseSent) return;
        var sink = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            while (socket.State == WebSocketState.CloseSent)
                if ((await socket.ReceiveAsync(sink.AsMemory(), timeout.Token)).MessageType == WebSocketMessageType.Close) return;
        }
        catch (Exception)
        {
            // The client is gone; the connection is dropped below.
        }
    }

    private async Task ReceiveLoopAsync(GameSession session, CancellationToken stop)
    {
        var chunk = new byte[16 * 1024];
        var socket = session.Socket;
        int messageSize = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(chunk.AsMemory(), stop);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived) session.Close(WebSocketCloseStatus.NormalClosure, "");
                return;
            }
            if (result.MessageType != WebSocketMessageType.Binary) throw new WireFormatException("text message on a binary connection");
            messageSize = result.EndOfMessage ? 0 : messageSize + result.Count;
            if (messageSize > Options.MaxMessageSize) throw new WireFormatException("message larger than " + Options.MaxMessageSize + " bytes");
            session.Frames.Append(chunk.AsSpan(0, result.Count));
            ProcessFrames(session);
        }
    }

    private void ProcessFrames(GameSession session)
    {
        while (true)
        {
            var kind = session.Frames.Next(out _, out int offset, out int length);
            if (kind == ClientFrameKind.Incomplete) return;
            Interlocked.Increment(ref _framesReceived);
            if (kind == ClientFrameKind.Heartbeat)
            {
                session.SendFrame(ServerFrames.Pong());
                continue;
            }
            object?[] args;
            RpcMethodInfo method;
            try
            {
                args = RpcMessageCodec.Decode(ServerService, session.Frames.Buffer, offset, length, out method);
            }
            catch (Exception e) when (e is WireFormatException or InvalidOperationException or ArgumentException)
            {
                throw new WireFormatException("malformed message: " + e.Message);
            }
            Services.Handle(session, method, args);
        }
    }
}
