using System.Net.WebSockets;
using System.Threading.Channels;

namespace Wendmoor.DevServer.Game;

/// <summary>One client connection: its packet key, frame reader, the logged-in role and an outbox
/// drained by a single sender, so frames from any thread go out whole and in order.</summary>
public sealed class GameSession
{
    private static readonly byte[] s_CloseMarker = new byte[0];
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly uint _staticKey;
    private readonly int _maxQueued;
    private readonly long _maxQueuedBytes;
    private int _queued;
    private long _queuedBytes;
    private int _overflowed;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "";

    public GameSession(long id, WebSocket socket, uint staticKey, int maxQueuedFrames = 10_000, long maxQueuedBytes = 8 << 20)
    {
        _maxQueued = maxQueuedFrames;
        _maxQueuedBytes = maxQueuedBytes;
        Id = id;
        Socket = socket;
        _staticKey = staticKey;
        PacketKey = ServerFrames.NewPacketKey();
        Frames = new ClientFrameReader(staticKey, PacketKey);
    }

    public long Id { get; }
    public WebSocket Socket { get; }
    public ushort PacketKey { get; }
    public ClientFrameReader Frames { get; }

    /// <summary>The logged-in role, null before login.</summary>
    public GameMessage? Role { get; set; }
    public long RoleId => Role?.Get("id", 0L) ?? 0;
    public string RoleName => Role?.Get("name", "") ?? "";

    /// <summary>True once the client fell so far behind that its connection is being closed.</summary>
    public bool Overflowed => Volatile.Read(ref _overflowed) != 0;

    /// <summary>Queues a frame. A client that lets more than the queue limits pile up (frames or
    /// bytes; it does not read) is dropped at once instead of growing the queue without end.</summary>
    public void SendFrame(byte[] frame)
    {
        if (Overflowed) return;
        var frames = Interlocked.Increment(ref _queued);
        var bytes = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (frames > _maxQueued || bytes > _maxQueuedBytes)
        {
            if (Interlocked.Exchange(ref _overflowed, 1) == 0) Socket.Abort();
            return;
        }
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>Calls a client method: the message is framed under a fresh dynamic key.</summary>
    public void Call(RpcMethodInfo method, params object?[] args) => SendMessage(RpcMessageCodec.Encode(method, args));

    public void SendMessage(byte[] message) => SendFrame(ServerFrames.Data(message, _staticKey));

    /// <summary>Closes after the frames queued so far have gone out.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        _closeStatus = status;
        _closeReason = reason;
        _outbox.Writer.TryWrite(s_CloseMarker);
    }

    internal void EndOutbox() => _outbox.Writer.TryComplete();

    internal async Task SendLoopAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync(stop))
            {
                if (ReferenceEquals(frame, s_CloseMarker))
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    timeout.CancelAfter(TimeSpan.FromSeconds(5));
                    await Socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token);
                    return;
                }
                await Socket.SendAsync(frame, WebSocketMessageType.Binary, true, stop);
                Interlocked.Decrement(ref _queued);
                Interlocked.Add(ref _queuedBytes, -frame.Length);
            }
        }
        catch (Exception)
        {
            // The connection broke or ended; drop it so the receive side ends and reports it.
            Socket.Abort();
        }
    }
}
