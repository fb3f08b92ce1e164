using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vorn;
using Wendmoor.Bench.Codec.Proto;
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

    /// <summary>The Lua state on the C library's allocator instead of its own heap (the stopwatch
    /// loops compare the two).</summary>
    public bool SystemAllocator { get; set; }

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
        m_Env = BagFixture.CreateEnv(systemAllocator: SystemAllocator);
        L = m_Env.State;
        m_Env.DoString($"BAG = make_bag({Items})");
        m_Bag = BagFixture.MakeBag(Items);
        m_Bytes = m_Bag.ToByteArray();
        m_Env.SetGlobal("BYTES", m_Bytes);
        m_Env.DoString($"local t = decode(BYTES); assert(#t.items == {Items} and t.counters.arrows == 800)");
        m_Env.L.LoadString("return encode(BAG)");
        m_Env.L.PCall(0, 1, 0);
        byte[] ours = LuaValues.ToBytes(m_Env.L, m_Env.L.GetTop()) ?? throw new InvalidOperationException("encode failed");
        m_Env.L.SetTop(0);
        if (!Bag.Parser.ParseFrom(ours).Equals(m_Bag)) throw new InvalidOperationException("the Lua bag and the generated bag differ");
        m_Encode = BagFixture.Ref(m_Env, "encode");
        m_Decode = BagFixture.Ref(m_Env, "decode");
        m_BagTable = BagFixture.Ref(m_Env, "BAG");
        m_BytesString = BagFixture.Ref(m_Env, "BYTES");
        Console.WriteLine($"// {Items} items: {m_Bytes.Length} bytes");
    }

    /// <summary>Runs a chunk in the benchmark's Lua state (experiments with the collector).</summary>
    public void Lua(string chunk) => m_Env.DoString(chunk);

    public int HeapKb() => m_Env.MemoryKB;

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [Benchmark(Baseline = true, Description = "Google.Protobuf ParseFrom")]
    public Bag GoogleDecode() => Bag.Parser.ParseFrom(m_Bytes);

    [Benchmark(Description = "KwProtocol decode (string to Lua table)")]
    public int KwDecode() => Call(m_Decode, m_BytesString);

    [Benchmark(Description = "Google.Protobuf ToByteArray")]
    public byte[] GoogleEncode() => m_Bag.ToByteArray();

    [Benchmark(Description = "KwProtocol encode (Lua table to string)")]
    public int KwEncode() => Call(m_Encode, m_BagTable);

    private int Call(int fn, int arg) => BagFixture.Call(L, fn, arg);
}
