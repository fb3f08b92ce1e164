/*
 * Pins down how Lua tables and wire bytes map to each other, mostly through the Encode, Decode and
 * Gen closures of the message tables and at times through the proto object. Each test makes its
 * own CodecFixture, runs Lua that asserts inside the script, and then checks the exact log texts
 * in Errors where a failure is expected. Failures come in two forms: bad script values, bad map
 * entries and too deep tables give nil and a log line, while broken or too deep wire bytes raise a
 * Lua error.
 */
namespace Wendmoor.Client.Tests.Codec;

public class NodeCodecTests
{
    private const string Hex = @"
function hex(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end)):sub(1, -2) end
";

    [Fact]
    public void Table_round_trips_through_node_tables()
    {
        using var f = new CodecFixture();
        f.Run("local t = T.AB.Decode(T.AB.Encode({a = 1, b = 'x'})); assert(t.a == 1 and t.b == 'x')");
        f.Run(Hex);
        // The tag is the field number times 8 plus the wire type: 08 is field 1 as a varint, and
        // 12 below is field 2 with a length, here 1, before the byte 78 of 'x'.
        Assert.Equal("08 01", f.Eval("hex(T.AB.Encode({a = 1}))"));
        Assert.Equal("12 01 78", f.Eval("hex(proto:Encode('T.AB', {b = 'x'}))"));
    }

    [Fact]
    public void Empty_input_yields_defaults()
    {
        using var f = new CodecFixture();
        // Absent numbers, bools and enums get a zero value, and repeated and map fields an empty
        // table. Strings, bytes, messages and oneof members stay nil, so scripts can tell that
        // they are missing.
        f.Run(@"local t = T.All.Decode('')
          assert(t.i32 == 0 and math.type(t.i32) == 'integer' and t.d == 0 and math.type(t.d) == 'float' and t.b == false)
          assert(type(t.ri32) == 'table' and #t.ri32 == 0 and type(t.rs) == 'table' and type(t.msi) == 'table')
          assert(t.s == nil and t.by == nil and t.item == nil and t.c1 == nil and t.choice == nil and t.color == 0)
          local g = T.All.Gen(); local e = proto:Empty('T.All')
          assert(g.i32 == 0 and e.i32 == 0 and type(g.ritem) == 'table')");
    }

    [Fact]
    public void Oneof_writes_first_member_met_and_decodes_group_name()
    {
        using var f = new CodecFixture();
        // Lua does not fix the order in which a table's keys are met, so the test accepts either
        // member but insists on just one. On decoding, g names the member that was set; a g given
        // to Encode has no effect.
        f.Run(@"local b = T.Choice.Encode({c1 = 5, c2 = 'x'})
          local t = T.Choice.Decode(b)
          assert((t.c1 == 5) ~= (t.c2 == 'x'), 'exactly one member')
          assert(t.g == (t.c1 and 'c1' or 'c2'))
          local u = T.Choice.Decode(T.Choice.Encode({c2 = 'hey', g = 'ignored'}))
          assert(u.c2 == 'hey' and u.g == 'c2' and u.c1 == nil and u.h == nil)");
        // OneOfMember_g lists field numbers by position, and OneOf_g gives the name for a field
        // number. Gen_g returns a member's default, which is nil for the string c2 as well as for
        // a bad argument; only the log tells these apart.
        f.Run(@"local t = T.Choice
          assert(t.OneOfMember_g[1] == 2 and t.OneOfMember_g[3] == 4 and #t.OneOfMember_g == 3)
          assert(t.OneOf_g[3] == 'c2' and t.OneOf_h[6] == 'd2')
          assert(t.Gen_g('c1') == 0 and t.Gen_h('d1') == false and t.Gen_g('c3').id == 0 and t.Gen_g('c2') == nil)
          assert(t.Gen_g('d1') == nil and t.Gen_g('nope') == nil and t.Gen_g(5) == nil)");
        Assert.Contains("ProtocolField_GenOneOf, target node is not the oneof field: d1", f.Errors);
        Assert.Contains("ProtocolField_GenOneOf, target node not foundnope", f.Errors);
        Assert.Contains("ProtocolField_GenOneOf, buffer isn't a string", f.Errors);
    }

    [Fact]
    public void Repeated_scalars_are_read_packed_whatever_the_wire_type_and_a_second_run_replaces()
    {
        // The second input holds two runs of field 3, {1, 2} and then {9}, and only {9} is left.
        using var f = new CodecFixture();
        // field 3 of Item with wire type 0 in its tag (0x18) is still read as a packed run
        f.Run(@"local t = T.Item.Decode('\x18\x02\x05\x06')
          assert(#t.tags == 2 and t.tags[1] == 5 and t.tags[2] == 6)
          local u = T.Item.Decode('\x1A\x02\x01\x02\x1A\x01\x09')
          assert(#u.tags == 1 and u.tags[1] == 9)");
    }

    [Fact]
    public void Repeated_messages_in_separate_runs_append()
    {
        using var f = new CodecFixture();
        // The bytes are 1A 02 08 01, then 08 07 for a = 7, then 1A 02 08 02. The field in between
        // splits the kids into two runs, and unlike repeated scalars both are kept.
        f.Run(@"local k1 = T.Tree.Encode({a = 1}); local k2 = T.Tree.Encode({a = 2})
          local bytes = '\x1A' .. string.char(#k1) .. k1 .. '\x08\x07' .. '\x1A' .. string.char(#k2) .. k2
          local t = T.Tree.Decode(bytes)
          assert(t.a == 7 and #t.kids == 2 and t.kids[1].a == 1 and t.kids[2].a == 2)");
    }

    /// <summary>
    /// In each entry 0A is the map field and the next byte the entry's length; inside, tag 08 is
    /// the key and 10 the value. 18 is field 3, which is neither, so that entry ends without a key.
    /// </summary>
    [Theory]
    [InlineData("'\\x0A\\x03\\x10\\x01\\x08'", "KwMapCodec.Decode: value found before key")]
    [InlineData("'\\x0A\\x02\\x08\\x01'", "KwMapCodec.Decode: value not found!")]
    [InlineData("'\\x0A\\x04\\x08\\x01\\x08\\x02'", "KwMapCodec.Decode: dup key found")]
    [InlineData("'\\x0A\\x06\\x08\\x01\\x10\\x02\\x10\\x03'", "KwMapCodec.Decode: dup value found")]
    [InlineData("'\\x0A\\x02\\x18\\x01'", "KwMapCodec.Decode: key not found!")]
    public void Bad_map_entries_fail_the_message(string entry, string error)
    {
        using var f = new CodecFixture();
        f.Env.DoString("schema2 = [[\npackage M; message Map { map<int32, int32> m = 1; }\n]]");
        f.Env.SetGlobal("BLOB2", Wendmoor.Formats.Schema.SchemaCompiler.Compile("package M; message Map { map<int32, int32> m = 1; }"));
        f.Run("p2 = Vorn.KwProtocol.new(); assert(p2:Load(BLOB2))");
        // One bad entry fails the whole message, so Decode gives nil and not a table with the
        // other fields.
        Assert.Null(f.Eval("M.Map.Decode(" + entry + ")"));
        Assert.Contains(error, f.Errors);
        Assert.Contains("KwProtocolMessageNode.Decode Map message node field error + M.Map m", f.Errors);
        // An entry of length 0 is no error: it adds nothing to the map, though an entry with only
        // a key fails.
        Assert.Equal(true, f.Eval("next(M.Map.Decode('\\x0A\\x00').m) == nil"));
        Assert.Equal(2L, f.Eval("M.Map.Decode('\\x0A\\x04\\x08\\x01\\x10\\x02').m[1]"));
    }

    [Fact]
    public void Recursion_keeps_its_own_presence_marks()
    {
        using var f = new CodecFixture();
        // The child is decoded with the same node as its parent. The parent has a child and the
        // child has none, so the child must get nil and an empty kids of its own, whatever its
        // parent had set.
        f.Run(@"local t = T.Tree.Decode(T.Tree.Encode({a = 3, child = {a = 4}}))
          assert(t.a == 3 and t.child.a == 4 and t.child.child == nil and #t.child.kids == 0)");
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_fails_cleanly_both_ways()
    {
        using var f = new CodecFixture();
        // 150 levels of child = {...}
        f.Run(@"local t = {a = 1}; local root = t
          for i = 1, 150 do t.child = {a = i}; t = t.child end
          assert(T.Tree.Encode(root) == nil)
          local self = {a = 1}; self.child = self
          assert(T.Tree.Encode(self) == nil)");
        // The depth limit is also what ends the encoding of the table that contains itself.
        Assert.Contains(f.Errors, e => e.StartsWith("KwProtocolMessageNode.Encode: message nested too deep"));
        // hand-built bytes nesting 150 levels
        f.Run(@"local b = '\x08\x01'
          for i = 1, 150 do b = '\x12' .. string.char(#b > 127 and 0 or #b) .. b; if #b > 120 then break end end");
        // nest writes each length as a varint, low 7 bits first with 128 added while more follow:
        // a length of 300 gives AC 02. Lengths pass 127 well before 150 levels, so a single byte
        // would not do.
        var ex = Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run(@"
          local function nest(n) if n == 0 then return '' end local inner = nest(n - 1)
            local len = #inner; local v = ''
            repeat local byte = len % 128; len = len // 128; v = v .. string.char(byte + (len > 0 and 128 or 0)) until len == 0
            return '\x12' .. v .. inner end
          T.Tree.Decode(nest(150))"));
        Assert.Contains("too many levels of nesting", ex.Message);
        // After the failures above, a shallow message must still go through, so no depth may be
        // left counted.
        Assert.Equal(true, f.Eval("T.Tree.Decode(T.Tree.Encode({a = 1, child = {a = 2, child = {a = 3}}})).child.child.a == 3"));
        // 99 levels below the root (the kids of the last child) fit, both ways
        f.Run(@"local t = {a = 0}; deep = t
          for i = 1, 98 do t.child = {a = i, kids = {{a = -i}}}; t = t.child end
          local back = T.Tree.Decode(T.Tree.Encode(deep)); local n = 0
          while back.child do back = back.child; n = n + 1 end
          assert(n == 98 and back.a == 98)");
    }

    [Fact]
    public void Encoding_and_decoding_share_one_nesting_limit()
    {
        using var f = new CodecFixture();
        // chain(n) builds a table with n children below the root, and nest(n) the bytes of the
        // same shape with a = 7 in the innermost message. Building the bytes by hand tests the
        // decoder's limit without relying on the encoder.
        f.Run(@"function chain(n) local root = {a = 0}; local t = root
            for i = 1, n do t.child = {a = i}; t = t.child end return root end
          function depth(t) local n = 0; while t.child do t = t.child; n = n + 1 end return n end
          function nest(n) if n == 0 then return '\x08\x07' end local inner = nest(n - 1)
            local len = #inner; local v = ''
            repeat local byte = len % 128; len = len // 128; v = v .. string.char(byte + (len > 0 and 128 or 0)) until len == 0
            return '\x12' .. v .. inner end");
        // 100 embedded levels below the root: both directions, and the bytes are the wire's own.
        Assert.Equal(true, f.Eval("T.Tree.Encode(chain(100)) ~= nil"));
        Assert.Equal(100L, f.Eval("depth(T.Tree.Decode(T.Tree.Encode(chain(100))))"));
        Assert.Equal(100L, f.Eval("depth(T.Tree.Decode(nest(100)))"));
        // One more level is refused both ways.
        Assert.Equal(true, f.Eval("T.Tree.Encode(chain(101)) == nil"));
        Assert.Contains(f.Errors, e => e.StartsWith("KwProtocolMessageNode.Encode: message nested too deep"));
        // Encode reports the 101st level with nil and a log line, but Decode raises an error,
        // hence the pcall.
        Assert.Equal(true, f.Eval("select(2, pcall(T.Tree.Decode, nest(101))):find('too many levels of nesting', 1, true) ~= nil"));
    }

    [Fact]
    public void Bad_arguments_of_node_closures_log_and_return_nil()
    {
        using var f = new CodecFixture();
        Assert.Null(f.Eval("T.AB.Decode(true)"));
        Assert.Contains("ProtocolNode_Decode, buffer isn't a string", f.Errors);
        Assert.Null(f.Eval("T.AB.Encode('x')"));
        Assert.Contains("ProtocolNode_Encode, argument isn't a table", f.Errors);
        // a number is taken as the bytes of its text ("12" = 31 32: field 6, fixed64, truncated)
        Assert.Equal(true, f.Eval("select(2, pcall(T.AB.Decode, 12)):find('input ended unexpectedly', 1, true) ~= nil"));
        // The count is still one, so the call with 12 passed the argument check and failed only
        // while reading.
        Assert.Equal(1, f.Errors.Count(e => e == "ProtocolNode_Decode, buffer isn't a string"));
    }

    [Fact]
    public void Script_values_convert_like_the_wire_kinds_say()
    {
        using var f = new CodecFixture();
        f.Run(Hex);
        // The number 12 is written as its text: 72 is field 14 with a length, then 2 bytes, 31 32.
        Assert.Equal("72 02 31 32", f.Eval("hex(T.All.Encode({s = 12}))"));
        // 1e40 is too large for a float and becomes infinity, 7F800000, written low byte first.
        Assert.Equal("15 00 00 80 7F", f.Eval("hex(T.All.Encode({f = 1e40}))"));
        Assert.Equal("18 FF FF FF FF FF FF FF FF FF 01", f.Eval("hex(T.All.Encode({i32 = -1}))"));
        Assert.Equal("18 03", f.Eval("hex(T.All.Encode({i32 = 3.9}))"));
        Assert.Equal("18 07", f.Eval("hex(T.All.Encode({i32 = '7'}))"));
        Assert.Equal(-1L, f.Eval("T.All.Decode(T.All.Encode({i32 = -1})).i32"));
        // Lua integers are signed, so the largest uint64 comes back as -1.
        Assert.Equal(-1L, f.Eval("T.All.Decode(T.All.Encode({u64 = -1})).u64"));
        // From here on a value that cannot be converted fails the whole message, even when it is
        // one element of a list.
        Assert.Null(f.Eval("T.All.Encode({i32 = 'abc'})"));
        Assert.Contains("WriteSingleInt32: the object on stack is not a integer. field 3", f.Errors);
        Assert.Null(f.Eval("T.All.Encode({ri32 = {1, 'x'}})"));
        Assert.Contains("WritePackedInt32: not a number 20", f.Errors);
        Assert.Null(f.Eval("T.All.Encode({rs = {'a', {}}})"));
        Assert.Contains("WritePackedString: is not a string 1", f.Errors);
        Assert.Null(f.Eval("T.All.Encode({item = 5})"));
        Assert.Contains("WriteSingleMessage: field on stack is not a table T.Item17", f.Errors);
        // An empty packed list is still written, as tag A2 01 (20 * 8 + 2 = 162) and length 0. An
        // empty list of strings below writes nothing, as each string would carry its own tag.
        Assert.Equal("A2 01 00", f.Eval("hex(T.All.Encode({ri32 = {}}))"));
        Assert.Equal("", f.Eval("hex(T.All.Encode({rs = {}, unknown = 5, choice = 'c1'}))"));
    }

    [Fact]
    public void Field_types_and_unresolved_types_follow_the_registry()
    {
        using var f = new CodecFixture();
        var all = f.Protocol.GetMessageNodeByName("T.All")!;
        // The enum type is not resolved to a field type of its own; the field stays Unknown and is
        // handled by the common codec.
        Assert.Equal(Vorn.KwProtocolFieldType.Unknown, all.Fields["color"].FieldType);
        Assert.IsType<Vorn.KwCommonFieldCodec>(all.Fields["color"].Codec);
        // The short name drops the DProto prefix and the Protocol ending; Lobby has neither and
        // stays as it is.
        Assert.Equal("Test", f.Protocol.GetRPCDefine("DProto.TestProtocol")!.ShortName);
        Assert.Equal("Lobby", f.Protocol.GetRPCDefine("Lobby")!.ShortName);
        Assert.Equal(3, f.Protocol.GetRPCDefine("DProto.TestProtocol")!.Version);
    }
}
