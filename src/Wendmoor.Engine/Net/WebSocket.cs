using System.Net.WebSockets;
using System.Threading.Channels;

namespace Wendmoor.Engine;

/// <summary>
/// A WebSocket client connection (RFC 6455) to one address ("ws://host:port/path" or "wss://...").
/// The network work runs on the thread pool; the open, message, error and close events are queued
/// to the engine host and raised on the main thread, in the order they happened.
///
/// Life of a connection: <see cref="ConnectAsync"/> starts connecting; it ends in either the open
/// event, or an error event followed by a close event (code 1006). While open, each received message
/// raises a message event; <see cref="Send"/> queues a binary message. The connection ends with one
/// close event: after <see cref="CloseAsync"/> (code 1000 once the peer answered), when the peer
/// closes (its code and reason), or when it drops (an error event first, then code 1006). A closed
/// object may connect again; events of an earlier attempt are never raised after a new one starts.
/// </summary>
public sealed class WebSocket : IDisposable
{
    public const int DefaultMaxMessageSize = 16 * 1024 * 1024;

    private Session? _session;
    private bool _disposed;

    public WebSocket(string url) => Url = url ?? string.Empty;

    public string Url { get; }

    /// <summary>State as seen on the main thread (it changes when the events are raised).</summary>
    public WebSocketState ReadyState { get; private set; } = WebSocketState.New;

    public bool IsAlive => ReadyState == WebSocketState.Open;

    /// <summary>Seconds a connection attempt may take before it fails.</summary>
    public int ConnectTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds to wait for the peer to answer a close before the connection is dropped.</summary>
    public int CloseTimeoutSeconds { get; set; } = 5;

    /// <summary>A received message larger than this ends the connection with code 1009.</summary>
    public int MaxMessageSize { get; set; } = DefaultMaxMessageSize;

    public event EventHandler? OnOpen;
    public event EventHandler<MessageEventArgs>? OnMessage;
    public event EventHandler<ErrorEventArgs>? OnError;
    public event EventHandler<CloseEventArgs>? OnClose;

    /// <summary>Starts connecting. Call on the main thread while an engine host runs.</summary>
    public void ConnectAsync()
    {
        var host = EngineHost.Current;
        if (_disposed)
        {
            host.Post(() => RaiseError("the connection object was disposed"));
            return;
        }
        if (ReadyState is WebSocketState.Connecting or WebSocketState.Open or WebSocketState.Closing)
        {
            var state = ReadyState;
            host.Post(() => RaiseError("connect ignored: the connection is already " + state.ToString().ToLowerInvariant()));
            return;
        }
        var session = new Session(this, host);
        _session = session;
        ReadyState = WebSocketState.Connecting;
        _ = Task.Run(session.RunAsync);
    }

    /// <summary>Queues one binary message. On a connection that is not open nothing is sent and an
    /// error event follows.</summary>
    public void Send(byte[] data)
    {
        var session = _session;
        if (session == null || ReadyState != WebSocketState.Open || _disposed)
        {
            var state = ReadyState;
            PostOrRaise(session, () => RaiseError("send failed: the connection is " + state.ToString().ToLowerInvariant()));
            return;
        }
        if (data.Length > int.MaxValue / 2)
        {
            PostOrRaise(session, () => RaiseError("send failed: message too large"));
            return;
        }
        session.Outbox.Writer.TryWrite(data);
    }

    /// <summary>Starts closing: queued messages are sent first, then the close handshake runs and
    /// the close event reports the end. Does nothing on a connection that is not connecting or open.</summary>
    public void CloseAsync()
    {
        var session = _session;
        if (session == null) return;
        if (ReadyState == WebSocketState.Connecting)
        {
            ReadyState = WebSocketState.Closing;
            session.CancelConnect();
        }
        else if (ReadyState == WebSocketState.Open)
        {
            ReadyState = WebSocketState.Closing;
            session.Outbox.Writer.TryWrite(Session.CloseMarker);
        }
    }

