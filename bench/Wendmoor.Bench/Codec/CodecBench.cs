using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vorn;
using Wendmoor.Bench.Codec.Proto;
using Wendmoor.Formats.Schema;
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
function make_bag()
  local bag = {owner = 12345, title = 'Backpack of the traveller', items = {}, counters = {}, stamp = 1700000000123}
  for i = 1, 20 do
    bag.items[i] = {id = 1000 + i, name = 'Item number ' .. i .. ' of the bag', stats = {i, i * 3, i * 7, 100 + i, -i},
      detail = {id = i, name = 'detail-' .. i, tags = {1, 2, 3}}, bound = i % 2 == 0}
  end
  local names = {'gold', 'silver', 'copper', 'gems', 'keys', 'scrolls', 'potions', 'arrows'}
  for i, n in ipairs(names) do bag.counters[n] = 100 * i end
  return bag
end
BAG = make_bag()
encode = B.Bag.Encode
decode = B.Bag.Decode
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

    [GlobalSetup]
    public void Setup()
    {
        string proto = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Codec", "bag.proto"));
        string source = string.Join('\n', proto.Split('\n').Where(l => !l.StartsWith("syntax") && !l.StartsWith("option"))) + Service;
        m_Env = new LuaEnv();
        L = m_Env.State;
        VornClasses.Register(L);
        m_Env.DoString("function errorHandler(e) return tostring(e) end");
        m_Env.SetGlobal("BLOB", SchemaCompiler.Compile(source, "bag.proto"));
        m_Env.DoString("proto = Vorn.KwProtocol.new(); assert(proto:Load(BLOB))");
        m_Env.DoString(Script);

        m_Bag = MakeBag();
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

    private int Ref(string global)
    {
        m_Env.L.GetGlobal(global);
        return LuaNative.luaL_ref(L, LuaNative.REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    private static Bag MakeBag()
    {
        var bag = new Bag { Owner = 12345, Title = "Backpack of the traveller", Stamp = 1700000000123 };
        for (int i = 1; i <= 20; i++)
        {
            var item = new BagItem
            {
                Id = 1000 + i, Name = "Item number " + i + " of the bag", Bound = i % 2 == 0,
                Detail = new Detail { Id = i, Name = "detail-" + i, Tags = { 1, 2, 3 } },
            };
            item.Stats.Add(new[] { i, i * 3, i * 7, 100 + i, -i });
            bag.Items.Add(item);
        }
        string[] names = { "gold", "silver", "copper", "gems", "keys", "scrolls", "potions", "arrows" };
        for (int i = 0; i < names.Length; i++) bag.Counters[names[i]] = 100 * (i + 1);
        return bag;
    }

    [Benchmark(Baseline = true, Description = "Google.Protobuf ToByteArray")]
    public byte[] GoogleEncode() => m_Bag.ToByteArray();

    [Benchmark(Description = "Google.Protobuf ParseFrom")]
    public Bag GoogleDecode() => Bag.Parser.ParseFrom(m_Bytes);

    [Benchmark(Description = "KwProtocol encode (Lua table to string)")]
    public int KwEncode()
    {
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_Encode);
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_BagTable);
        int status = LuaNative.lua_pcall(L, 1, 1, 0);
        LuaNative.lua_settop(L, 0);
        return status;
    }

    [Benchmark(Description = "KwProtocol decode (string to Lua table)")]
    public int KwDecode()
    {
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_Decode);
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, m_BytesString);
        int status = LuaNative.lua_pcall(L, 1, 1, 0);
        LuaNative.lua_settop(L, 0);
        return status;
    }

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
