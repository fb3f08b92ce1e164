/*
 * Checks the schema language from text to use in Lua. The first tests parse source into a
 * SchemaDocument and look at descriptors, errors and names across files. The last two compile to a
 * blob, hand it to a Lua state as the global BLOB and load it through KwProtocol, which must be
 * registered on that state before the script runs.
 */
using Vorn;
using Wendmoor.Formats.Schema;
using Wendmoor.Scripting;

namespace Wendmoor.Content.Tests.Schema;

public class SchemaCompilerTests
{
    /// <summary>
    /// Covers each scalar type, an enum, nested and repeated messages, maps, a oneof and the
    /// argument modifiers, so a change here shifts the expected strings in two tests.
    /// </summary>
    private const string Source = @"
package G;
enum Kind { A = 0; B = 1; }
message Pos { float x = 1; float y = 2; }
message Unit { int64 id = 1; Pos pos = 2; repeated Pos path = 3; map<string, Pos> marks = 4;
  oneof tag { string label = 5; Kind kind = 6; } }
service DProto.GameProtocol version 3 {
  rpc Nop() = 0;
  rpc All(bool b, double d, float f, int32 i, uint32 u, sint32 t, fixed32 fx, sfixed32 sfx,
          int64 h, uint64 uh, sint64 st, fixed64 ufx, sfixed64 vfx, string s, bytes x, Kind k) = 1;
  rpc Shapes(repeated int32 ints, Unit unit, partial Unit part, repeated Unit units, zipped bytes z) = 2;
  rpc Maps(map<int32, Unit> byId, map<string, Kind> kinds, repeated map<string, int64> rows, partial map<bool, Unit> p) = 3;
}";

    [Fact]
    public void Methods_get_type_letters_flag_characters_and_object_infos()
    {
        SchemaDocument doc = SchemaParser.Parse(Source, "g.schema");
        var m = doc.Services.Single().Methods.ToDictionary(x => x.Name);
        Assert.Equal(("", "", 0), (m["Nop"].Descriptor, m["Nop"].FlagChars, m["Nop"].Extensions.Count));
        // One letter per argument in order, 16 in all. The enum argument at the end shares the
        // letter i with int32.
        Assert.Equal("bdfiItuvhHTUVsXi", m["All"].Descriptor);
        Assert.Equal(new string('0', 16), m["All"].FlagChars);
        Assert.Equal("iOOOX", m["Shapes"].Descriptor);
        // A flag character is '0' plus a sum of bits: partial 1, repeated 2, zipped 16. The five
        // arguments of Shapes therefore give 2, 0, 1, 2 and 16.
        Assert.Equal("2012" + (char)('0' + 16), m["Shapes"].FlagChars);
        // Only message arguments add an entry, so the repeated int32 and the bytes leave none.
        Assert.Equal(new[] { "G.Unit", "G.Unit", "G.Unit" }, m["Shapes"].Extensions);
        // For a map the descriptor letter is that of the key; the value type goes into the
        // extensions.
        Assert.Equal("issb", m["Maps"].Descriptor);
        // A map adds 4 and a message as its value adds 8: byId is 4 + 8 = 12, kinds is 4, the
        // repeated rows are 4 + 2 = 6, and the partial map is 4 + 8 + 1 = 13.
        Assert.Equal(new[] { (char)('0' + 12), (char)('0' + 4), (char)('0' + 6), (char)('0' + 13) }, m["Maps"].FlagChars.ToCharArray());
        Assert.Equal(new[] { "G.Unit", "i", "h", "G.Unit" }, m["Maps"].Extensions);
        SchemaType unit = doc.Types.Single(t => t.FullName == "G.Unit");
        // The oneof is a field of its own, placed just before its members, which makes seven
        // fields from six numbered ones.
        Assert.Equal(new[] { "id", "pos", "path", "marks", "tag", "label", "kind" }, unit.Fields.Select(f => f.Name));
        Assert.True(unit.Fields.Single(f => f.Name == "tag").IsOneOf);
        Assert.Equal("G.Pos", unit.Fields.Single(f => f.Name == "marks").MapTo);
        Assert.Equal("G.Kind", unit.Fields.Single(f => f.Name == "kind").Type);
    }