    /// <summary>Drops the connection at once; no further events are raised.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var session = _session;
        _session = null;
        ReadyState = WebSocketState.Closed;
        session?.Abort();
    }

    private void PostOrRaise(Session? session, Action action)
    {
        var host = session?.Host ?? EngineHost.CurrentOrNull;
        if (host != null) host.Post(action);
        else action();
    }

    private void RaiseError(string message, Exception? exception = null) =>
        OnError?.Invoke(this, new ErrorEventArgs(message, exception));

    // Called on the main thread through the host's queue; events of a replaced session are dropped.
    private void Opened(Session session)
    {
        if (session != _session) return;
        if (ReadyState == WebSocketState.Closing)
        {
            // CloseAsync came while the connect was finishing: close right away.
            session.Outbox.Writer.TryWrite(Session.CloseMarker);
            return;
        }
        ReadyState = WebSocketState.Open;
        OnOpen?.Invoke(this, EventArgs.Empty);
    }

    private void Received(Session session, MessageEventArgs message)
    {
        if (session != _session) return;
        OnMessage?.Invoke(this, message);
    }

    private void Failed(Session session, string message, Exception? exception)
    {
        if (session != _session) return;
        RaiseError(message, exception);
    }

    private void Ended(Session session, CloseEventArgs args)
    {
        if (session != _session) return;
        ReadyState = WebSocketState.Closed;
        OnClose?.Invoke(this, args);
    }

    /// <summary>One connection attempt and its life; all its I/O runs on the thread pool.</summary>
    private sealed class Session
    {
        [NoReset("empty: there is nothing in it to change")]
        public static readonly byte[] CloseMarker = new byte[0];

        private readonly WebSocket _owner;
        private readonly ClientWebSocket _socket = new();
        private readonly CancellationTokenSource _life = new();
        private readonly CancellationTokenSource _connect = new();
        private int _ended;
        private Task _sendLoop = Task.CompletedTask;

        public Session(WebSocket owner, EngineHost host)
        {
            _owner = owner;
            Host = host;
        }

        public EngineHost Host { get; }

        public Channel<byte[]> Outbox { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        public void CancelConnect() => Cancel(_connect);

        public void Abort()
        {
            Interlocked.Exchange(ref _ended, 1);
            Cancel(_life);
            Cancel(_connect);
            try { _socket.Abort(); }
            catch (Exception) { }
            Outbox.Writer.TryComplete();
        }

        private static void Cancel(CancellationTokenSource source)
        {
            try { source.Cancel(); }
            catch (ObjectDisposedException) { }
        }

        public async Task RunAsync()
        {
            if (!TryParse(_owner.Url, out var uri, out string? problem))
            {
                Fail("cannot connect to '" + _owner.Url + "': " + problem, null);
                return;
            }
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, _owner.ConnectTimeoutSeconds)));
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _connect.Token, _life.Token);
                try
                {
                    await _socket.ConnectAsync(uri, linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (_connect.IsCancellationRequested || _life.IsCancellationRequested)
                {
                    End(new CloseEventArgs(1006, "", false));
                    return;
                }
                catch (OperationCanceledException)
                {
                    Fail("cannot connect to '" + _owner.Url + "': timed out after " + _owner.ConnectTimeoutSeconds + " s", null);
                    return;
                }
            }
            catch (Exception e)
            {
                Fail("cannot connect to '" + _owner.Url + "': " + Describe(e), e);
                return;
            }
            Host.Post(() => _owner.Opened(this));
            _sendLoop = Task.Run(SendLoopAsync);
            await ReceiveLoopAsync().ConfigureAwait(false);
            // The connection has ended (its close or error is posted): release the socket once the
            // sender is done with it.
            await Task.WhenAny(_sendLoop, Task.Delay(TimeSpan.FromSeconds(Math.Max(1, _owner.CloseTimeoutSeconds)))).ConfigureAwait(false);
            Interlocked.Exchange(ref _ended, 1);
            _socket.Dispose();
        }

        private static bool TryParse(string url, out Uri uri, out string? problem)
        {
            problem = null;
            if (!Uri.TryCreate(url, UriKind.Absolute, out uri!))
            {
                problem = "not an absolute address";
                return false;
            }
            if (uri.Scheme != "ws" && uri.Scheme != "wss")
            {
                problem = "the scheme must be ws or wss";
                return false;
            }
            return true;
        }

        private async Task ReceiveLoopAsync()
        {
            byte[] chunk = new byte[16 * 1024];
            var message = new MemoryStream();
            try
            {
                while (true)
                {
                    var result = await _socket.ReceiveAsync(chunk.AsMemory(), _life.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await AnswerCloseAsync().ConfigureAwait(false);
                        ushort code = (ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                        End(new CloseEventArgs(code, _socket.CloseStatusDescription ?? "", true));
                        return;
                    }
                    if (message.Length + result.Count > _owner.MaxMessageSize)
                    {
                        Host.Post(() => _owner.Failed(this, "message larger than " + _owner.MaxMessageSize + " bytes; connection closed", null));
                        await CloseOutputQuietlyAsync(WebSocketCloseStatus.MessageTooBig).ConfigureAwait(false);
                        End(new CloseEventArgs((ushort)WebSocketCloseStatus.MessageTooBig, "", false));
                        _socket.Abort();
                        return;
                    }
                    message.Write(chunk, 0, result.Count);
                    if (!result.EndOfMessage) continue;
                    var args = new MessageEventArgs(message.ToArray(), result.MessageType == WebSocketMessageType.Binary);
                    message.SetLength(0);
                    Host.Post(() => _owner.Received(this, args));
                }
            }
            catch (Exception) when (_life.IsCancellationRequested)
            {
                // Dropped on purpose (dispose or an earlier failure); nothing more to report.
            }
            catch (Exception e)
            {
                Fail("connection lost: " + Describe(e), e);
            }
            finally
            {
                Outbox.Writer.TryComplete();
            }
        }

        // The peer closed: let the sender finish what is queued (sending is still allowed), then
        // answer the close.
        private async Task AnswerCloseAsync()
        {
            Outbox.Writer.TryComplete();
            await Task.WhenAny(_sendLoop, Task.Delay(TimeSpan.FromSeconds(Math.Max(1, _owner.CloseTimeoutSeconds)))).ConfigureAwait(false);
            if (_socket.State != System.Net.WebSockets.WebSocketState.CloseReceived) return;
            await CloseOutputQuietlyAsync(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
        }

        private async Task CloseOutputQuietlyAsync(WebSocketCloseStatus status)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, _owner.CloseTimeoutSeconds)));
                await _socket.CloseOutputAsync(status, "", timeout.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The peer is gone; the close event still reports the end.
            }
        }

        private async Task SendLoopAsync()
        {
            try
            {
                await foreach (byte[] data in Outbox.Reader.ReadAllAsync(_life.Token).ConfigureAwait(false))
                {
                    if (ReferenceEquals(data, CloseMarker))
                    {
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _life.Token).ConfigureAwait(false);
                        _ = DropIfUnansweredAsync();
                        return;
                    }
                    await _socket.SendAsync(data.AsMemory(), WebSocketMessageType.Binary, true, _life.Token).ConfigureAwait(false);
                }
            }
            catch (Exception) when (_life.IsCancellationRequested)
            {
                // Dropped on purpose (dispose or an earlier failure); nothing more to report.
            }
            catch (Exception) when (_socket.State is System.Net.WebSockets.WebSocketState.CloseReceived or System.Net.WebSockets.WebSocketState.Closed)
            {
                // The peer is closing; the receive loop reports the close.
            }
            catch (Exception e)
            {
                // The receive loop sees the broken connection too; report the cause once from here.
                Fail("send failed: " + Describe(e), e);
            }
        }

        private async Task DropIfUnansweredAsync()
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, _owner.CloseTimeoutSeconds))).ConfigureAwait(false);
            if (Volatile.Read(ref _ended) != 0) return;
            End(new CloseEventArgs(1006, "", false));
            Cancel(_life);
            _socket.Abort();
        }

        /// <summary>Reports an error and then the end of the connection (code 1006), once.</summary>
        private void Fail(string message, Exception? exception)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            var args = new CloseEventArgs(1006, "", false);
            Host.Post(() =>
            {
                _owner.Failed(this, message, exception);
                _owner.Ended(this, args);
            });
            Cancel(_life);
            try { _socket.Abort(); }
            catch (Exception) { }
        }

        private void End(CloseEventArgs args)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            Host.Post(() => _owner.Ended(this, args));
        }

        private static string Describe(Exception e)
        {
            if (e is WebSocketException { InnerException: { } inner } && !string.IsNullOrEmpty(inner.Message))
                return e.Message + " (" + inner.Message + ")";
            return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
    }
}
