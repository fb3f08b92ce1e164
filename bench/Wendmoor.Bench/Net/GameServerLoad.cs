/*
 * Starts the game server in this process and puts two load drivers on it in turn, so neither takes
 * processor time from the other's figures. One compiled schema blob serves the server and both
 * drivers. RunFrameClients runs a task per connection, each with its own socket, FrameStream, key
 * and packet counter; the tasks share only the latency array and the mismatch count. RunLuaClients
 * stays on the calling thread, where it alternates a step of the Lua probe with an engine frame.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.WebSockets;
using GameLib;
using KeraLua;
using Vorn;
using Wendmoor.Formats.Schema;
using Wendmoor.DevServer.Game;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.Scripting;

namespace Wendmoor.Bench.Net;

/// <summary>
/// Load on the dev game server over loopback: many connections at once, each logging in and then
/// making a chain of round trips (the next call sent when the previous answer arrived). Measured
/// twice in one run: through the game's own client (the Lua session on the engine's WebSocket,
/// the peer sender, the dispatcher and the RPC packer and unpacker, all on one main thread), and
/// through a bare C# frame client on the thread pool as the peer. Run with
/// <c>dotnet run -c Release --project bench/Wendmoor.Bench -- --net-load [clients] [calls]</c>.
/// </summary>
public static class GameServerLoad
{
    public static void Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0]) : 200;
        int calls = args.Length > 1 ? int.Parse(args[1]) : 1000;
        string root = RepositoryRoot();
        string blob = SchemaCompiler.CompileFolder(Path.Combine(root, "game", "schema"));
        var host = GameServerHost.StartAsync(new GameServerOptions { SchemaBlob = blob }).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"game server at {host.Url}; {clients} clients x {calls} round trips each");
            Console.WriteLine("C# frame client:  " + RunFrameClients(host.Url, blob, clients, calls).GetAwaiter().GetResult());
            Console.WriteLine("Lua game client:  " + RunLuaClients(root, host.Url, blob, clients, calls));
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Climbs from the program's folder until one holds Wendmoor.sln; GetDirectoryName gives null
    /// above the root, which ends the loop and selects the current directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Both drivers take timestamps from this one monotonic clock, the Lua side through now_ms, so
    /// changes to the system time cannot distort a latency.
    /// </summary>
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    private static double NowMs() => s_clock.Elapsed.TotalMilliseconds;

    private static string RunLuaClients(string root, string url, string blob, int clients, int calls)
    {
        using var engine = new EngineHost(new HeadlessBackend(), new RealFrameClock());
        using var env = new LuaEnv(LuaUtils.ErrorHandle);
        string lua = Path.Combine(root, "game", "lua");
        env.AddLoader((ref string name) =>
        {
            string file = Path.Combine(lua, name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        ScriptBindings.Install(env);
        // The returned 1 tells Lua how many pushed values are results.
        env.SetGlobal("now_ms", (LuaFunction)(state =>
        {
            Lua.FromIntPtr(state).PushNumber(NowMs());
            return 1;
        }));
        env.SetGlobal("URL", url);
        env.SetGlobal("SCHEMA", blob);
        // The globals must be set before this chunk reads them. The URL and schema travel as
        // globals and so need no Lua quoting, while the two counts are spliced in as integer
        // literals.
        env.DoString($"errorHandler = function(m) return debug.traceback(tostring(m), 2) end\n" +
                     $"probe = require('net.load').new {{ url = URL, schema = SCHEMA, clients = {clients}, calls = {calls}, clock = now_ms }}");
        // Passing the deadline only leaves the loop: the report is still printed, and Ok decides
        // whether it is marked FAILED.
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (!(bool)env.DoString("return probe:Step()")[0]!)
        {
            engine.RunFrame();
            if (DateTime.UtcNow > deadline) break;
        }
        string report = (string)env.DoString("return probe:Report()")[0]!;
        bool ok = (bool)env.DoString("return probe:Ok()")[0]!;
        return report + (ok ? "" : "  FAILED");
    }

    private static async Task<string> RunFrameClients(string url, string blob, int clients, int calls)
    {
        var schema = GameSchema.FromBlob(blob);
        var server = schema.Service("DProto.ServerProtocol");
        var client = schema.Service("DProto.ClientProtocol");
        // Client id owns slots id * calls up to (id + 1) * calls - 1, so tasks write without a
        // lock: with 1000 calls, client 2's first answer lands in slot 2000.
        var latencies = new double[clients * calls];
        int bad = 0;
        double start = NowMs();
        var tasks = new Task[clients];
        for (int i = 0; i < clients; i++)
        {
            // The lambda needs its own copy, because all iterations of a for loop share one i.
            int id = i;
            tasks[i] = Task.Run(async () =>
            {
                using var ws = new ClientWebSocket();
                await ws.ConnectAsync(new Uri(url), CancellationToken.None);
                var inbound = new FrameStream(ws);
                byte[] handshake = await inbound.NextAsync();
                // The first two handshake bytes say where the key's low and high bytes lie, two
                // places further on and wrapped at 256: values 10 and 20 select bytes 12 and 22.
                ushort key = (ushort)(handshake[(handshake[0] + 2) % 256] | handshake[(handshake[1] + 2) % 256] << 8);
                uint packetId = 1000;
                async Task Send(byte[] message)
                {
                    packetId++;
                    // Nine header bytes precede the message, and the length field leaves out its
                    // own two: a 20-byte message makes a 29-byte frame that announces 27. The
                    // field holds at most 65,535, so a message may have up to 65,528 bytes.
                    var frame = new byte[9 + message.Length];
                    BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(7 + message.Length));
                    message.CopyTo(frame, 9);
                    // Transforms the copy inside the frame, leaving the caller's array alone. The
                    // checksum and the length field below must use the same packetId, hence the
                    // single increment beforehand.
                    ushort check = RPCEncrypt.ProcessBuffer(frame.AsSpan(9), RPCServerIdSender.NETWORK_ENCRYPT_KEY, packetId, key, true);
                    frame[2] = 1;
                    BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(3), check);
                    BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(5), RPCEncrypt.ProcessUint32(packetId, key, (uint)message.Length, true));
                    await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
                }
                async Task<object?[]> Receive()
                {
                    byte[] body = await inbound.NextAsync();
                    // The body's first four bytes serve as both packet id and key for the rest,
                    // which is transformed in place before decoding from offset 4.
                    uint dyn = BinaryPrimitives.ReadUInt32LittleEndian(body);
                    RPCEncrypt.ProcessBuffer(body.AsSpan(4), RPCServerIdSender.NETWORK_ENCRYPT_KEY, dyn, dyn, false);
                    return RpcMessageCodec.Decode(client, body, 4, body.Length - 4, out _);
                }
                // Login is awaited before the first probe and stays out of the latencies, though
                // not out of the total time.
                await Send(RpcMessageCodec.Encode(server.Method("Login"), "frame" + id));
                await Receive();
                var probe = server.Method("Probe");
                for (long seq = 1; seq <= calls; seq++)
                {
                    double t0 = NowMs();
                    await Send(RpcMessageCodec.Encode(probe, seq, "probe"));
                    var answer = await Receive();
                    latencies[id * calls + seq - 1] = NowMs() - t0;
                    if ((long)answer[0]! != seq) Interlocked.Increment(ref bad);
                }
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            });
        }
        await Task.WhenAll(tasks);
        double seconds = (NowMs() - start) / 1000;
        // The percentiles index into ascending order: of 150 samples, p50 is slot 75 and p99 is
        // slot 148 (148.5 rounded up, less one).
        Array.Sort(latencies);
        return $"{clients} clients x {calls} calls: {latencies.Length} round trips in {seconds:F2} s, {latencies.Length / seconds:F0} per second, " +
               $"p50 {latencies[latencies.Length / 2]:F2} ms, p99 {latencies[(int)Math.Ceiling(latencies.Length * 0.99) - 1]:F2} ms, {bad} out of order";
    }

    /// <summary>Cuts the inbound byte stream of a connection into frame bodies.</summary>
    private sealed class FrameStream
    {
        private readonly ClientWebSocket _ws;
        private readonly byte[] _chunk = new byte[65536];
        private byte[] _buffer = new byte[65536];
        /// <summary>
        /// Unread bytes occupy _start up to, but not including, _end.
        /// </summary>
        private int _start, _end;

        public FrameStream(ClientWebSocket ws) => _ws = ws;

        /// <summary>
        /// Serves buffered frames before receiving again, since one receive may bring several
        /// frames or part of one. The returned array is a copy, so the caller may transform it in
        /// place.
        /// </summary>
        public async Task<byte[]> NextAsync()
        {
            while (true)
            {
                if (_end - _start >= 4)
                {
                    // The prefix counts the body alone: a value of 10 needs 14 buffered bytes.
                    int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(_buffer.AsSpan(_start));
                    if (_end - _start >= 4 + n)
                    {
                        var body = _buffer.AsSpan(_start + 4, n).ToArray();
                        _start += 4 + n;
                        return body;
                    }
                }
                var r = await _ws.ReceiveAsync(_chunk.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the server closed the connection");
                // Moving the unread bytes to the front first keeps the buffer from growing by what
                // was already consumed.
                if (_start > 0)
                {
                    Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                    _end -= _start;
                    _start = 0;
                }
                // With 60,000 bytes left and 10,000 received, the buffer grows to 140,000.
                if (_end + r.Count > _buffer.Length) Array.Resize(ref _buffer, (_end + r.Count) * 2);
                Buffer.BlockCopy(_chunk, 0, _buffer, _end, r.Count);
                _end += r.Count;
            }
        }
    }
}
