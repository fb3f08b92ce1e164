using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vorn;
using Wendmoor.Bench.Codec.Proto;
using Wendmoor.Formats.Schema;
using Wendmoor.Scripting;

namespace Wendmoor.Bench.Codec;

/// <summary>
/// The bag message of <see cref="CodecBench"/> grown to <see cref="Items"/> items, from about 1 KB
/// (12 items) to about 1 MB (13,000 items): the codec's decode and encode through the message
/// node table (<c>B.Bag.Decode(s)</c>, <c>B.Bag.Encode(t)</c>) against Google.Protobuf's generated
/// <c>ParseFrom</c> and <c>ToByteArray</c> on the same bytes. The cost per byte at each size against
/// the small sizes shows how each scales.
/// </summary>
[MemoryDiagnoser]
public class CodecScalingBench
{
    [Params(12, 130, 1_300, 13_000)]
    public int Items { get; set; } = 130;

    private LuaEnv m_Env = null!;
    private IntPtr L;
    private Bag m_Bag = null!;
    private byte[] m_Bytes = null!;
    private int m_Encode, m_Decode, m_BagTable, m_BytesString;

    /// <summary>Size of the encoded message, to turn a mean into a cost per byte.</summary>
    public int Bytes => m_Bytes.Length;

    [GlobalSetup]
    public void Setup()
    {
        string proto = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Codec", "bag.proto"));
        string source = string.Join('\n', proto.Split('\n').Where(l => !l.StartsWith("syntax") && !l.StartsWith("option")));
        m_Env = new LuaEnv();
        L = m_Env.State;
        VornClasses.Register(L);
        m_Env.SetGlobal("BLOB", SchemaCompiler.Compile(source, "bag.proto"));
        m_Env.DoString("proto = Vorn.KwProtocol.new(); assert(proto:Load(BLOB))");
        m_Env.DoString(@"
function make_bag(n)
  local bag = {owner = 12345, title = 'Backpack of the traveller', items = {}, counters = {}, stamp = 1700000000123}
  for i = 1, n do
    bag.items[i] = {id = 1000 + i, name = 'Item number ' .. i .. ' of the bag', stats = {i, i * 3, i * 7, 100 + i, -i},
      detail = {id = i, name = 'detail-' .. i, tags = {1, 2, 3}}, bound = i % 2 == 0}
  end
  local names = {'gold', 'silver', 'copper', 'gems', 'keys', 'scrolls', 'potions', 'arrows'}
  for i, n in ipairs(names) do bag.counters[n] = 100 * i end
  return bag
end
encode = B.Bag.Encode
decode = B.Bag.Decode");
        m_Env.DoString($"BAG = make_bag({Items})");
        m_Bag = MakeBag(Items);
        m_Bytes = m_Bag.ToByteArray();
        m_Env.SetGlobal("BYTES", m_Bytes);
        m_Env.DoString($"local t = decode(BYTES); assert(#t.items == {Items} and t.counters.arrows == 800)");
        m_Env.L.LoadString("return encode(BAG)");
        m_Env.L.PCall(0, 1, 0);
        byte[] ours = LuaValues.ToBytes(m_Env.L, m_Env.L.GetTop()) ?? throw new InvalidOperationException("encode failed");
        m_Env.L.SetTop(0);
        if (!Bag.Parser.ParseFrom(ours).Equals(m_Bag)) throw new InvalidOperationException("the Lua bag and the generated bag differ");
        m_Encode = Ref("encode");
        m_Decode = Ref("decode");
        m_BagTable = Ref("BAG");
        m_BytesString = Ref("BYTES");
        Console.WriteLine($"// {Items} items: {m_Bytes.Length} bytes");
    }

    /// <summary>Runs a chunk in the benchmark's Lua state (experiments with the collector).</summary>
    public void Lua(string chunk) => m_Env.DoString(chunk);

    private int Ref(string global)
    {
        m_Env.L.GetGlobal(global);
        return LuaNative.luaL_ref(L, LuaNative.REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    private static Bag MakeBag(int n)
    {
        var bag = new Bag { Owner = 12345, Title = "Backpack of the traveller", Stamp = 1700000000123 };
        for (int i = 1; i <= n; i++)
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

    [Benchmark(Baseline = true, Description = "Google.Protobuf ParseFrom")]
    public Bag GoogleDecode() => Bag.Parser.ParseFrom(m_Bytes);

    [Benchmark(Description = "KwProtocol decode (string to Lua table)")]
    public int KwDecode() => Call(m_Decode, m_BytesString);

    [Benchmark(Description = "Google.Protobuf ToByteArray")]
    public byte[] GoogleEncode() => m_Bag.ToByteArray();

    [Benchmark(Description = "KwProtocol encode (Lua table to string)")]
    public int KwEncode() => Call(m_Encode, m_BagTable);

    private int Call(int fn, int arg)
    {
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, fn);
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, arg);
        int status = LuaNative.lua_pcall(L, 1, 1, 0);
        LuaNative.lua_settop(L, 0);
        return status;
    }
}
