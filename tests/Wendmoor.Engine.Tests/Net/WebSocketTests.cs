/*
 * Drives the WebSocket client against a real loopback server and checks its events, states and
 * close codes. Watch subscribes handlers that record into shared fields, and Pump runs engine
 * frames until a condition on that record or on ReadyState holds. xUnit creates a new instance for
 * each test, so the server and the record start fresh. A test that needs a different peer replaces
 * the server's Handler before it connects.
 */
using System.Net.WebSockets;

namespace Wendmoor.Engine.Tests.Net;

[Collection("engine")]
public sealed class WebSocketTests : IDisposable
{
    private readonly TestWorld _host = new();
    private readonly WebSocketEchoServer _server = new();
    private readonly List<string> _events = new();
    private readonly List<byte[]> _messages = new();
    private CloseEventArgs? _closed;
    private bool _offMainThread;

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each handler compares its thread with the host's main thread and only raises a flag, which
    /// the round-trip test asserts on at its end. Payloads go to _messages, not _events, so the
    /// event lists stay short enough to compare exactly.
    /// </summary>
    private WebSocket Watch(WebSocket ws)
    {
        int main = _host.Host.MainThreadId;
        void Check()
        {
            if (Environment.CurrentManagedThreadId != main) _offMainThread = true;
        }
        ws.OnOpen += (_, _) => { Check(); _events.Add("open"); };
        ws.OnMessage += (_, e) => { Check(); _messages.Add(e.RawData); };
        ws.OnError += (_, e) => { Check(); _events.Add("error:" + e.Message); };
        ws.OnClose += (_, e) => { Check(); _closed = e; _events.Add("close:" + e.Code); };
        return ws;
    }

    // Frames run until the condition holds; the network itself runs in real time.
    private void Pump(Func<bool> done, string what) =>
        Wait.Until(done, () => _host.Frames(1), what, TimeSpan.FromSeconds(15), context: () => "events: " + string.Join(", ", _events));

