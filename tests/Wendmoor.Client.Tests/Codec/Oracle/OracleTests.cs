/*
 * Checks the codec against Google.Protobuf with random messages from OracleGenerator. One test
 * decodes oracle bytes and compares the result with the table ProtoToLua builds; another encodes
 * such a table and parses the bytes with the oracle; the third sends nested nodes through decode
 * and encode. Values cross between C# and Lua as globals or on the Lua stack of the fixture. Fixed
 * seeds repeat the same messages, so the index in a failure text identifies one.
 */
using Google.Protobuf;
using KeraLua;
using Wendmoor.Formats.Schema;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Codec.Oracle;

/// <summary>
/// Google.Protobuf as an independent encoder and decoder: messages it encodes decode through the
/// codec to the tables it describes, and what the codec encodes from those tables parses back to
/// the same messages. The codec's schema is compiled from the very .proto the generated classes
/// come from (minus its syntax and option lines).
/// </summary>
public sealed class OracleTests : IDisposable
{
    public static readonly string SchemaSource = string.Join('\n',
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Codec", "Oracle", "oracle.proto"))
            .Where(l => !l.StartsWith("syntax") && !l.StartsWith("option")));

    /// <summary>
    /// Static initializers run in textual order, so this field must stay below SchemaSource, or it
    /// would compile null.
    /// </summary>
    public static readonly string Blob = SchemaCompiler.Compile(SchemaSource, "oracle.proto");

    /// <summary>
    /// Returns nil for equal values, otherwise the first difference with its path, such as msg.x.2.
    /// Two NaNs count as equal through a ~= a, and an integer equals a float of the same value. The
    /// first loop compares the keys of a; the second finds keys that only b has, which the first
    /// cannot see.
    /// </summary>
    private const string Diff = @"
function diff(a, b, path)
  path = path or 'msg'
  if type(a) ~= type(b) then return path .. ': ' .. type(a) .. ' vs ' .. type(b) .. ' (' .. tostring(a) .. ' / ' .. tostring(b) .. ')' end
  if type(a) ~= 'table' then
    if a == b or (a ~= a and b ~= b) then return nil end
    if math.type(a) ~= math.type(b) and a == b then return nil end
    return path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)
  end
  for k, v in pairs(a) do local d = diff(v, b[k], path .. '.' .. tostring(k)) if d then return d end end
  for k, v in pairs(b) do if a[k] == nil then return path .. '.' .. tostring(k) .. ': missing, got ' .. tostring(v) end end
  return nil
end";

    private readonly CodecFixture m_F = new(Blob);
    private Lua L => m_F.Env.L;

    /// <summary>
    /// Defines the Lua function diff before any test body fetches it; xunit builds a new instance
    /// for each test.
    /// </summary>
    public OracleTests() => m_F.Run(Diff);

    public void Dispose() => m_F.Dispose();

    [Fact]
    public void Messages_encoded_by_the_oracle_decode_to_the_tables_it_describes()
    {
        var gen = new OracleGenerator(11);
        for (int i = 0; i < 300; i++)
        {
            All m = gen.All();
            // The function and the expected table wait on the stack while the decode runs. DECODED
            // is then pushed on top, so the call sees the expected table as a and the decoded one
            // as b.
            L.GetGlobal("diff");
            ProtoToLua.Push(L, m, ProtoToLua.Shape.AsDecoded);
            m_F.Env.SetGlobal("BYTES", m.ToByteArray());
            m_F.Run("DECODED = O.All.Decode(BYTES)");
            L.GetGlobal("DECODED");
            Assert.True(L.Type(-1) == LuaType.Table, "message " + i + ": " + string.Join("; ", m_F.Errors) + "\n" + m);
            Assert.Equal(LuaStatus.OK, L.PCall(2, 1, 0));
            // A nil result reads as null, which means no difference. The pop keeps the stack level
            // across 300 turns.
            string? diff = L.ToString(-1, false);
            L.Pop(1);
            Assert.True(diff == null, "message " + i + ": " + diff + "\n" + m);
        }
        Assert.Empty(m_F.Errors);
    }

    [Fact]
    public void Tables_encoded_by_the_codec_parse_with_the_oracle_to_the_same_messages()
    {
        var gen = new OracleGenerator(12);
        for (int i = 0; i < 300; i++)
        {
            All m = gen.All();
            ProtoToLua.Push(L, m, ProtoToLua.Shape.ForEncode);
            L.SetGlobal("T");
            m_F.Run("ENCODED = O.All.Encode(T)");
            L.GetGlobal("ENCODED");
            byte[] bytes = LuaValues.ToBytes(L, -1) ?? throw new Xunit.Sdk.XunitException("encode failed for message " + i + ": " + string.Join("; ", m_F.Errors));
            L.Pop(1);
            All parsed = All.Parser.ParseFrom(bytes);
            // The generated Equals treats NaN as equal to itself, so messages holding it can still
            // match.
            Assert.True(m.Equals(parsed), "message " + i + "\n" + m + "\n" + parsed);
        }
        Assert.Empty(m_F.Errors);
    }

    [Fact]
    public void Nested_messages_round_trip_both_ways_through_the_node_tables()
    {
        var gen = new OracleGenerator(13);
        for (int i = 0; i < 100; i++)
        {
            // Depth 6 allows seven levels of nodes. The comparison is between parsed messages, not
            // bytes, so another valid encoding of the same content would pass.
            Node n = gen.Node(6);
            m_F.Env.SetGlobal("BYTES", n.ToByteArray());
            m_F.Run("AGAIN = O.Node.Encode(O.Node.Decode(BYTES))");
            L.GetGlobal("AGAIN");
            byte[] again = LuaValues.ToBytes(L, -1)!;
            L.Pop(1);
            Assert.Equal(n, Node.Parser.ParseFrom(again));
        }
    }
}
