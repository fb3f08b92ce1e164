/*
 * Runs a real game server per test and drives it over WebSocket with TestGameClient, covering
 * login, echo, chat, moves, malformed frames, full queues and frame splitting. Most tests connect
 * to the shared _host through Connect, call Login, send calls and compare the next inbound call
 * with what they expect. Because calls are read in arrival order, each test must consume the
 * answers in the order the server sends them. The queue test starts its own server instead, since
 * it needs small limits.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using Wendmoor.DevServer.Game;

namespace Wendmoor.DevServer.Tests.Game;

public sealed class GameServerTests : IAsyncLifetime
{
    private GameServerHost _host = null!;
    private readonly GameSchema _schema = GameSchema.FromBlob(TestSchema.Blob);

    /// <summary>
    /// xUnit awaits this before each test and DisposeAsync after it, on a fresh instance, so
    /// sessions and roles never carry over between tests.
    /// </summary>
    public async Task InitializeAsync() => _host = await GameServerHost.StartAsync(new GameServerOptions { SchemaBlob = TestSchema.Blob });

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private Task<TestGameClient> Connect() => TestGameClient.ConnectAsync(_host.Url, _schema);

    /// <summary>
    /// Sends the login and insists on OnLogin with code 0 as the next game call, then returns the
    /// role from the second argument. Presence calls such as OnRoster are skipped by
    /// NextGameCallAsync, so callers need not expect them.
    /// </summary>
    private static async Task<GameMessage> Login(TestGameClient c, string account)
    {
        await c.CallAsync("Login", account);
        var (method, args) = await c.NextGameCallAsync();
        Assert.Equal("OnLogin", method);
        Assert.Equal(0L, args[0]);
        return (GameMessage)args[1]!;
    }

    [Fact]
    public void The_schema_blob_gives_both_services_with_matching_echo_arguments()
    {
        var server = _schema.Service("DProto.ServerProtocol");
        var client = _schema.Service("DProto.ClientProtocol");
        Assert.Equal(new uint[] { 0, 1, 2, 3, 4, 5 }, server.Methods.Keys);
        Assert.Equal(new uint[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, client.Methods.Keys);
        var echo = server.Method("Echo").Arguments;
        Assert.Equal(25, echo.Count);
        // Pairs the arguments by position: whatever shape Echo takes at an index, OnEcho must have
        // at the same index, or the values could not come back unchanged.
        Assert.All(echo.Zip(client.Method("OnEcho").Arguments), p => Assert.True(p.First.SameShape(p.Second)));
        Assert.True(echo[20].IsPartial);
        Assert.True(echo[24].IsMap && echo[24].IsArray && echo[24].MapValueKind == ValueKind.String);
        Assert.Equal("Net.Item", echo[23].Message!.FullName);
    }

    [Fact]
    public async Task Handshake_key_is_non_zero_and_heartbeats_get_pongs()
    {
        await using var c = await Connect();
        Assert.NotEqual(0, c.PacketKey);
        // Two heartbeats in a row must give two separate pongs, so the connection has to survive
        // the first one.
        await c.HeartbeatAsync();
        await c.HeartbeatAsync();
        Assert.Equal("pong", (await c.NextGameCallAsync()).Method);
        Assert.Equal("pong", (await c.NextGameCallAsync()).Method);
    }

    [Fact]
    public async Task Login_then_echo_returns_every_argument_kind_unchanged()
    {
        await using var c = await Connect();
        var role = await Login(c, "alice");
        Assert.Equal("alice", role["name"]);
        Assert.True((long)role["id"]! > 0);

        // Used at three places in the argument list: alone, inside an array and as a map value. It
        // also nests a message of its own.
        var item = new GameMessage
        {
            ["id"] = 7L, ["name"] = "sword", ["tags"] = new List<object?> { 1L, -2L },
            ["attrs"] = new Dictionary<object, object?> { ["atk"] = 5L },
            ["inner"] = new GameMessage { ["id"] = 8L }, ["stamp"] = long.MinValue, ["extra"] = "stamp",
        };
        // The order must follow the 25 arguments of Echo in the schema: index 19 is the full item,
        // 20 the partial message, 23 the map to Net.Item and 24 the array of maps. Integers are
        // written as long whatever their width in the schema, because the strict comparison below
        // expects the decoded type as well as the value. The values lean on edges such as
        // long.MinValue, 4294967295, empty strings, empty byte arrays and empty maps.
        object?[] args =
        {
            true, 1.5, 2.25f, -1L, 4294967295L, -3L, 4000000000L, -4L, long.MinValue, -1L, long.MinValue + 1, -2L, 12345678901L,
            "héllo", new byte[] { 0, 255, 10 }, new List<object?> { 1L, -1L, 300L }, new List<object?> { 0.5, -0.25 },
            new List<object?> { "a", "" }, new List<object?> { new byte[] { 1 }, Array.Empty<byte>() },
            item, new GameMessage { ["name"] = "p" }, new List<object?> { item, new GameMessage() },
            new Dictionary<object, object?> { ["k"] = 1L, ["z"] = -9L },
            new Dictionary<object, object?> { [3L] = item },
            new List<object?> { new Dictionary<object, object?> { ["x"] = "y" }, new Dictionary<object, object?>() },
        };
        await c.CallAsync("Echo", args);
        var (method, back) = await c.NextGameCallAsync();
        Assert.Equal("OnEcho", method);
        Assert.Equal(args.Length, back.Length);
        for (int i = 0; i < args.Length; i++) Assert.Equivalent(args[i], back[i], strict: true);
        Assert.Equal("stamp", ((GameMessage)back[19]!)["extra"]);
    }

    [Fact]
    public async Task Chat_reaches_every_logged_in_client_and_moves_reach_the_others()
    {
        await using var a = await Connect();
        await using var b = await Connect();
        // Connected but not logged in, so it must stay out of the broadcasts that the other two
        // receive.
        await using var lurker = await Connect();
        var ra = await Login(a, "anna");
        await Login(b, "bert");
        await a.CallAsync("Chat", "hi all");
        // The sender is in the loop too: chat comes back to the client that wrote it, unlike a
        // move.
        foreach (var c in new[] { a, b })
        {
            var (m, args) = await c.NextGameCallAsync();
            Assert.Equal("OnChat", m);
            Assert.Equal(new object?[] { ra["id"], "anna", "hi all" }, args);
        }
        await a.CallAsync("Move", new GameMessage { ["x"] = 3f, ["y"] = -1f });
        var (move, margs) = await b.NextGameCallAsync();
        Assert.Equal("OnMove", move);
        Assert.Equal(ra["id"], margs[0]);
        Assert.Equal(3f, ((GameMessage)margs[1]!)["x"]);
        // The mover gets no copy; its next answer is the probe's.
        await a.CallAsync("Probe", 9L, "after");
        await ExpectCall(a, "OnProbe", 9L, "after");
        // A client that never logged in hears nothing but the answer to its own call.
        await lurker.CallAsync("Chat", "me too");
        var (err, eargs) = await lurker.NextGameCallAsync();
        Assert.Equal("OnError", err);
        Assert.Equal((long)GameServices.CodeNotLoggedIn, eargs[0]);
    }

    [Fact]
    public async Task Bad_accounts_are_refused_and_leave_closes_the_connection()
    {
        await using var c = await Connect();
        // Empty, 33 characters long, containing a space, and containing a non-ASCII letter. Each
        // is answered with CodeBadAccount on the same connection, which stays usable, as the login
        // of "carl" afterwards shows.
        foreach (var bad in new[] { "", new string('x', 33), "a b", "ü" })
        {
            await c.CallAsync("Login", bad);
            var (_, args) = await c.NextGameCallAsync();
            Assert.Equal((long)GameServices.CodeBadAccount, args[0]);
        }
        await Login(c, "carl");
        await c.CallAsync("Leave", "done");
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await c.WaitClosedAsync());
        Assert.Equal("bye", c.CloseReason);
    }

    /// <summary>
    /// These names are matched by the switch in the test that uses them. A name without its own arm
    /// there, as with "garbage", falls through to Garbage, so a new entry needs a new arm.
    /// </summary>
    public static IEnumerable<object[]> BadFrames() => new[]
    {
        new object[] { "check value does not match" },
        new object[] { "packet id goes back" },
        new object[] { "length shorter than the header" },
        new object[] { "heartbeat with a payload" },
        new object[] { "unknown method" },
        new object[] { "message cut short" },
        new object[] { "bytes after the arguments" },
        new object[] { "garbage" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_drops_only_its_connection(string what)
    {
        // Logged in before the bad frame is sent and probed after the drop, to show that the other
        // session still works.
        await using var bystander = await Connect();
        await Login(bystander, "dora");
        await using var c = await Connect();
        await Login(c, "emil");
        byte[] frame = what switch
        {
            "check value does not match" => Corrupt(c.Frame(c.Message("Probe", 1L, "x")), 3),
            "packet id goes back" => await Replayed(c),
            "length shorter than the header" => new byte[] { 5, 0, 1, 0, 0, 0, 0 },
            "heartbeat with a payload" => new byte[] { 8, 0, 255, 0, 0, 0, 0, 0, 0, 1 },
            "unknown method" => c.Frame(new byte[] { 99 }),
            "message cut short" => c.Frame(c.Message("Probe", 1L, "hello")[..^2]),
            "bytes after the arguments" => c.Frame([.. c.Message("Probe", 1L, "x"), 0]),
            _ => Garbage(),
        };
        await c.SendRawAsync(frame);
        Assert.Equal(WebSocketCloseStatus.ProtocolError, await c.WaitClosedAsync());
        await bystander.CallAsync("Probe", 2L, "still here");
        await ExpectCall(bystander, "OnProbe", 2L, "still here");
    }

    private static async Task ExpectCall(TestGameClient c, string method, params object?[] args)
    {
        var (m, got) = await c.NextGameCallAsync();
        Assert.Equal(method, m);
        Assert.Equal(args, got);
    }

    /// <summary>
    /// Changes the given array in place and returns it. XOR with a non-zero constant always alters
    /// the byte, so the frame cannot stay valid by chance.
    /// </summary>
    private static byte[] Corrupt(byte[] frame, int at)
    {
        frame[at] ^= 0x5A;
        return frame;
    }

    /// <summary>
    /// Waits for the answer to the first sending, so the server has accepted that packet id before
    /// the caller sends the identical bytes again.
    /// </summary>
    private static async Task<byte[]> Replayed(TestGameClient c)
    {
        var first = c.Frame(c.Message("Probe", 1L, "x"));
        await c.SendRawAsync(first);
        Assert.Equal("OnProbe", (await c.NextGameCallAsync()).Method);
        return first;
    }

    private static byte[] Garbage()
    {
        var bytes = new byte[300];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(bytes);
        // 298 is 300 minus the two length bytes, so the server sees one complete frame to judge
        // rather than waiting for more data.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, 298);
        bytes[2] = 1;
        return bytes;
    }

    [Theory]
    [InlineData(50, 1L << 40, 500, 500)]          // many small answers: the frame limit
    [InlineData(1 << 30, 2L << 20, 60_000, 10)]   // few large answers: the byte limit
    public async Task A_client_that_does_not_read_is_dropped_when_its_queue_is_full(int maxFrames, long maxBytes, int textLength, int perBatch)
    {
        await using var small = await GameServerHost.StartAsync(new GameServerOptions { SchemaBlob = TestSchema.Blob, MaxQueuedFrames = maxFrames, MaxQueuedBytes = maxBytes });
        await using var c = await TestGameClient.ConnectAsync(small.Url, _schema);
        // Keeps the session count at 2 until the slow client is dropped, and must still be served
        // afterwards.
        await using var other = await TestGameClient.ConnectAsync(small.Url, _schema);
        await Login(c, "slow");
        // Far more answers than the socket buffers hold.
        string text = new('x', textLength);
        // The client only sends and never receives here, so answers pile up on the server. The
        // loop stops early once a session is gone.
        for (int batch = 0; batch < 400 && small.Server.SessionCount == 2; batch++)
        {
            var frames = new List<byte>();
            for (int i = 0; i < perBatch; i++) frames.AddRange(c.Frame(c.Message("Probe", (long)i, text)));
            try { await c.SendRawAsync(frames.ToArray()); }
            catch (WebSocketException) { break; }
        }
        // The drop comes when the server finds the queue full; on a busy machine that may take a while.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (small.Server.SessionCount == 2 && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(25);
        Assert.Equal(1, small.Server.SessionCount);
        await other.HeartbeatAsync();
        Assert.Equal("pong", (await other.NextGameCallAsync()).Method);
    }

    [Fact]
    public async Task Frames_split_across_messages_and_joined_in_one_are_both_read()
    {
        await using var c = await Connect();
        await Login(c, "finn");
        var f1 = c.Frame(c.Message("Probe", 1L, "one"));
        // A packet id may skip ahead, here by 3; only going back is refused.
        var f2 = c.Frame(c.Message("Probe", 2L, "two"), idStep: 3);
        byte[] joined = [.. f1, .. f2];
        // The first piece ends inside the header, after the length and server id, the second
        // carries the rest of f1 and nearly all of f2, and the last is a single byte. The server
        // must therefore find frames by their length fields and not by message boundaries.
        await c.SendRawAsync(joined[..3]);
        await c.SendRawAsync(joined[3..^1]);
        await c.SendRawAsync(joined[^1..]);
        await ExpectCall(c, "OnProbe", 1L, "one");
        await ExpectCall(c, "OnProbe", 2L, "two");
    }
}