    /// <summary>
    /// The number is the line expected in the message. A second field or type is reported where it
    /// repeats, while a gap in the method numbers is reported on the line of the service.
    /// </summary>
    [Theory]
    [InlineData("message M { Nope x = 1; }", 1, "unknown type Nope")]
    [InlineData("message M { int32 a = 1;\n int32 b = 1; }", 2, "field number 1 is used twice in M")]
    [InlineData("message M { int32 a = 0; }", 1, "field number 0 is outside")]
    [InlineData("message M { map<float, int32> m = 1; }", 1, "map key type must be")]
    [InlineData("message M { oneof g { repeated int32 a = 1; } }", 1, "a oneof member cannot be repeated")]
    [InlineData("service S {\n rpc A() = 0;\n rpc B() = 2; }", 1, "must run from 0 without gaps")]
    [InlineData("service S { rpc A(partial int32 x) = 0; }", 1, "'partial' applies only to message arguments")]
    [InlineData("message M { int32 a = 1;", 1, "message M is not closed")]
    [InlineData("message M {}\nmessage M {}", 2, "type M is defined twice")]
    public void Errors_name_the_file_and_line(string source, int line, string message)
    {
        var e = Assert.Throws<SchemaException>(() => SchemaParser.Parse(source, "bad.schema"));
        Assert.StartsWith("bad.schema:" + line + ": ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Files_keep_their_packages_and_see_each_others_types()
    {
        SchemaDocument doc = SchemaParser.Parse(new[]
        {
            ("package A; message X { B.Y y = 1; Z z = 2; } message Z { int32 v = 1; }", "a.schema"),
            ("package B; message Y { A.Z z = 1; } service DProto.BProtocol { rpc Go(A.X x) = 0; }", "b.schema"),
        });
        // Types come in file order, then in order of declaration. X uses Y from the later file, so
        // names can only be resolved once all files are read.
        Assert.Equal(new[] { "A.X", "A.Z", "B.Y" }, doc.Types.Select(t => t.FullName));
        // The bare Z in package A comes out as A.Z: stored names are full ones.
        Assert.Equal(new[] { "B.Y", "A.Z" }, doc.Types[0].Fields.Select(f => f.Type));
        Assert.Equal("A.X", doc.Services[0].Methods[0].Extensions[0]);
    }

    [Fact]
    public void The_blob_loads_into_the_client_registry_as_written()
    {
        using var env = new LuaEnv();
        KwProtocol.Register(env.State);
        env.SetGlobal("BLOB", SchemaCompiler.Compile(Source, "g.schema"));
        // proto is left global so that the test can fetch the loaded registry from the Lua state.
        env.DoString("proto = Vorn.KwProtocol.new(); assert(proto:Load(BLOB))");
        var p = (KwProtocol)env.GetGlobal("proto")!;
        KwProtocolMessageNode unit = p.GetMessageNodeByName("G.Unit")!;
        Assert.Equal(7, unit.FieldsCount);
        Assert.Equal("tag", unit.Fields["label"].OneOf);
        Assert.True(unit.Fields["tag"].IsOneOf);
        // The oneof entry only names the group, so it has no codec; its members carry their own.
        Assert.Null(unit.Fields["tag"].Codec);
        Assert.IsType<KwMapCodec>(unit.Fields["marks"].Codec);
        Assert.Equal(KwProtocolNodeType.Enum, p.GetNodeByName("G.Kind")!.NodeType());
        KwRPCDefine game = p.GetRPCDefine("DProto.GameProtocol")!;
        // The short name drops the package and the Protocol ending: DProto.GameProtocol becomes
        // Game.
        Assert.Equal(("Game", 3, 4), (game.ShortName, game.Version, game.Methods.Count));
        Assert.Equal("iOOOX", game.Name2Methods["Shapes"].Fields);
        // After decoding, u.tag names the member that was set, here 'kind', although the encoded
        // table never gave a tag.
        Assert.Equal(true, env.DoString("local u = G.Unit.Decode(G.Unit.Encode({id = 5, kind = 1, marks = {a = {x = 1}}})); return u.id == 5 and u.tag == 'kind' and u.marks.a.x == 1")[0]);
    }

    [Fact]
    public void The_sample_game_schema_compiles_and_loads()
    {
        // Five levels up leads from the build output folder to the repository root, so another
        // output depth would break this path.
        string folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../game/schema"));
        using var env = new LuaEnv();
        KwProtocol.Register(env.State);
        env.SetGlobal("BLOB", SchemaCompiler.CompileFolder(folder));
        Assert.Equal(true, env.DoString("return Vorn.KwProtocol.new():Load(BLOB)")[0]);
    }
}
