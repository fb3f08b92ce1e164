/*
 * Calls methods on the packer's object `M` and compares the bytes handed to the callback, which
 * the fixture keeps in `sent`. A message is the method index followed by the arguments in order,
 * without field tags. When an argument fails, packing stops there, and the callback usually still
 * gets the bytes written so far, so these tests check both the log and the last message.
 */
namespace Wendmoor.Client.Tests.Rpc;

public class RpcPackerTests
{
    /// <summary>
    /// A list has a one-byte count in these cases, a map a two-byte little-endian one, and strings,
    /// bytes and messages a length. `{k = 1}` becomes 02 (method), 01 00 (one pair), 01 6B ("k"),
    /// 01 (value). No map here has more than one pair, because Lua does not define the order of
    /// `pairs` and the bytes could vary.
    /// </summary>
    [Theory]
    [InlineData("M:Echo('c', 5, 'ab')", "07 05 02 61 62")]
    [InlineData("M:Arr('c', {1, 2, 3})", "01 03 01 02 03")]
    [InlineData("M:Arr('c', {})", "01 00")]
    [InlineData("M:Map('c', {k = 1})", "02 01 00 01 6B 01")]
    [InlineData("M:Ping('c')", "00")]
    [InlineData("M:Strs('c', {'a', 'bc'}, {}, 'xy')", "05 02 01 61 02 62 63 00 02 78 79")]
    [InlineData("M:Obj('c', {id = 1}, {name = 'x'})", "03 02 08 01 03 12 01 78")]
    [InlineData("M:MapObj('c', {[3] = {id = 2}}, {{a = 'b'}, {}})", "04 01 00 03 02 08 02 02 01 00 01 61 01 62 00 00")]
    public void Calls_pack_into_the_message_layout(string call, string hex)
    {
        using var f = new RpcFixture();
        f.Run(call);
        Assert.Equal(hex, f.Eval("last()"));
        Assert.Equal("c", f.Eval("sent[#sent].ctx"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failing_argument_hands_over_what_was_packed_before_it()
    {
        using var f = new RpcFixture();
        f.Run("M:Echo('c', 5, {})");
        // The index and the 5 were written before the table was refused as a string. The 1 in the
        // log line is the zero-based position of the argument.
        Assert.Equal("07 05", f.Eval("last()"));
        Assert.Contains("WriteSingleString:  is not a string, field4", f.Errors);
        Assert.Contains("pack protocol error on process param Echo 1", f.Errors);
    }

    [Fact]
    public void Map_pair_count_is_limited_to_16_bits()
    {
        using var f = new RpcFixture();
        // 65535 pairs fill the two count bytes, FF FF. One more does not fit, and the check comes
        // before the count is written, so the second message is only the method index 02.
        f.Run("local m = {} for i = 1, 65535 do m['k' .. i] = i end M:Map('c', m) ok1 = #sent");
        Assert.Equal(1L, f.Eval("ok1"));
        Assert.Equal("FF FF", f.Eval("hex(sent[1].bytes:sub(2, 3))"));
        f.Run("local m = {} for i = 1, 65536 do m[i] = i end M:Map('c', m)");
        Assert.Contains("ProcessSingleMap map size out off range65536", f.Errors);
        Assert.Equal("02", f.Eval("last()"));
    }

    [Fact]
    public void Missing_object_infos_and_released_registry_stop_before_the_callback_or_at_the_argument()
    {
        using var f = new RpcFixture();
        // Leaves `Obj` with one object info for its two message arguments. The first still packs
        // as 02 08 01; the second, at index 1, finds none.
        f.Protocol.GetRPCDefine(RpcFixture.Service)!.Name2Methods["Obj"].ObjectInfos.RemoveAt(1);
        f.Run("M:Obj('c', {id = 1}, {id = 2})");
        Assert.Contains("Object index out of range :Obj 1 1", f.Errors);
        Assert.Equal("03 02 08 01", f.Eval("last()"));

        f.Errors.Clear();
        // After `Release`, `MapObj` needs object infos and stops before the callback, while `Echo`
        // has only plain arguments and still packs. That is why `sent` grows by one. The `M`
        // fetched earlier stays usable although `GetObject` now returns nil.
        f.Run("P:Release(); n = #sent; M:MapObj('c', {}, {}); M:Echo('c', 1, 'x')");
        Assert.Contains("object infos is not empty, please set protocol", f.Errors);
        Assert.Equal(true, f.Eval("#sent == n + 1"));
        Assert.Equal("07 01 01 78", f.Eval("last()"));
        Assert.Null(f.Eval("P:GetObject()"));
    }

    [Fact]
    public void Callback_errors_are_logged_through_the_script_error_handler()
    {
        using var f = new RpcFixture();
        f.Run("P:SetCallback(function() error('boom') end); M:Ping('c')");
        Assert.Contains("call cb error Ping", f.Errors);
        Assert.Contains(f.Errors, e => e.StartsWith("handled: ") && e.Contains("boom"));
        // nil is accepted as a callback, but the next call logs the same line as a callback that
        // raised, hence the count of 2. A number is refused at once.
        f.Run("P:SetCallback(nil); M:Ping('c')");
        Assert.Equal(2, f.Errors.Count(e => e == "call cb error Ping"));
        var ex = Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("P:SetCallback(5)"));
        Assert.Contains("CSharpException: ", ex.Message);
    }

    [Fact]
    public void Script_interface_reports_version_info_and_checks_constructor_arguments()
    {
        using var f = new RpcFixture();
        Assert.Equal(2L, f.Eval("P:GetVersion()"));
        Assert.Equal(2L, f.Eval("U:GetVersion()"));
        // The info list is indexed from 1 in Lua while method indexes start at 0, so entry 8 is
        // method 7.
        Assert.Equal(true, f.Eval("#P:GetInfo() == 8 and P:GetInfo()[8].Index == 7 and P:GetInfo()[8].Name == 'Echo' and U:GetInfo()[1].Name == 'Ping'"));
        // Too few, too many and wrongly typed arguments give the same message. An unknown service
        // name passes that check and fails later with its own message.
        foreach (string bad in new[] { "Vorn.RpcPacker.new()", "Vorn.RpcPacker.new(proto)", "Vorn.RpcPacker.new(1, 'x')", "Vorn.RpcPacker.new(proto, 'x', 1)" })
            Assert.Contains("invalid arguments to Vorn.RpcPacker constructor!", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run(bad)).Message);
        Assert.Contains("invalid arguments to Vorn.RpcUnpacker constructor!", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("Vorn.RpcUnpacker.new(proto)")).Message);
        Assert.Contains("RPC service not found Nope", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("Vorn.RpcPacker.new(proto, 'Nope')")).Message);
        foreach (string cls in new[] { "ClientDispatcher", "RPCServerIdSender", "KwProtocol" })
            Assert.Contains("invalid arguments to Vorn." + cls + " constructor!", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("Vorn." + cls + ".new(1)")).Message);
    }
}
