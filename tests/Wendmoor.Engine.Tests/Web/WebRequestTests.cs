/*
 * Runs WebRequest against a loopback server that chooses its answer by path, and also against a
 * closed port, a malformed address and local files. xUnit builds a new instance for each test, so
 * each starts with its own server, an empty list of received requests and its own world. A test
 * sends a request, steps the world until isDone turns true, and then checks the result. Several
 * tests first wait without stepping, to show that completion becomes visible only through a frame.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;

namespace Wendmoor.Engine.Tests.Web;

[Collection("engine")]
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Keeps /slow unanswered until Dispose. The option stops the waiting handlers from continuing
    /// inside the TrySetResult call on the test's thread.
    /// </summary>
    private readonly TaskCompletionSource _releaseSlow = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackServer _server;
    private readonly TestWorld _host = new();

    public WebRequestTests()
    {
        _server = new LoopbackServer(async (ctx, body) =>
        {
            string path = ctx.Request.Url!.AbsolutePath;
            switch (path)
            {
                case "/hello":
                    await LoopbackServer.Reply(ctx, 200, "héllo");
                    break;
                case "/gb2312":
                    // "中文" in GB2312
                    ctx.Response.ContentType = "text/plain; charset=gb2312";
                    // Two characters at two bytes each in GB2312. The bytes are written directly
                    // because Reply encodes as UTF-8.
                    ctx.Response.ContentLength64 = 4;
                    await ctx.Response.OutputStream.WriteAsync(new byte[] { 0xD6, 0xD0, 0xCE, 0xC4 });
                    ctx.Response.Close();
                    break;
                case "/missing":
                    await LoopbackServer.Reply(ctx, 404, "no such page");
                    break;
                case "/echo":
                    await LoopbackServer.Reply(ctx, 200, Encoding.UTF8.GetString(body));
                    break;
                case "/slow":
                    await _releaseSlow.Task;
                    await LoopbackServer.Reply(ctx, 200, "late");
                    break;
                default:
                    await LoopbackServer.Reply(ctx, 500, "?");
                    break;
            }
        });
    }

    public void Dispose()
    {
        // Released before the server closes, so that handlers parked on /slow can run on and end.
        // TrySetResult is harmless when no request is waiting.
        _releaseSlow.TrySetResult();
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Completion is seen only when frames run, so a test must step the world here; sleeping until
    /// isDone would not end.
    /// </summary>
    private void RunUntilDone(WebRequest request) => _host.RunUntil(() => request.isDone, "the request to finish");

    [Fact]
    public void An_answer_in_a_code_page_charset_decodes_in_that_charset()
    {
        using var request = WebRequest.Get(_server.Url("/gb2312"));
        request.SendWebRequest();
        RunUntilDone(request);
        Assert.Equal("中文", request.downloadHandler!.text);
    }

    [Fact]
    public void A_request_sent_early_goes_out_once_and_reports_inside_a_frame_after_it_is_sent()
    {
        using var request = WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("ahead"), "text/plain");
        request.SendEarly();
        // Polls the server without running a frame, for at most ten seconds. An arrival only
        // proves that the request went out, so the short sleep after it gives the answer time to
        // come back.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_server.ReceivedSoFar().Count == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Thread.Sleep(50);
        Assert.False(request.isDone);
        var operation = request.SendWebRequest();
        Assert.False(operation.isDone); // the answer is in, but the main thread has not seen it
        RunUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("ahead", request.downloadHandler!.text);
        // One recorded request shows that SendWebRequest took over the one sent early and did not
        // send another.
        Assert.Single(_server.ReceivedSoFar());
    }

    [Fact]
    public void Get_reports_body_and_status_only_inside_a_frame()
    {
        using var request = WebRequest.Get(_server.Url("/hello"));
        request.timeout = 10;
        var operation = request.SendWebRequest();
        // Sending twice returns the operation already in progress, so callers may repeat the call.
        Assert.Same(operation, request.SendWebRequest());
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_server.ReceivedSoFar().Count == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        // The server records a request before it answers, so this pause lets the answer reach the
        // client. The next check then tests the frame rule and not just a slow reply.
        Thread.Sleep(100);
        Assert.False(request.isDone); // finished on the wire, but not yet seen by the main thread
        RunUntilDone(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("héllo", request.downloadHandler!.text);
        // The data property holds the undecoded body, here 6 bytes for the 5 characters of text.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.downloadHandler.data);
        Assert.Equal(1f, operation.progress);
    }

    [Fact]
    public void Http_error_status_is_a_protocol_error_with_its_status_line()
    {
        using var request = WebRequest.Get(_server.Url("/missing"));
        request.SendWebRequest();
        RunUntilDone(request);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.True(request.isHttpError);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        // The body of an error page stays readable although the result is an error.
        Assert.Equal("no such page", request.downloadHandler!.text);
    }

    [Fact]
    public void Forms_post_fields_in_order_url_encoded_or_multipart()
    {
        var form = new WebForm();
        form.AddField("bundleName", "a b&c");
        form.AddField("spid", 7);
        using var plain = WebRequest.Post(_server.Url("/echo"), form);
        plain.SendWebRequest();
        RunUntilDone(plain);
        // The echoed body shows the encoding: a space turns into + and the & inside the value into
        // %26, so only the bare & separates the two fields.
        Assert.Equal("bundleName=a+b%26c&spid=7", plain.downloadHandler!.text);
        // With an Expect: 100-continue header a client may hold back the body until the server
        // agrees, so the form post must go out without one.
        Assert.Null(_server.ReceivedSoFar()[0].Expect);

        var upload = new WebForm();
        upload.AddField("name", "voice");
        upload.AddBinaryData("file", new byte[] { 1, 2, 3 }, "rec.mp3", "audio/mpeg");
        using var multipart = WebRequest.Post(_server.Url("/echo"), upload);
        multipart.SendWebRequest();
        RunUntilDone(multipart);
        // Index 1, because the plain form above was the first request this server recorded.
        var received = _server.ReceivedSoFar()[1];
        Assert.StartsWith("multipart/form-data", received.ContentType);
        // Latin-1 maps each byte to the character with the same number, so the binary bytes 1, 2,
        // 3 survive and can be searched for as text.
        string text = Encoding.Latin1.GetString(received.Body);
        Assert.Contains("name=name", text);
        Assert.Contains("filename=rec.mp3", text);
        Assert.Contains("\u0001\u0002\u0003", text);
        // The parts must follow the order of the Add calls, with the text field ahead of the file.
        Assert.True(text.IndexOf("voice", StringComparison.Ordinal) < text.IndexOf("rec.mp3", StringComparison.Ordinal));
    }

    [Fact]
    public void Unreachable_host_and_time_out_are_connection_errors()
    {
        // Takes a free port and gives it up again, which leaves a port number with no listener
        // behind it to refuse the connection.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var refused = WebRequest.Get("http://127.0.0.1:" + closedPort + "/x");
        using var slow = WebRequest.Get(_server.Url("/slow"));
        // The server holds /slow until Dispose, so the time-out is what ends this request.
        slow.timeout = 1;
        using var bad = WebRequest.Get("not a url");
        refused.SendWebRequest();
        slow.SendWebRequest();
        // A malformed address throws neither in Get nor here; it finishes like the others and
        // reports a connection error.
        bad.SendWebRequest();
        RunUntilDone(refused);
        RunUntilDone(slow);
        RunUntilDone(bad);
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.StartsWith("Cannot connect to destination host", refused.error);
        // Without an HTTP answer there is no status, so the code stays 0 and the data null, while
        // the download handler itself still exists.
        Assert.Equal(0, refused.responseCode);
        Assert.Null(refused.downloadHandler!.data);
        Assert.Equal("Request timeout", slow.error);
        Assert.True(slow.isNetworkError);
        Assert.Equal(WebRequestResult.ConnectionError, bad.result);
    }

    [Fact]
    public void Aborting_ends_the_request_as_aborted()
    {
        using var request = WebRequest.Get(_server.Url("/slow"));
        request.SendWebRequest();
        // The handler for /slow is still waiting, so no answer can complete the request ahead of
        // the abort.
        request.Abort();
        RunUntilDone(request);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void Step_task_waits_on_the_operation()
    {
        string? seen = null;
        var go = new GameObject("web-test");
        var runner = go.AddComponent<Runner>();
        runner.StartCoroutine(Fetch(_server.Url("/hello"), t => seen = t));
        // The callback runs only after the yielded operation has finished, so a non-null value
        // proves that the coroutine was resumed.
        _host.RunUntil(() => seen != null, "the step task's download");
        Assert.Equal("héllo", seen);
    }

    [Fact]
    public void File_urls_read_local_files()
    {
        string path = Path.Combine(Path.GetTempPath(), "wendmoor-web-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "local");
        try
        {
            using var ok = WebRequest.Get(new Uri(path).AbsoluteUri);
            // The added suffix names a file that was not created, which gives the failing case
            // next to the good one.
            using var missing = WebRequest.Get(new Uri(path + ".none").AbsoluteUri);
            ok.SendWebRequest();
            missing.SendWebRequest();
            RunUntilDone(ok);
            RunUntilDone(missing);
            Assert.Equal("local", ok.downloadHandler!.text);
            Assert.Equal(WebRequestResult.ConnectionError, missing.result);
            Assert.StartsWith("Cannot open file", missing.error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static IEnumerator Fetch(string url, Action<string?> done)
    {
        using var request = WebRequest.Get(url);
        // Yielding the operation suspends the coroutine until the download ends; the text is read
        // only after that, and the request is disposed once the iterator finishes.
        yield return request.SendWebRequest();
        done(request.downloadHandler!.text);
    }

    /// <summary>
    /// Adds no behaviour; it gives the test a component on which to start a coroutine.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
