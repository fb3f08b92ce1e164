/*
 * Drives HttpUtils against a loopback HTTP server to check how sessions are queued, encoded and
 * reported. A test queues sessions with Request or RequestOrderly, then steps the host's frames
 * until the server has seen enough requests or the callbacks have filled a shared results list.
 * Paths that begin with /gate stay unanswered until OpenGate, which lets a test inspect the queue
 * while requests are still in flight. The helper's instance sits in a static field, so Dispose has
 * to clear it between tests.
 */
using System.Text;
using UtilityTool;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Data;

public sealed class HttpSessionTests : IDisposable
{
    private readonly TestWorld _host = new();
    private readonly LoopbackHttp _server = new();

    /// <summary>
    /// The server goes first, because its Dispose opens the gate and lets held requests finish. The
    /// static instance is cleared last, or the next test would start with a helper that belongs to
    /// a disposed world.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        HttpUtils.m_Inst = null;
    }

    /// <summary>
    /// The callback records the outcome under the same lock the polling code takes. Bytes are
    /// compared with the text on success only, since a failed session carries its error status as
    /// text.
    /// </summary>
    private HttpSession Session(HttpRequestType type, string path, List<(bool ok, string? text)> results)
    {
        var s = new HttpSession(type, _server.Url(path));
        s.SetCallBack((ok, data, text) =>
        {
            lock (results) results.Add((ok, text));
            if (ok) Assert.Equal(Encoding.UTF8.GetBytes(text!), data);
        });
        return s;
    }

    /// <summary>
    /// Waits for at least this many requests, so a caller that needs an exact number must check the
    /// count again afterwards.
    /// </summary>
    private void WaitForRequests(int count) =>
        _host.RunUntil(() => _server.Received().Count >= count, $"{count} requests at the server");

    [Fact]
    public void Ten_sessions_run_at_once_and_the_rest_wait_for_a_free_slot()
    {
        var results = new List<(bool, string?)>();
        // Twelve sessions are two more than the ten slots, and the gated paths keep the first ten
        // from finishing.
        for (int i = 0; i < 12; i++) HttpUtils.Request(Session(HttpRequestType.None, "/gate/" + i, results));
        Assert.NotNull(GameObject.Find("HttpHelper"));

        _host.Frames(1); // the slots take ten sessions
        Assert.Empty(_server.Received());
        _host.Frames(1); // ... and send them
        WaitForRequests(10);
        // Real time lets a request already sent arrive, and the extra frames give the queue a
        // chance to start more. A count of exactly ten then means the last two are held back, not
        // merely late.
        Thread.Sleep(200);
        _host.Frames(3);
        Assert.Equal(10, _server.Received().Count);
        Assert.Equal(2, HttpUtils.m_Inst!.m_Waitting.Count);

        _server.OpenGate();
        _host.RunUntil(() => { lock (results) return results.Count == 12; });
        Assert.Equal(12, _server.Received().Count);
        Assert.All(results, r => Assert.True(r.Item1));
        // A finished session must leave its slot null, which marks the slot as free.
        Assert.All(HttpUtils.m_Inst.m_Postting, Assert.Null);
    }

    [Fact]
    public void Ordered_sessions_run_one_after_another()
    {
        var results = new List<(bool ok, string? text)>();
        // Only the first path is gated. If the second session did not wait for the first, its
        // request would reach the server at once and break the Assert.Single below.
        HttpUtils.RequestOrderly(Session(HttpRequestType.None, "/gate/first", results));
        HttpUtils.RequestOrderly(Session(HttpRequestType.None, "/second", results));
        WaitForRequests(1);
        Thread.Sleep(200);
        _host.Frames(5);
        Assert.Single(_server.Received());

        _server.OpenGate();
        _host.RunUntil(() => { lock (results) return results.Count == 2; });
        Assert.Equal(new[] { "got /gate/first", "got /second" }, results.ConvertAll(r => r.text));
        Assert.Equal("/second", _server.Received()[1].PathAndQuery);
    }

    [Fact]
    public void Get_appends_encoded_parameters_to_the_query()
    {
        var results = new List<(bool ok, string? text)>();
        var s = Session(HttpRequestType.Get, "/q?z=0", results);
        // The URL already has a query, so parameters are joined with "&" and not "?". Keys and
        // values are percent-encoded as UTF-8: "c d" becomes c%20d, and "é&=" becomes
        // %C3%A9%26%3D.
        s.AppendParam("a", 1);
        s.AppendParam("b", "x");
        s.AppendParam("c d", "é&=");
        HttpUtils.Request(s);
        _host.RunUntil(() => results.Count == 1);
        Assert.Equal("/q?z=0&a=1&b=x&c%20d=%C3%A9%26%3D", _server.Received()[0].PathAndQuery);
        Assert.True(results[0].ok);
        Assert.Empty(s.m_Param); // disposed after the callback
        Assert.True(s.IsDone);
    }

    [Fact]
    public void Post_sends_texts_and_bytes_as_a_form()
    {
        var results = new List<(bool ok, string? text)>();
        var text = Session(HttpRequestType.Post, "/form", results);
        text.AppendParam("device", "pc");
        text.AppendParam("step", 3);
        var upload = Session(HttpRequestType.Post, "/upload", results);
        upload.AppendParam("main_ver", "1");
        // A byte parameter turns the whole form into multipart, while the text-only session sends
        // a plain key=value body.
        upload.AppendParamBytes("file", new byte[] { 0, 255 });
        HttpUtils.Request(text);
        HttpUtils.Request(upload);
        _host.RunUntil(() => results.Count == 2);
        var got = _server.Received();
        // Both sessions run at once, so requests are looked up by path and not by arrival order.
        var form = got.Find(r => r.PathAndQuery == "/form");
        Assert.Equal("device=pc&step=3", Encoding.UTF8.GetString(form.Body));
        var multipart = got.Find(r => r.PathAndQuery == "/upload");
        Assert.StartsWith("multipart/form-data", multipart.ContentType);
        Assert.Contains("name=file", Encoding.Latin1.GetString(multipart.Body));
    }

    [Fact]
    public void Failures_reach_the_callback_and_callback_errors_do_not_stop_the_queue()
    {
        using var log = new LogLines();
        var results = new List<(bool ok, string? text)>();
        var missing = Session(HttpRequestType.Get, "/missing?", results);
        var throwing = new HttpSession(HttpRequestType.None, _server.Url("/boom"));
        throwing.SetCallBack((_, _, _) => throw new InvalidOperationException("script failed"));
        var after = Session(HttpRequestType.None, "/after", results);
        HttpUtils.Request(missing);
        // The throwing session is queued ahead of "after" in the ordered queue, so "after"
        // completes only if the exception does not block its successor.
        HttpUtils.RequestOrderly(throwing);
        HttpUtils.RequestOrderly(after);
        HttpUtils.Request(new HttpSession(HttpRequestType.Get, ""));
        HttpUtils.Request(new HttpSession(HttpRequestType.Get, _server.Url("/no-callback")));
        // Just two of the five sessions, "missing" and "after", write to results.
        _host.RunUntil(() => results.Count == 2);
        Assert.Contains((false, "HTTP/1.1 404 Not Found"), results);
        Assert.Contains((true, "got /after"), results);
        Assert.True(log.Has("HttpSession error:: script failed"));
        Assert.True(log.Has("doRequest geturl null str"));
        // Four requests from five sessions: the one with an empty URL is logged and never sent.
        _host.RunUntil(() => _server.Received().Count == 4);
    }

    [Fact]
    public void Parameters_reject_nulls_with_a_log_and_repeated_keys()
    {
        using var log = new LogLines();
        var s = new HttpSession(HttpRequestType.Post, "http://host/p");
        // A null value is logged and dropped without an exception, so m_Param stays empty; a
        // repeated key throws instead.
        s.AppendParam("k", null!);
        s.AppendParamBytes("b", null!);
        Assert.True(log.Has("HttpSession AppendParam url http://host/p key k null"));
        Assert.True(log.Has("HttpSession AppendParamBytes http://host/p b null"));
        Assert.Empty(s.m_Param);
        s.AppendParam("k", "1");
        Assert.Throws<ArgumentException>(() => s.AppendParam("k", "2"));
        Assert.Equal(HttpRequestType.Post, s.Type);
    }
}
