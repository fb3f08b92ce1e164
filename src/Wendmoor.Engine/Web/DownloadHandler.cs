using System.Net.Http.Headers;
using System.Text;

namespace Wendmoor.Engine;

/// <summary>Receives the body of a finished web request on the main thread. Subclasses turn the
/// bytes into something else (a texture, an audio clip) in <see cref="ReceiveData"/>.</summary>
public abstract class DownloadHandler : IDisposable
{
    private string? _text;
    private Encoding _encoding = Encoding.UTF8;

    /// <summary>The body bytes; null until the request finished with a body.</summary>
    public byte[]? data { get; private set; }

    /// <summary>The body decoded as text (the charset of the answer, UTF-8 by default).</summary>
    public string? text => data == null ? null : _text ??= DecodeText(data, _encoding);

    public bool isDone { get; private set; }

    /// <summary>Takes the body; runs on the main thread before the request reports done.</summary>
    internal void Deliver(byte[] body, MediaTypeHeaderValue? contentType)
    {
        data = body;
        _text = null;
        _encoding = EncodingOf(contentType);
        try
        {
            ReceiveData(body, contentType?.MediaType);
        }
        finally
        {
            isDone = true;
        }
    }

    /// <summary>Called once with the whole body on the main thread; the default keeps the bytes only.</summary>
    protected virtual void ReceiveData(byte[] body, string? mediaType)
    {
    }

    public virtual void Dispose()
    {
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? contentType)
    {
        string? charset = contentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private static string DecodeText(byte[] body, Encoding encoding)
    {
        var preamble = Encoding.UTF8.Preamble;
        if (body.AsSpan().StartsWith(preamble)) return Encoding.UTF8.GetString(body, preamble.Length, body.Length - preamble.Length);
        return encoding.GetString(body);
    }
}

/// <summary>Keeps the body in memory as bytes and text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
}
