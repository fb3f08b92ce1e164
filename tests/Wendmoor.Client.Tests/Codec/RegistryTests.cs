/*
 * Tests how KwProtocol loads schema blobs and what it reports for odd ones. A blob comes either
 * from the schema compiler or from Blob, which encodes a Lua table with the core registry; Load
 * feeds it to a new registry. Results are then checked through the global node tables, the
 * fixture's Errors and Infos, or a raised LuaScriptException. The distinction between raising,
 * logging and returning false is what many of these tests pin down.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Codec;

/// <summary>Loading schema blobs: blobs are written here as Lua tables of the core schema and
/// encoded with the core registry, so each case can hold what the schema compiler never writes.</summary>
public class RegistryTests
{
    /// <summary>
    /// Takes the source of a Lua table and returns its encoding as base64, the form Load accepts.
    /// The table is left on the stack for Encode, the writer must be flushed before the stream is
    /// read, and SetTop(0) clears the whole stack, so callers must hold nothing there.
    /// </summary>
    private static string Blob(CodecFixture f, string coreTable)
    {
        KwProtocol core = KwProtocol.CoreProtocol ?? KwProtocol.InitCoreProtocol();
        f.Env.DoString("CORE = " + coreTable);
        f.Env.L.GetGlobal("CORE");
        var ms = new MemoryStream();
        var w = new KwSimpleWriter(ms);
        Assert.True(core.Encode(f.Env.State, "KwProtocol", w));
        w.Flush();
        f.Env.L.SetTop(0);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// Each call loads into a fresh registry, but node tables are globals and outlive it within the
    /// same fixture. Gives true or false, or throws when the load raises.
    /// </summary>
    private static object? Load(CodecFixture f, string blob)
    {
        f.Env.SetGlobal("B", blob);
        return f.Eval("Vorn.KwProtocol.new():Load(B)");
    }

    [Fact]
    public void Node_tables_share_their_namespace_tables()
    {
        using var f = new CodecFixture(load: false);
        string blob = Wendmoor.Formats.Schema.SchemaCompiler.Compile(
            "package P.Login; message Req { string account = 1; int32 zone = 2; } message Ack { int32 code = 1; }");
        Assert.Equal(true, Load(f, blob));
        Assert.Equal(true, f.Eval("P.Login.Req.Name == 'P.Login.Req' and P.Login.Ack.Name == 'P.Login.Ack'"));
        // Counts the keys of P: just one, Login, so both messages went into the same inner table.
        Assert.Equal(true, f.Eval("(function() local n = 0 for k in pairs(P) do n = n + 1 end return n == 1 end)()"));
        // A generated table gets 0 for an int32 but no entry for a string.
        Assert.Equal(true, f.Eval("P.Login.Req.Gen().zone == 0 and P.Login.Req.Gen().account == nil"));
    }

    [Fact]
    public void Loaded_fields_take_no_type_for_groups_and_never_AllowUndefined()
    {
        using var f = new CodecFixture(load: false);
        // The entry g only names a oneof group, and a joins it through OneOfName. Q.E is listed
        // after Q.M, which uses it as a field type.
        string blob = Blob(f, @"{Nodes = {
            {FullName = 'Q.M', Fields = {
              {Name = 'g', Type = 'int32', Order = -1, IsOneOf = true},
              {Name = 'a', Type = 'int32', Order = 1, OneOfName = 'g'},
              {Name = 'u', Type = 'string', Order = 2, AllowUndefined = true},
              {Name = 'n', Type = 'int32', Order = 3, AllowUndefined = true},
              {Name = 'e', Type = 'Q.E', Order = 4}}},
            {FullName = 'Q.E', IsEnum = true}}, Rpcs = {}}");
        Assert.Equal(true, Load(f, blob));
        // The byte 0x20 is field 4 with wire type 0 (4 * 8 + 0), so 7 lands in e. Empty input
        // still gives n its 0 although AllowUndefined was set.
        Assert.Equal(true, f.Eval("Q.M.Decode('').n == 0 and Q.M.Decode('\\x20\\x07').e == 7"));
        Assert.Equal(true, f.Eval("Q.M.Decode('').u == nil and Q.M.Decode('').g == nil and Q.M.Decode('').a == nil"));
    }

    [Fact]
    public void Structural_errors_raise_and_core_decode_failures_return_false()
    {
        using var f = new CodecFixture(load: false);
        string twoNodes = Wendmoor.Formats.Schema.SchemaCompiler.Compile("message A { int32 x = 1; }");
        string other = Wendmoor.Formats.Schema.SchemaCompiler.Compile("message C { int32 y = 1; }");
        f.Env.SetGlobal("B1", twoNodes);
        f.Env.SetGlobal("B2", other);
        // The blobs share no names, yet the second load into the same registry raises, and the key
        // it reports is the field of the first blob.
        var ex = Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("local p = Vorn.KwProtocol.new(); p:Load(B1); p:Load(B2)"));
        Assert.Contains("duplicate key exist x", ex.Message);
        // A number now sits where package Z needs its namespace table; the load raises and does
        // not overwrite it.
        f.Run("Z = 5");
        string z = Wendmoor.Formats.Schema.SchemaCompiler.Compile("package Z; message M { int32 x = 1; }");
        Assert.Contains("global Z is not a table", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => Load(f, z)).Message);
        Assert.Contains("FormatException", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => Load(f, "not base64!")).Message);
        // a map entry without its value fails the core decode
        Assert.Equal(false, Load(f, Convert.ToBase64String(new byte[] { 0x12, 0x02, 0x0A, 0x00 })));
        // A failed core decode is told by false and an info line, whereas a field without a Name,
        // below, raises.
        Assert.Contains("KwProtocol:load core protocol error", f.Infos);
        Assert.Contains("schema value Name is not a string",
            Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => Load(f, Blob(f, "{Nodes = {{FullName = 'W', Fields = {{Type = 'int32', Order = 1}}}}}"))).Message);
    }

    [Fact]
    public void Services_load_with_short_names_and_an_empty_service_map_still_builds_nodes()
    {
        using var f = new CodecFixture(load: false);
        // This blob has no Rpcs at all. The bytes 08 02 are field 1 as a varint with value 2.
        Assert.Equal(true, Load(f, Blob(f, "{Nodes = {{FullName = 'S.M', Fields = {{Name = 'a', Type = 'int32', Order = 1}}}}}")));
        Assert.Equal(true, f.Eval("S.M.Decode('\\x08\\x02').a == 2"));
        string withRpc = Blob(f, @"{Rpcs = {
            ['DProto.LoginProtocol'] = {Version = 4, Infos = {{Index = 0, Name = 'Go', Descriptor = 'O', Type = '0', Extensions = {'X.Y'}}}},
            Lobby = {Version = 1, Infos = {}}}}");
        // Load keeps its registry to itself, so this one is stored in a Lua global for both the C#
        // checks and the packer to use.
        f.Env.SetGlobal("B", withRpc);
        f.Run("p = Vorn.KwProtocol.new(); assert(p:Load(B))");
        var p = (KwProtocol)f.Env.GetGlobal("p")!;
        // The short name drops the leading DProto. and the trailing Protocol; a name with neither,
        // such as Lobby, stays as it is.
        Assert.Equal("Login", p.GetRPCDefine("DProto.LoginProtocol")!.ShortName);
        Assert.Equal("Lobby", p.GetRPCDefine("Lobby")!.ShortName);
        Assert.Equal("X.Y", p.GetRPCDefine("DProto.LoginProtocol")!.Methods[0].ObjectInfos[0].Name);
        // a method naming a message node the registry lacks stops at that argument
        f.Run("pk = Vorn.RpcPacker.new(p, 'DProto.LoginProtocol'); pk:SetCallback(function() end); pk:GetObject():Go(0, {})");
        // The missing node is reported only when the method is called, since the load above
        // accepted it, and it is logged, not raised.
        Assert.Contains("RpcPacker: protocol node not found X.Y", f.Errors);
    }

    [Fact]
    public void A_field_of_an_unknown_type_has_no_codec_and_raises_when_used()
    {
        using var f = new CodecFixture(load: false);
        Assert.Equal(true, Load(f, Blob(f, "{Nodes = {{FullName = 'U.M', Fields = {{Name = 'a', Type = 'Nope', Order = 1}, {Name = 'b', Type = 'int32', Order = 2}}}}}")));
        // The load succeeds and only logs the unknown type. The error is raised once a value for
        // that field is encoded; a table with only b encodes normally, as 10 01 (field 2, varint
        // 1).
        Assert.Contains("GetCodec node not found Nope", f.Errors);
        Assert.Contains("has no codec", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("U.M.Encode({a = 1})")).Message);
        Assert.Equal(true, f.Eval("U.M.Encode({b = 1}) == '\\x10\\x01'"));
    }

    [Fact]
    public void Hand_written_descriptors_that_name_no_kind_or_value_type_fail_their_argument()
    {
        using var f = new CodecFixture(load: false);
        // Letter has a descriptor that matches no kind, NoValue a map with an empty value type,
        // and NoNode a map whose value node does not exist.
        f.Env.SetGlobal("B", Blob(f, @"{Rpcs = {Bad = {Version = 1, Infos = {
            {Index = 0, Name = 'Letter', Descriptor = 'Q', Type = '0'},
            {Index = 1, Name = 'NoValue', Descriptor = 's', Type = '4', Extensions = {''}},
            {Index = 2, Name = 'NoNode', Descriptor = 's', Type = '4', Extensions = {'Onope'}}}}}}"));
        f.Run(@"p = Vorn.KwProtocol.new(); assert(p:Load(B))
          pk = Vorn.RpcPacker.new(p, 'Bad'); sent = {}; pk:SetCallback(function(c, b) sent[#sent + 1] = b end)
          local m = pk:GetObject(); m:Letter(0, 1); m:NoValue(0, {a = 1}); m:NoNode(0, {a = 1})
          un = Vorn.RpcUnpacker.new(p, 'Bad'); calls = 0; un:SetObject({dispatch = function() calls = calls + 1 end})
          r = {un:Dispatch(0, '\0\1'), un:Dispatch(0, '\1\0\0'), un:Dispatch(0, '\2\1\0\1k\1')}");
        // Each call still sends its method index, but nothing of the argument that failed.
        Assert.Equal(true, f.Eval("#sent == 3 and sent[1] == '\\0' and sent[2] == '\\1' and sent[3] == '\\2'"));
        // On the receiving side the same descriptors make Dispatch return false before the handler
        // is called.
        Assert.Equal(true, f.Eval("r[1] == false and r[2] == false and r[3] == false and calls == 0"));
        foreach (string line in new[] { "RpcPacker: invalid param type Q", "ProcessMap: no value type for map key type s",
            "SerialMap error: could not load protocol node Onope", "Dispatch error on dispatch message, param invalid: Q",
            "DeserialMap: Invalid value type for s", "node could not found in protocol Onope" })
            Assert.Contains(line, f.Errors);
    }
}
