using Wendmoor.Client.Tests.Rpc;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Codec;

/// <summary>Large decodes hold the Lua collector off while they build their table: every way in and
/// out of such a decode leaves the collector running, and a long run of them keeps the heap bounded.</summary>
public class LargeDecodeCollectorTests
{
    // BIG: a T.All of 8,000 items (about 300 KB encoded), large enough to be decoded with the
    // collector paused.
    private const string MakeBig = @"
        local items = {}
        for i = 1, 8000 do items[i] = {id = i, name = 'item name number ' .. i, tags = {i, 2 * i}} end
        BIG = T.All.Encode({ritem = items})
        assert(#BIG > 200000)
        items = nil
        function running() return collectgarbage('isrunning') end";

    [Theory]
    [InlineData("assert(#proto:Decode('T.All', BIG).ritem == 8000)")]
    [InlineData("assert(T.All.Decode(BIG).ritem[8000].name == 'item name number 8000')")]
    // cut short inside an item: a reader error raised in the middle of the decode
    [InlineData("local ok, r = pcall(T.All.Decode, BIG:sub(1, #BIG // 2)); assert(not ok or r == nil)")]
    [InlineData("local ok, r = pcall(proto.Decode, proto, 'T.All', BIG:sub(1, #BIG // 2)); assert(not ok or r == nil)")]
    // a map entry with its value before its key after all items: a failed decode (nil), not an error
    [InlineData("assert(T.All.Decode(BIG .. '\\x9a\\x02\\x02\\x10\\x01') == nil)")]
    [InlineData("assert(#coroutine.wrap(function() return T.All.Decode(BIG) end)().ritem == 8000)")]
    [InlineData("local ok = coroutine.wrap(function() return pcall(T.All.Decode, BIG:sub(1, #BIG // 2)) end)(); assert(ok ~= nil)")]
    public void Every_decode_leaves_the_collector_running(string lua)
    {
        using var f = new CodecFixture();
        f.Run(MakeBig);
        f.Run(lua);
        Assert.Equal(true, f.Eval("running()"));
    }

    [Fact]
    public void A_collector_the_script_stopped_stays_stopped()
    {
        using var f = new CodecFixture();
        f.Run(MakeBig);
        f.Run("collectgarbage('stop'); T.All.Decode(BIG); pcall(T.All.Decode, BIG:sub(1, #BIG // 2))");
        Assert.Equal(false, f.Eval("running()"));
        f.Run("collectgarbage('restart')");
    }

    [Fact]
    public void A_finalizer_that_decodes_when_a_large_decode_begins_leaves_the_large_decode_whole()
    {
        using var f = new CodecFixture();
        f.Run(MakeBig);
        // The finalizer's object dies while a step is due (nothing allocated since the last large
        // decode), so the step that the next large decode takes first runs the finalizer.
        f.Run(@"
            SMALL = T.AB.Encode({a = 7, b = 'seven'})
            FIN = setmetatable({}, {__gc = function() FINALIZED = T.AB.Decode(SMALL).a end})
            T.All.Decode(BIG)
            FIN = nil
            RESULT = T.All.Decode(BIG)");
        Assert.Equal(7L, f.Eval("FINALIZED"));
        Assert.Equal(true, f.Eval("#RESULT.ritem == 8000 and RESULT.ritem[8000].name == 'item name number 8000'"));
    }

    [Fact]
    public void Many_large_decodes_without_a_frame_keep_the_heap_bounded()
    {
        using var f = new CodecFixture();
        f.Run(MakeBig);
        f.Env.FullGc();
        int before = f.Env.MemoryKB;
        f.Run("KEEP = T.All.Decode(BIG)");
        f.Env.FullGc();
        int oneResult = f.Env.MemoryKB - before;
        f.Run("KEEP = nil");
        // nothing but decodes: no frame's collection step and no other allocation in between
        f.Run("for i = 1, 60 do local t = T.All.Decode(BIG) end");
        int after = f.Env.MemoryKB;
        Assert.True(after < before + 3 * oneResult, $"{after} KB after 60 decodes of {oneResult} KB each, {before} KB before");
    }

    [Fact]
    public void The_dispatch_function_runs_with_the_collector_running_also_when_it_decodes_large_messages()
    {
        using var f = new RpcFixture();
        f.Run(@"
            local items = {}
            for i = 1, 8000 do items[i] = {id = i, name = 'item name number ' .. i, tags = {i}} end
            M:Strs(0, {'a'}, items, 'raw')
            CALL = sent[#sent].bytes
            assert(#CALL > 100000)
            items = nil
            seen = {}
            H.dispatch = function(self, ctx, id, s, items, raw)
              seen[#seen + 1] = collectgarbage('isrunning') and #items
              -- a large decode inside the dispatch keeps its own pause
              pcall(U.Dispatch, U, 'inner', CALL:sub(1, #CALL // 2))
            end
            U:SetObject(H)
            assert(U:Dispatch('c', CALL))
            -- cut inside an item: a reader error or a failed unpack, as the cut falls
            local ok, r = pcall(U.Dispatch, U, 'c', CALL:sub(1, #CALL // 2))
            assert(not ok or not r)");
        Assert.Equal(8000L, f.Eval("seen[1]"));
        Assert.Equal(true, f.Eval("collectgarbage('isrunning')"));
    }

    [Fact]
    public void A_large_json_text_leaves_the_collector_running()
    {
        using var env = new LuaEnv();
        GameLib.JsonTool.Register(env.State);
        var r = env.DoString(@"
            local parts = {}
            for i = 1, 20000 do parts[i] = '{""id"": ' .. i .. ', ""name"": ""n' .. i .. '""}' end
            local text = '[' .. table.concat(parts, ',') .. ']'
            local t = GameLib.JsonTool.JsonToTable(text)
            local bad = GameLib.JsonTool.JsonToTable(text:sub(1, -2))
            return #t, t[20000].name, bad, collectgarbage('isrunning')");
        Assert.Equal(new object?[] { 20000L, "n20000", null, true }, r);
    }
}
