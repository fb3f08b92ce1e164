/*
 * Forces the Lua collector to run finalizers in the middle of a decode, where each finalizer
 * decodes a second message. The script counts finalizers run, those run during a decode and those
 * whose result was right, and the assertions read these counters afterwards.
 */
namespace Wendmoor.Client.Tests.Codec;

/// <summary>A decode can run a collection step whose finalizers decode again on the same thread
/// before the first decode is done.</summary>
public class ReentrantDecodeTests
{
    [Fact]
    public void A_finalizer_that_decodes_during_a_decode_leaves_both_whole()
    {
        using var f = new CodecFixture();
        // A pause of 10 and a step multiplier of 1000 make the collector start cycles early and
        // work hard, so the ten dead objects of each round are likely to be finalized during the
        // decode. Even rounds decode by name and odd ones through the node table. The closing full
        // collection finalizes what is left.
        f.Run(@"
          collectgarbage('incremental', 10, 1000)
          local inner = T.Item.Encode({id = 3, name = 'inner', tags = {1}})
          local items = {}
          for i = 1, 60 do items[i] = {id = i, name = 'n' .. i, tags = {i, i}} end
          local outer = T.All.Encode({s = 'x', ritem = items, msi = {a = 1}})
          REENTERED, INNER_OK, FINALIZED, DECODING = 0, 0, 0, false
          local mt = {__gc = function()
            FINALIZED = FINALIZED + 1
            if DECODING then REENTERED = REENTERED + 1 end
            local t = T.Item.Decode(inner)
            if t and t.name == 'inner' and t.tags[1] == 1 then INNER_OK = INNER_OK + 1 end
          end}
          for round = 1, 100 do
            for i = 1, 10 do setmetatable({}, mt) end
            DECODING = true
            local a = round % 2 == 0 and proto:Decode('T.All', outer) or T.All.Decode(outer)
            DECODING = false
            assert(a and a.s == 'x' and #a.ritem == 60 and a.ritem[60].name == 'n60' and a.ritem[60].tags[2] == 60 and a.msi.a == 1, 'round ' .. round)
          end
          collectgarbage('incremental', 200, 100)
          collectgarbage()");
        // Without this check the test would pass even if no decode had ever been interrupted.
        Assert.True((long)f.Eval("REENTERED")! > 0, "no finalizer ran during a decode");
        // Equal counts mean every inner decode was whole; the script's own assert covers the outer
        // ones.
        Assert.Equal(f.Eval("FINALIZED"), f.Eval("INNER_OK"));
    }
}
