/*
 * Sends messages to `U:Dispatch` and checks what the script handler receives, as recorded in
 * `got`. Failures show up in two ways, a result other than true or a Lua error, and are also
 * looked for in the log. The round-trip tests make the packer's callback dispatch its bytes at
 * once, so when a call on `M` returns, its decoded arguments are already the last entry of `got`.
 */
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
        // 02 is the method, 01 00 the pair count, 01 'k' the key and the last 01 its value.
        Assert.Equal(true, f.Eval("U:Dispatch(1, '\\x02\\x01\\x00\\x01k\\x01') and got[2].args[1].k == 1"));
    }

    /// <summary>
    /// In the first case both arguments decode and the handler runs before the leftover X is
    /// noticed, so the call has happened although the message fails. In the other two the failure
    /// comes first and the handler never runs.
    /// </summary>
    [Theory]
    [InlineData("'\\x07\\x05\\x02abX'", true, "!input.IsAtEnd id:7 func_name:Echo available:1")]
    [InlineData("'\\x08'", false, "RawDispatch id >= count 8")]
    [InlineData("'\\x07\\x05'", false, "still waiting data for field")]
    public void Bad_messages_fail_with_their_log_line(string bytes, bool scriptCalled, string error)
    {
        using var f = new RpcFixture();
        object? result;
        // Some bad messages make `Dispatch` return something other than true and others raise. The
        // catch turns an error into its text, so one check covers both.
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
        // The string claims 9 bytes but only 2 follow.
        var ex = Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("U:Dispatch('c', '\\x07\\x05\\x09ab')"));
        Assert.Contains("CSharpException: ", ex.Message);
        Assert.Contains("input ended unexpectedly", ex.Message);
        // Counts the results of a good call made after the failure: exactly one, so nothing left
        // over from the failed message is returned with it.
        Assert.Equal(true, f.Eval("select('#', U:Dispatch('c', '\\x00')) == 1"));
    }

    [Fact]
    public void Dispatch_function_errors_are_logged_and_the_message_counts_as_handled()
    {
        using var f = new RpcFixture();
        f.Run("H2 = {dispatch = function() error('bad handler') end}; U:SetObject(H2)");
        // An error in the handler does not make the message a failed one: the result is still
        // true, and the error goes to the log with the method name at the end.
        Assert.Equal(true, f.Eval("U:Dispatch('c', '\\x00')"));
        Assert.Contains(f.Errors, e => e.StartsWith("Dispatch error : handled: ") && e.Contains("bad handler") && e.EndsWith(" Ping"));
        // metamethods apply when reading "dispatch"
        f.Run("H3 = setmetatable({}, {__index = function(t, k) return function(self, ctx, id) seen = id end end}); U:SetObject(H3)");
        Assert.Equal(true, f.Eval("U:Dispatch('c', '\\x01\\x00') and seen == 1"));
        // A table without a `dispatch` function is refused when it is set, not at the first
        // message.
        Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("U:SetObject({})"));
    }

    [Fact]
    public void Every_argument_kind_round_trips_through_packer_and_unpacker()
    {
        using var f = new RpcFixture();
        // A failed assert inside the callback does not reach `check` directly; the packer logs it,
        // and the empty error list at the end catches that. `check` also needs each item to carry
        // `id` and `tags`, because a decoded whole item has them filled in and `same` would see
        // extra keys; a missing `name` stays missing. The numbers are mostly the limits of their
        // types, and -1 in a uint64 stands for all 64 bits set.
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
        // Both objects were sent with only a name. The whole one gains id 0 and an empty tags
        // list, and the partial one keeps just the name.
        Assert.Equal(true, f.Eval("o[1].id == 0 and #o[1].tags == 0 and o[2].id == nil and o[2].tags == nil and o[2].name == 'b'"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Random_arguments_of_every_kind_round_trip()
    {
        using var f = new RpcFixture();
        // The fixed seed repeats the same arguments on each run. `text` joins whole UTF-8
        // sequences so that string fields stay valid, while `raw` uses any byte for the bytes
        // field. `math.random(0)` gives an integer with all 64 bits random. Floats are multiples
        // of 0.25 up to 250, which single precision holds exactly, so they can be compared with
        // ==.
        f.Run(@"
math.randomseed(17)
P:SetCallback(function(ctx, bytes) assert(U:Dispatch(ctx, bytes), 'dispatch failed') end)
local pieces = {'a', 'Z', '9', ' ', '\195\169', '\228\184\173', '\240\159\152\128', '\0'}
local function text() local t = {} for i = 1, math.random(0, 8) do t[i] = pieces[math.random(#pieces)] end return table.concat(t) end
local function raw() local t = {} for i = 1, math.random(0, 8) do t[i] = string.char(math.random(0, 255)) end return table.concat(t) end
local function i32() return math.random(-2147483648, 2147483647) end
local function u32() return math.random(0, 4294967295) end
local function i64() return math.random(0) end
local function list(make, max) local t = {} for i = 1, math.random(0, max or 5) do t[i] = make() end return t end
local function item() return {id = i32(), name = text(), tags = list(i32)} end
local function map(key, value) local t = {} for i = 1, math.random(0, 4) do t[key()] = value() end return t end
local function check(name, ...)
  local want = table.pack(...)
  M[name](M, 'c', ...)
  local g = got[#got]
  assert(g.n == want.n, name .. ' argument count')
  for i = 1, want.n do assert(same(want[i], g.args[i]), name .. ' argument ' .. i) end
end
for round = 1, 200 do
  check('Echo', i32(), text())
  check('Arr', list(i32, 20))
  check('Map', map(text, i32))
  check('Strs', list(text), list(item, 3), raw())
  check('MapObj', map(i32, item), list(function() return map(text, text) end, 3))
  check('Nums', math.random(2) == 1, (math.random() - 0.5) * 10 ^ math.random(-300, 300), math.random(-1000, 1000) / 4,
    u32(), i32(), u32(), i32(), i64(), i64(), i64(), i64(), i64(), math.random(0, 1), list(function() return math.random() end))
end");
        Assert.Empty(f.Errors);
    }
}
