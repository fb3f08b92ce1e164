/*
 * Builds random protobuf messages for the oracle tests out of one seeded Random. All fills a whole
 * message by calling the scalar makers, Item and Node; repeated fields draw their elements through
 * Many, and map keys and values pass through NonDefault where a default must not occur. The draws
 * share one Random, so the result depends on the seed and on the order of calls. Adding, removing
 * or moving a draw changes everything that a given seed yields after it.
 */
using Google.Protobuf;

namespace Wendmoor.Client.Tests.Codec.Oracle;

/// <summary>Random messages of the oracle schema, with the edge values of every kind mixed in.</summary>
public sealed class OracleGenerator
{
    private readonly Random m_Rng;

    public OracleGenerator(int seed) => m_Rng = new Random(seed);

    /// <summary>
    /// Next(100) gives 0 to 99, so Chance(40) holds for 0 to 39, and Chance(0) would never hold.
    /// </summary>
    private bool Chance(int percent) => m_Rng.Next(100) < percent;

    private T Pick<T>(params T[] values) => values[m_Rng.Next(values.Length)];

    /// <summary>
    /// The upper bound of Next is exclusive, so int.MaxValue can come only from the picked values.
    /// 127 and 128 sit on either side of the step from a one-byte to a two-byte varint.
    /// </summary>
    public int Int32() => Chance(40) ? Pick(0, 1, -1, int.MinValue, int.MaxValue, 127, 128, -128) : m_Rng.Next(int.MinValue, int.MaxValue);
    public uint UInt32() => Chance(40) ? Pick(0u, 1u, uint.MaxValue, 127u, 128u, 16384u) : (uint)m_Rng.NextInt64(0, 1L << 32);
    public long Int64() => Chance(40) ? Pick(0L, 1L, -1L, long.MinValue, long.MaxValue, 1L << 35) : m_Rng.NextInt64(long.MinValue, long.MaxValue);
    /// <summary>
    /// The signed draw is cast to ulong with its bits kept, so negative draws supply the values
    /// from 2^63 up; the signed range alone would leave that half to the picked values.
    /// </summary>
    public ulong UInt64() => Chance(40) ? Pick(0UL, 1UL, ulong.MaxValue, 1UL << 63, (1UL << 63) - 1) : (ulong)m_Rng.NextInt64(long.MinValue, long.MaxValue);
    /// <summary>
    /// The random branch scales a value between -0.5 and 0.5 by a power of ten from -20 to 19,
    /// which spreads the magnitudes instead of crowding them near one size.
    /// </summary>
    public double Double() => Chance(40) ? Pick(0.0, -0.0, 1.5, -1e300, double.MaxValue, double.Epsilon, double.NaN, double.PositiveInfinity) : (m_Rng.NextDouble() - 0.5) * Math.Pow(10, m_Rng.Next(-20, 20));
    public float Float() => Chance(40) ? Pick(0f, 1.5f, -3.25f, float.MaxValue, float.Epsilon, float.NaN, float.NegativeInfinity) : (float)((m_Rng.NextDouble() - 0.5) * 1e6);
    public bool Bool() => Chance(50);
    /// <summary>
    /// The casts supply enum numbers directly. A negative one is sign-extended on the wire and
    /// takes a ten-byte varint.
    /// </summary>
    public Color Color() => Pick(Oracle.Color.Red, Oracle.Color.Green, Oracle.Color.Blue, (Color)77, (Color)(-5));

    public string String()
    {
        // Counts pieces, not chars: the emoji piece is a surrogate pair. Pieces are appended
        // whole, so no lone surrogate arises and the text survives UTF-8 encoding unchanged.
        int n = Chance(20) ? 0 : m_Rng.Next(1, 12);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(Pick("a", "Z", "0", " ", "é", "中", "😀", "\0", "\n", "~"));
        return sb.ToString();
    }

    public ByteString Bytes()
    {
        byte[] b = new byte[Chance(20) ? 0 : m_Rng.Next(1, 20)];
        m_Rng.NextBytes(b);
        return ByteString.CopyFrom(b);
    }

    /// <summary>
    /// Lazy: the count, 0 to max inclusive, is drawn when enumeration starts and each element as it
    /// is consumed. Enumerating the same result twice would give different elements.
    /// </summary>
    private IEnumerable<T> Many<T>(Func<T> make, int max = 5)
    {
        int n = m_Rng.Next(max + 1);
        for (int i = 0; i < n; i++) yield return make();
    }

