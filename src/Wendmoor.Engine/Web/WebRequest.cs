using System.Net;
using System.Net.Http.Headers;

namespace Wendmoor.Engine;

/// <summary>One HTTP request (GET, POST of a form or of raw bytes) or a read of a "file://" URL.
/// The I/O runs on the thread pool; the outcome (status, error text, body) is applied and the
/// request reports done on the main thread, through the running host's queue.</summary>
public sealed class WebRequest : IDisposable
{
    [NoReset("one connection pool for the process")]
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestAsyncOperation? _operation;
    private Task<Outcome>? _early;
    private bool _disposed;

    public WebRequest(string url, string method)
    {
        this.url = url ?? string.Empty;
        this.method = method;
    }

    public string url { get; set; }
    public string method { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit.</summary>
    public int timeout { get; set; }

    /// <summary>Whether a body is announced with "Expect: 100-continue" (off by default).</summary>
    public bool useHttpContinue { get; set; }

    public DownloadHandler? downloadHandler { get; set; } = new DownloadHandlerBuffer();

    /// <summary>The request body, or null for none.</summary>
    public HttpContent? uploadContent { get; set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    public long responseCode { get; private set; }

    /// <summary>Text of what went wrong; null on success.</summary>
    public string? error { get; private set; }

    public bool isDone => _operation?.isDone ?? false;
    public bool isNetworkError => result == WebRequestResult.ConnectionError;
    public bool isHttpError => result == WebRequestResult.ProtocolError;
    public float downloadProgress => _operation?.progress ?? 0f;

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, WebForm form) => new(url, "POST") { uploadContent = form.ToContent() };

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body ?? Array.Empty<byte>());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST") { uploadContent = content };
    }

    public void SetRequestHeader(string name, string value) => _headers.Add(new KeyValuePair<string, string>(name, value));

    /// <summary>Starts the request; a second call returns the same operation.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation != null) return _operation;
        var operation = new WebRequestAsyncOperation(this);
        _operation = operation;
        var host = EngineHost.CurrentOrNull;
        if (_disposed)
        {
            Apply(Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted"));
            return operation;
        }
        var running = _early ?? Task.Run(RunAsync);
        _early = null;
        _ = Task.Run(async () =>
        {
            var outcome = await running.ConfigureAwait(false);
            // Results are applied on the main thread; without a running host (tools) at once.
            if (host == null) Apply(outcome);
            else host.Post(() => Apply(outcome));
        });
        return operation;
    }

    /// <summary>Starts the transfer ahead of <see cref="SendWebRequest"/>, from any thread and with
    /// no host running (a request the boot will certainly make, sent while the window opens). The
    /// outcome waits until <see cref="SendWebRequest"/> is called, which then reports it on the main
    /// thread like any request's; disposing the request first drops it. A second call does nothing.</summary>
    public void SendEarly()
    {
        if (_early != null || _operation != null || _disposed) return;
        _early = Task.Run(RunAsync);
    }

    /// <summary>Stops a running request; it then ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        downloadHandler?.Dispose();
    }

    private async Task<Outcome> RunAsync()
    {
        using var timeoutSource = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : null;
        using var linked = timeoutSource == null
            ? CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeoutSource.Token);
        try
        {
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return await ReadFileAsync(linked.Token).ConfigureAwait(false);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot resolve destination host: invalid URL '" + url + "'");

            using var message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = uploadContent };
            message.Headers.ExpectContinue = useHttpContinue;
            foreach (var h in _headers)
                if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value)) message.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);

            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            byte[] body;
            try
            {
                body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, (long)response.StatusCode,
                    "Failed to receive data: " + e.Message, null, null);
            }
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                string reason = response.ReasonPhrase ?? response.StatusCode.ToString();
                return new Outcome(WebRequestResult.ProtocolError, status,
                    "HTTP/" + response.Version.ToString(2) + " " + status + " " + reason, body, response.Content.Headers.ContentType);
            }
            return new Outcome(WebRequestResult.Success, status, null, body, response.Content.Headers.ContentType);
        }
        catch (OperationCanceledException)
        {
            if (_cancel.IsCancellationRequested) return Outcome.Failed(WebRequestResult.ConnectionError, "Request aborted");
            return Outcome.Failed(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, e.GetType().Name + ": " + e.Message);
        }
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        string path;
        try
        {
            path = new Uri(url).LocalPath;
        }
        catch (UriFormatException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot open file: " + e.Message);
        }
        try
        {
            byte[] body = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, body, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, "Cannot open file: " + e.Message);
        }
    }

    private void Apply(Outcome outcome)
    {
        result = outcome.Result;
        responseCode = outcome.Status;
        error = outcome.Error;
        try
        {
            if (outcome.Body != null && downloadHandler != null) downloadHandler.Deliver(outcome.Body, outcome.ContentType);
        }
        catch (Exception e)
        {
            result = WebRequestResult.DataProcessingError;
            error = "Failed to process the downloaded data: " + e.Message;
        }
        uploadContent?.Dispose();
        _operation!.Finish();
    }

    private readonly record struct Outcome(WebRequestResult Result, long Status, string? Error, byte[]? Body, MediaTypeHeaderValue? ContentType)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, 0, error, null, null);
    }
}
