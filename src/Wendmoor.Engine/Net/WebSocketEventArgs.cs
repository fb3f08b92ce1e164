namespace Wendmoor.Engine;

/// <summary>A received message: its raw bytes, and whether it arrived as a binary or a text message.</summary>
public sealed class MessageEventArgs : EventArgs
{
    public MessageEventArgs(byte[] rawData, bool isBinary)
    {
        RawData = rawData;
        IsBinary = isBinary;
    }

    public byte[] RawData { get; }
    public bool IsBinary { get; }
    public bool IsText => !IsBinary;

    /// <summary>The message as UTF-8 text.</summary>
    public string Data => System.Text.Encoding.UTF8.GetString(RawData);
}

/// <summary>A connection failure: what went wrong, in words, and the exception behind it if any.</summary>
public sealed class ErrorEventArgs : EventArgs
{
    public ErrorEventArgs(string message, Exception? exception = null)
    {
        Message = message;
        Exception = exception;
    }

    public string Message { get; }
    public Exception? Exception { get; }
}

/// <summary>The end of a connection: the close code (1000 normal, 1006 dropped without a close
/// handshake), the peer's reason text and whether both sides closed cleanly.</summary>
public sealed class CloseEventArgs : EventArgs
{
    public CloseEventArgs(ushort code, string reason, bool wasClean)
    {
        Code = code;
        Reason = reason;
        WasClean = wasClean;
    }

    public ushort Code { get; }
    public string Reason { get; }
    public bool WasClean { get; }
}

/// <summary>Where a connection stands, as the main thread has seen it.</summary>
public enum WebSocketState
{
    New = 0,
    Connecting = 1,
    Open = 2,
    Closing = 3,
    Closed = 4,
}