    /// <summary>
    /// Draws again until the value differs from def, so it ends only if make can yield something
    /// else. The extra test refuses 0.0 and -0.0 for doubles whatever def is; NaN passes.
    /// </summary>
    private static T NonDefault<T>(Func<T> make, T def)
    {
        while (true)
        {
            T v = make();
            if (!EqualityComparer<T>.Default.Equals(v, def) && !(v is double d && d == 0)) return v;
        }
    }

    public Item Item()
    {
        var item = new Item { Id = Int32(), Name = String() };
        item.Tags.AddRange(Many(Int32));
        return item;
    }

    /// <summary>
    /// The depth falls by one per level and a node at depth 0 is a leaf, which bounds the
    /// recursion. With at most one child and two kids per node, Node(3) holds at most 1 + 3 + 9 +
    /// 27 = 40 nodes.
    /// </summary>
    public Node Node(int depth)
    {
        var node = new Node { A = Int32(), Label = String() };
        if (depth > 0 && Chance(50)) node.Child = Node(depth - 1);
        if (depth > 0) node.Kids.AddRange(Many(() => Node(depth - 1), 2));
        return node;
    }

    public All All()
    {
        var m = new All();
        // A field skipped here keeps its default, so about one message in five lacks it; a drawn
        // value can also be the default.
        if (Chance(80)) m.D = Double();
        if (Chance(80)) m.F = Float();
        if (Chance(80)) m.I32 = Int32();
        if (Chance(80)) m.I64 = Int64();
        if (Chance(80)) m.U32 = UInt32();
        if (Chance(80)) m.U64 = UInt64();
        if (Chance(80)) m.S32 = Int32();
        if (Chance(80)) m.S64 = Int64();
        if (Chance(80)) m.Fx32 = UInt32();
        if (Chance(80)) m.Fx64 = UInt64();
        if (Chance(80)) m.Sf32 = Int32();
        if (Chance(80)) m.Sf64 = Int64();
        if (Chance(80)) m.B = Bool();
        if (Chance(80)) m.S = String();
        if (Chance(80)) m.By = Bytes();
        if (Chance(80)) m.Color = Color();
        if (Chance(60)) m.Item = Item();
        m.Rd.AddRange(Many(Double)); m.Rf.AddRange(Many(Float)); m.Ri32.AddRange(Many(Int32)); m.Ri64.AddRange(Many(Int64));
        m.Ru32.AddRange(Many(UInt32)); m.Ru64.AddRange(Many(UInt64)); m.Rs32.AddRange(Many(Int32)); m.Rs64.AddRange(Many(Int64));
        m.Rfx32.AddRange(Many(UInt32)); m.Rfx64.AddRange(Many(UInt64)); m.Rsf32.AddRange(Many(Int32)); m.Rsf64.AddRange(Many(Int64));
        m.Rb.AddRange(Many(Bool)); m.Rs.AddRange(Many(String)); m.Rby.AddRange(Many(Bytes)); m.Ritem.AddRange(Many(Item, 3));
        m.Rcolor.AddRange(Many(Color));
        // Standard encoders leave a map entry's key or value off the wire when it is the default,
        // which the codec refuses (an entry needs both): map keys and values here are never defaults.
        foreach (var _ in Many(() => 0, 4)) m.Msi[NonDefault(String, "")] = NonDefault(Int32, 0);
        // Many serves only as a loop of 0 to 4 turns. The indexer overwrites a repeated key, so
        // the map can end up with fewer entries than turns.
        foreach (var _ in Many(() => 0, 4)) m.Mis[NonDefault(Int32, 0)] = NonDefault(String, "");
        foreach (var _ in Many(() => 0, 3)) m.Mitem[NonDefault(String, "")] = Item();
        foreach (var _ in Many(() => 0, 4)) m.Mid[NonDefault(Int64, 0L)] = NonDefault(Double, 0.0);
        // The value is fixed because false, the only other bool, is the default.
        foreach (var _ in Many(() => 0, 4)) m.Mub[NonDefault(UInt32, 0u)] = true;
        foreach (var _ in Many(() => 0, 4)) m.Msc[NonDefault(Int64, 0L)] = NonDefault(Color, Oracle.Color.Red);
        // A draw of 0 leaves the oneof unset. A chosen member may hold its default, such as an
        // empty string, and still counts as set.
        switch (m_Rng.Next(4))
        {
            case 1: m.C1 = Int32(); break;
            case 2: m.C2 = String(); break;
            case 3: m.C3 = Item(); break;
        }
        if (Chance(60)) m.Node = Node(3);
        return m;
    }
}
