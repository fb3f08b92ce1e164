namespace Wendmoor.Client.Tests.Rpc;

public class RpcUnpackerTests
{
    [Fact]
    public void Message_calls_dispatch_with_handler_context_index_and_arguments()
    {
        using var f = new RpcFixture();
        Assert.Equal(true, f.Eval("U:Dispatch('ctx', '\\x07\\x05\\x02ab')"));
        Assert.Equal(true, f.Eval("got[1].self == H and got[1].ctx == 'ctx' and got[1].id == 7 and got[1].n == 2"));
        Assert.Equal(true, f.Eval("got[1].args[1] == 5 and got[1].args[2] == 'ab' and math.type(got[1].id) == 'integer'"));
        Assert.Equal(true, f.Eval("U:Dispatch(1, '\\x02\\x01\\x00\\x01k\\x01') and got[2].args[1].k == 1"));
    }

    [Theory]
    [InlineData("'\\x07\\x05\\x02abX'", true, "!input.IsAtEnd id:7 func_name:Echo available:1")]
    [InlineData("'\\x08'", false, "RawDispatch id >= count 8")]
    [InlineData("'\\x07\\x05'", false, "still waiting data for field")]
    public void Bad_messages_fail_with_their_log_line(string bytes, bool scriptCalled, string error)
    {
        using var f = new RpcFixture();
        object? result;
        try { result = f.Eval("U:Dispatch('c', " + bytes + ")"); }
        catch (Wendmoor.Scripting.LuaScriptException e) { result = e.Message; }
        Assert.NotEqual(true, result);
        Assert.Contains(f.Errors, e => e == error || e.StartsWith(error));
        Assert.Equal(scriptCalled ? 1L : 0L, f.Eval("#got"));
    }

    [Fact]
    public void Reader_errors_become_lua_errors_with_the_marker_and_the_stack_is_kept()
    {
        using var f = new RpcFixture();
        var ex = Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("U:Dispatch('c', '\\x07\\x05\\x09ab')"));
        Assert.Contains("CSharpException: ", ex.Message);
        Assert.Contains("input ended unexpectedly", ex.Message);
        Assert.Equal(true, f.Eval("select('#', U:Dispatch('c', '\\x00')) == 1"));
    }

    [Fact]
    public void Dispatch_function_errors_are_logged_and_the_message_counts_as_handled()
    {
        using var f = new RpcFixture();
        f.Run("H2 = {dispatch = function() error('bad handler') end}; U:SetObject(H2)");
        Assert.Equal(true, f.Eval("U:Dispatch('c', '\\x00')"));
        Assert.Contains(f.Errors, e => e.StartsWith("Dispatch error : handled: ") && e.Contains("bad handler") && e.EndsWith(" Ping"));
        // metamethods apply when reading "dispatch"
        f.Run("H3 = setmetatable({}, {__index = function(t, k) return function(self, ctx, id) seen = id end end}); U:SetObject(H3)");
        Assert.Equal(true, f.Eval("U:Dispatch('c', '\\x01\\x00') and seen == 1"));
        Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("U:SetObject({})"));
    }

    [Fact]
    public void Every_argument_kind_round_trips_through_packer_and_unpacker()
    {
        using var f = new RpcFixture();
        f.Run(@"
P:SetCallback(function(ctx, bytes) assert(U:Dispatch(ctx, bytes), 'dispatch failed') end)
local function check(name, ...)
  local want = {...}
  M[name](M, 'c', ...)
  local g = got[#got]
  assert(g.n == #want, name .. ' argument count ' .. g.n)
  for i = 1, #want do assert(same(want[i], g.args[i]), name .. ' argument ' .. i) end
end
check('Echo', -7, 'héllo')
check('Arr', {1, -2, 2147483647, -2147483648})
check('Map', {a = 1, b = -1, [''] = 0})
check('Strs', {'x', '', 'yz'}, {{id = 1, name = 'n', tags = {}}, {id = 0, tags = {3}}}, '\0\1\255')
check('MapObj', {[1] = {id = 5, tags = {}}, [-9] = {id = 0, name = 'q', tags = {1, 2}}}, {{k = 'v'}, {}, {a = '', b = 'c'}})
check('Nums', true, 1.5, 0.25, 4294967295, -3, 4294967295, -2147483648, math.mininteger, -1, math.maxinteger, -1, math.mininteger, 1, {0.5, -1e300})
check('Nums', false, 0.0, 0.0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, {})
");
        // a partial object keeps only what was sent; a whole one gets its defaults
        f.Run("M:Obj('c', {name = 'a'}, {name = 'b'}); o = got[#got].args");
        Assert.Equal(true, f.Eval("o[1].id == 0 and #o[1].tags == 0 and o[2].id == nil and o[2].tags == nil and o[2].name == 'b'"));
        Assert.Empty(f.Errors);
    }
}