    [Fact]
    public void Messages_round_trip_in_order_and_events_arrive_on_the_main_thread()
    {
        using var ws = Watch(new WebSocket(_server.Url));
        Assert.Equal(WebSocketState.New, ws.ReadyState);
        ws.ConnectAsync();
        Assert.Equal(WebSocketState.Connecting, ws.ReadyState);
        Pump(() => ws.ReadyState == WebSocketState.Open, "open");

        var sent = new List<byte[]>();
        var random = new Random(7);
        // 125/126 and 65535/65536 sit on either side of the points where the WebSocket frame
        // header switches to a longer length field; 0 checks an empty message. With the 200
        // four-byte messages below, 207 are sent.
        foreach (int size in new[] { 0, 1, 125, 126, 65535, 65536, 200_000 })
        {
            var data = new byte[size];
            random.NextBytes(data);
            sent.Add(data);
        }
        for (int i = 0; i < 200; i++) sent.Add(BitConverter.GetBytes(i));
        foreach (var data in sent) ws.Send(data);
        Pump(() => _messages.Count == sent.Count, "all echoes");
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], _messages[i]);

        ws.CloseAsync();
        Assert.Equal(WebSocketState.Closing, ws.ReadyState);
        Pump(() => _closed != null, "close");
        Assert.Equal(1000, _closed!.Code);
        Assert.True(_closed.WasClean);
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
        // An exact match also rules out any error event.
        Assert.Equal(new[] { "open", "close:1000" }, _events);
        Assert.False(_offMainThread);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1:1/")]
    public void A_failed_connect_reports_an_error_then_a_close(string url)
    {
        using var refused = new RefusedPort();
        // Attribute arguments must be constants, so the word stands for a port known only at run
        // time; the error text is then checked against the replaced URL.
        if (url == "refused") url = refused.WsUrl();
        using var ws = Watch(new WebSocket(url));
        ws.ConnectAsync();
        Pump(() => _closed != null, "close");
        Assert.Equal(2, _events.Count);
        Assert.StartsWith("error:cannot connect to '" + url + "'", _events[0]);
        Assert.Equal("close:1006", _events[1]);
        Assert.False(_closed!.WasClean);
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
    }

    [Fact]
    public void The_peer_closing_gives_its_code_and_reason_without_an_error()
    {
        // Runs on the server side: one message, then a close with a code from the private range,
        // which must reach OnClose unchanged.
        _server.Handler = async (s, stop) =>
        {
            await s.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, stop);
            await s.CloseAsync((WebSocketCloseStatus)4001, "bye", stop);
        };
        using var ws = Watch(new WebSocket(_server.Url));
        ws.ConnectAsync();
        Pump(() => _closed != null, "close");
        Assert.Equal(new[] { "open", "close:4001" }, _events);
        Assert.Equal("bye", _closed!.Reason);
        Assert.True(_closed.WasClean);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(_messages));
    }

    [Fact]
    public void A_dropped_connection_reports_an_error_then_close_1006()
    {
        _server.Handler = async (s, stop) =>
        {
            await s.SendAsync(new byte[] { 9 }, WebSocketMessageType.Binary, true, stop);
            // Gives the message time to arrive before the abort, since the test expects it to be
            // delivered as well.
            await Task.Delay(50, stop);
            s.Abort();
        };
        using var ws = Watch(new WebSocket(_server.Url));
        ws.ConnectAsync();
        Pump(() => _closed != null, "close");
        Assert.Equal("open", _events[0]);
        Assert.StartsWith("error:connection lost", _events[1]);
        Assert.Equal("close:1006", _events[2]);
        Assert.Single(_messages);
    }

    [Fact]
    public void Sending_while_not_open_reports_an_error_and_sends_nothing()
    {
        using var ws = Watch(new WebSocket(_server.Url));
        ws.Send(new byte[] { 1 });
        _host.Frames(1);
        Assert.Equal(new[] { "error:send failed: the connection is new" }, _events);
        ws.CloseAsync(); // nothing to close
        ws.ConnectAsync();
        ws.ConnectAsync(); // second call while connecting
        Pump(() => ws.ReadyState == WebSocketState.Open, "open");
        // The list now also holds the earlier send error and the open event, so this looks for one
        // entry only.
        Assert.Contains("error:connect ignored: the connection is already connecting", _events);
    }

    [Fact]
    public void An_oversized_message_ends_the_connection_with_1009()
    {
        using var ws = Watch(new WebSocket(_server.Url) { MaxMessageSize = 1000 });
        ws.ConnectAsync();
        Pump(() => ws.ReadyState == WebSocketState.Open, "open");
        // 999 bytes stay under the limit and come back as the single message; 1001 exceed it and
        // end the connection.
        ws.Send(new byte[999]);
        ws.Send(new byte[1001]);
        Pump(() => _closed != null, "close");
        Assert.Single(_messages);
        Assert.Equal(1009, _closed!.Code);
        Assert.Contains(_events, e => e.StartsWith("error:message larger than 1000 bytes"));
    }

    [Fact]
    public void A_closed_connection_can_connect_again_and_dispose_silences_it()
    {
        using var ws = Watch(new WebSocket(_server.Url));
        ws.ConnectAsync();
        Pump(() => ws.ReadyState == WebSocketState.Open, "open");
        ws.CloseAsync();
        Pump(() => _closed != null, "close");
        // Cleared so that the final null check can only see a close from the second connection.
        _closed = null;
        ws.ConnectAsync();
        Pump(() => ws.ReadyState == WebSocketState.Open, "second open");
        ws.Send(new byte[] { 5 });
        Pump(() => _messages.Count == 1, "echo");
        // Disposed while open: the state becomes Closed, yet no second close event follows in the
        // next five frames.
        ws.Dispose();
        _host.Frames(5);
        Assert.Null(_closed);
        Assert.Equal(WebSocketState.Closed, ws.ReadyState);
        Assert.Equal(new[] { "open", "close:1000", "open" }, _events);
    }
}
