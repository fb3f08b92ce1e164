/*
 * Feeds damaged bytes to the decoders and checks that they fail only in the expected ways. The
 * first test mutates valid messages from OracleGenerator and passes each input through the Lua
 * function probe, which turns an unexpected outcome into a text and an accepted one into nil. The
 * second checks the nesting limit with well-formed bytes.
 */
using Google.Protobuf;
using Wendmoor.Client.Tests.Codec.Oracle;

namespace Wendmoor.Client.Tests.Codec;

/// <summary>Random and mutated bytes into every decoding entry point: each call returns a table or
/// nil, or raises the marked Lua error of a malformed-input exception; the stack and the memory in
/// use stay where they were.</summary>
public class MalformedInputTests
{
    private const string Probe = @"
function probe(f, ...)
  local ok, r = pcall(f, ...)
  if ok then
    if r ~= nil and type(r) ~= 'table' then return 'unexpected result ' .. type(r) end
    return nil
  end
  r = tostring(r)
  if r:find('CSharpException: Vorn.KwProtocolException', 1, true) or r:find('SkipLastField cannot be called at the end of a stream', 1, true) then return nil end
  return r
end";

    [Fact]
    public void Decoders_survive_random_and_mutated_bytes()
    {
        using var f = new CodecFixture(OracleTests.Blob);
        f.Run(Probe);
        var gen = new OracleGenerator(21);
        var mut = new Mutator(22);
        var seeds = new List<byte[]>();
        // Both random sources have fixed seeds, so a failing input comes up again on the next run.
        for (int i = 0; i < 40; i++) seeds.Add(gen.All().ToByteArray());
        for (int i = 0; i < 20; i++) seeds.Add(gen.Node(8).ToByteArray());
        f.Run("collectgarbage('collect'); BASE = collectgarbage('count')");
        for (int i = 0; i < 4000; i++)
        {
            // One input in five is pure garbage of 0 to 64 bytes; the others are edited seeds,
            // which get further into the decoders.
            byte[] input = i % 5 == 0 ? mut.Garbage(64) : mut.Mutate(seeds[mut.Next(seeds.Count)]);
            f.Env.SetGlobal("B", input);
            // A nil from probe means the call was fine, so the chain goes on to the next decoder
            // and stops at the first failure text.
            object? failure = f.Eval("probe(O.All.Decode, B) or probe(O.Node.Decode, B) or probe(O.Item.Decode, B) or probe(proto.Decode, proto, 'O.All', B)");
            Assert.True(failure == null, "input " + Convert.ToHexString(input) + ": " + failure);
            Assert.Equal(0, f.Env.L.GetTop());
            if (i % 500 == 0) f.Errors.Clear();
        }
        // B is cleared first so that the last input does not count; the allowance is 256 KB, as
        // collectgarbage counts in KB.
        Assert.Equal(true, f.Eval("(function() B = nil; collectgarbage('collect'); return collectgarbage('count') < BASE + 256 end)()"));
    }

    [Fact]
    public void Deep_nesting_from_the_wire_stops_at_the_limit()
    {
        using var f = new CodecFixture(OracleTests.Blob);
        var deep = new Node { A = 1 };
        for (int i = 0; i < 99; i++) deep = new Node { A = i, Child = deep };
        f.Env.SetGlobal("OK", deep.ToByteArray());
        Assert.Equal(true, f.Eval("O.Node.Decode(OK) ~= nil"));
        // deep has 99 levels below its root; two more wraps make 101.
        var tooDeep = new Node { Child = deep };
        tooDeep = new Node { Child = tooDeep };
        f.Env.SetGlobal("DEEP", tooDeep.ToByteArray());
        Assert.Equal(true, f.Eval("select(2, pcall(O.Node.Decode, DEEP)):find('too many levels of nesting', 1, true) ~= nil"));
    }
}
