/*
 * Checks the log of calls that RpcTrace keeps for both directions: text of the arguments, size,
 * order and limits. The trace is static and outlives a test, so the constructor empties it and
 * `Dispose` switches it off and empties it again. Tests that expect entries must set `Enabled`
 * before making calls.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Rpc;

public sealed class RpcTraceTests : IDisposable
{
    private readonly RpcFixture _f = new();

    public RpcTraceTests() => RpcTrace.Clear();

    public void Dispose()
    {
        RpcTrace.Enabled = false;
        RpcTrace.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// Index 0 is the newest entry, and the filter keeps that order.
    /// </summary>
    private List<RpcTraceEntry> Entries(string method) =>
        Enumerable.Range(0, RpcTrace.Count).Select(RpcTrace.Get).Where(e => e.Service == RpcFixture.Service && e.Method == method).ToList();

    [Fact]
    public void Calls_in_both_directions_are_kept_decoded_with_their_sizes_newest_first()
    {
        RpcTrace.Enabled = true;
        _f.Run("M:Echo('ctx', 5, 'ab')");
        _f.Run("M:Strs('ctx', {'x', 'y\\n'}, {{tags = {1, 2}}}, '\\0\\255\"')");
        Assert.Equal(true, _f.Eval("U:Dispatch('peer', '\\x07\\x05\\x02ab')"));

        var echo = Entries("Echo");
        Assert.Equal(2, echo.Count);
        // The dispatch came after the packed call, so the inbound entry is first. Both messages
        // are the same five bytes, 07 05 02 61 62, so text and size agree.
        Assert.False(echo[0].Outbound);
        Assert.True(echo[1].Outbound);
        Assert.All(echo, e => Assert.Equal(("5, \"ab\"", 5), (e.Arguments, e.Size)));

        var strs = Assert.Single(Entries("Strs"));
        Assert.Equal("{ \"x\", \"y\\n\" }, { { tags = { 1, 2 } } }, \"\\0\\255\\\"\"", strs.Arguments);
        Assert.Equal(_f.Eval("#sent[#sent].bytes"), (long)strs.Size);
    }

    [Fact]
    public void Tables_show_names_keys_and_limits_without_running_metamethods()
    {
        RpcTrace.Enabled = true;
        // `big` has 40 elements, of which the trace prints 32 and then "...". Its `__index` and
        // `__pairs` raise, so reading the table through either of them would show up as an error
        // instead of the expected text.
        _f.Run("""
            local deep = {}
            local t = deep
            for i = 1, 8 do t.next = {} t = t.next end
            local big = {}
            for i = 1, 40 do big[i] = i end
            setmetatable(big, { __index = function() error('no metamethods here') end, __pairs = function() error('nor here') end })
            M:Map('ctx', { ['two words'] = 1 })
            M:Arr('ctx', big)
            """);

        // A key that is not a valid Lua name is written in brackets and quotes, unlike `tags` in
        // the test above.
        Assert.Equal("{ [\"two words\"] = 1 }", Assert.Single(Entries("Map")).Arguments);
        string arr = Assert.Single(Entries("Arr")).Arguments;
        Assert.StartsWith("{ 1, 2, 3,", arr);
        Assert.EndsWith("32, ... }", arr);
    }

    [Fact]
    public void When_off_only_the_counters_move()
    {
        // The counters are static and may already be above zero, so only their growth is checked.
        long sent = RpcTrace.SentCount, received = RpcTrace.ReceivedCount;
        _f.Run("M:Echo('ctx', 1, 'a')");
        Assert.Equal(true, _f.Eval("U:Dispatch('peer', '\\x07\\x05\\x02ab')"));

        Assert.Empty(Entries("Echo"));
        Assert.True(RpcTrace.SentCount > sent && RpcTrace.ReceivedCount > received);
    }
}
