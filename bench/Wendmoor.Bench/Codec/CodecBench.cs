using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vorn;
using Wendmoor.Bench.Codec.Proto;
using Wendmoor.Scripting;

namespace Wendmoor.Bench.Codec;

/// <summary>
/// Encoding and decoding a bag of 20 items (strings, repeated ints, nested messages, a map of 8
/// entries) between Lua tables and bytes through the message node tables scripts call
/// (<c>B.Bag.Encode(t)</c>, <c>B.Bag.Decode(s)</c>), against Google.Protobuf's generated code for the
/// same message (<c>ToByteArray</c>, <c>ParseFrom</c>). The RPC rows pack a call carrying the bag, frame
/// and scramble it through the peer sender, and dispatch an inbound data frame carrying it to a
/// script handler.
/// </summary>
[MemoryDiagnoser]
public class CodecBench
{
    private const string Service = "\nservice DProto.BagProtocol version 1 { rpc Put(int32 slot, Bag bag) = 0; }\n";

    private const string Script = @"
BAG = make_bag(20)
P = Vorn.RpcPacker.new(proto, 'DProto.BagProtocol')
S = Vorn.RPCServerIdSender.new(); S:SetPeerId(42)
local function sink(frame) end
P:SetCallback(function(ctx, bytes) S:SendWithHandle(1, bytes, sink) end)
local methods = P:GetObject()
function put() methods:Put(0, 7, BAG) end
U = Vorn.RpcUnpacker.new(proto, 'DProto.BagProtocol')
U:SetObject({dispatch = function(self, ctx, id, slot, bag) end})
D = Vorn.ClientDispatcher.new(); D:SetSender(S); D:SetRPCUnpacker(U)
function feed(frame, n) D:DispatchData(42, frame, n) end
";

    private LuaEnv m_Env = null!;
    private IntPtr L;
    private Bag m_Bag = null!;
    private byte[] m_Bytes = null!;
    private int m_Encode, m_Decode, m_BagTable, m_BytesString, m_Put, m_Feed, m_Frame;
    private long m_FrameLength;

    /// <summary>The Lua state on the C library's allocator instead of its own heap (the stopwatch
    /// loops compare the two).</summary>
    public bool SystemAllocator { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Env = BagFixture.CreateEnv(Service, SystemAllocator);
        L = m_Env.State;
        m_Env.DoString("function errorHandler(e) return tostring(e) end");
        m_Env.DoString(Script);

        m_Bag = BagFixture.MakeBag(20);
        m_Bytes = m_Bag.ToByteArray();
        m_Env.SetGlobal("BYTES", m_Bytes);
        // both encoders must agree on the message before anything is timed
        byte[] ours = LuaValues.ToBytes(m_Env.L, Push("return encode(BAG)")) ?? throw new InvalidOperationException("encode failed");
        m_Env.L.SetTop(0);
        if (!Bag.Parser.ParseFrom(ours).Equals(m_Bag)) throw new InvalidOperationException("the Lua bag and the generated bag differ");
        m_Env.DoString("local t = decode(BYTES); assert(#t.items == 20 and t.counters.arrows == 800 and t.items[20].detail.tags[3] == 3)");

        // the inbound frame: key handshake first, then a data frame carrying Put(7, bag)
        m_Env.SetGlobal("HS", RpcFrames.Handshake(0x2222));
        m_Env.DoString("feed(HS, #HS)");
        var message = new MemoryStream();
        var w = new KwSimpleWriter(message);
        w.WriteRawVarint32(0);
        w.WriteInt32(7);
        w.WriteBytes(m_Bytes);
        w.Flush();
        byte[] frame = RpcFrames.Data(0x1234567, message.ToArray());
        m_FrameLength = frame.Length;
        m_Env.SetGlobal("FRAME", frame);

        m_Encode = Ref("encode");
        m_Decode = Ref("decode");
        m_BagTable = Ref("BAG");
        m_BytesString = Ref("BYTES");
        m_Put = Ref("put");
        m_Feed = Ref("feed");
        m_Frame = Ref("FRAME");
        if (KwEncode() != 0 || KwDecode() != 0 || RpcSend() != 0 || RpcDispatch() != 0)
            throw new InvalidOperationException("a benchmarked script call fails");
        m_Env.DoString("local n = 0; U:SetObject({dispatch = function(self, ctx, id, slot, bag) n = n + 1; assert(slot == 7 and #bag.items == 20) end}); feed(FRAME, #FRAME); assert(n == 1)");
        m_Env.DoString("U:SetObject({dispatch = function(self, ctx, id, slot, bag) end})");
    }

    private int Push(string chunk)
    {
        m_Env.L.LoadString(chunk);
        m_Env.L.PCall(0, 1, 0);
        return m_Env.L.GetTop();
    }

    private int Ref(string global) => BagFixture.Ref(m_Env, global);

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [Benchmark(Baseline = true, Description = "Google.Protobuf ToByteArray")]
    public byte[] GoogleEncode() => m_Bag.ToByteArray();

    [Benchmark(Description = "Google.Protobuf ParseFrom")]
    public Bag GoogleDecode() => Bag.Parser.ParseFrom(m_Bytes);

    [Benchmark(Description = "KwProtocol encode (Lua table to string)")]
    public int KwEncode() => BagFixture.Call(L, m_Encode, m_BagTable);

    [Benchmark(Description = "KwProtocol decode (string to Lua table)")]
    public int KwDecode() => BagFixture.Call(L, m_Decode, m_BytesString);

    [Benchmark(Description = "RPC pack + frame + scramble")]
    public int RpcSend()
    {
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_Put);
        int status = LuaNative.lua_pcall(L, 0, 0, 0);
        LuaNative.lua_settop(L, 0);
        return status;
    }

    [Benchmark(Description = "RPC dispatch (descramble + unpack + call)")]
    public int RpcDispatch()
    {
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_Feed);
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_Frame);
        LuaNative.lua_pushinteger(L, m_FrameLength);
        int status = LuaNative.lua_pcall(L, 2, 0, 0);
        LuaNative.lua_settop(L, 0);
        return status;
    }
}
