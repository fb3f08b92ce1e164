/*
 * Throws damaged input at the unpacker and the dispatcher and checks that they fail only in the
 * expected ways. The first test packs one message per schema method, mutates those seeds and sends
 * them straight to `U:Dispatch`; the second sends streams of good, mutated and random frames
 * through `feed` in small pieces. Both check after each call that the Lua stack is back at zero,
 * since one leaked slot per call would otherwise go unnoticed.
 */
using Vorn;
using Wendmoor.Client.Tests.Codec.Oracle;

namespace Wendmoor.Client.Tests.Rpc;

public class MalformedFrameTests
{
    [Fact]
    public void Unpacker_survives_random_and_mutated_messages()
    {
        using var f = new RpcFixture();
        // The callback looks up the global `seeds` only when it runs, so assigning the table after
        // `SetCallback` is fine as long as it comes before the first call.
        f.Run(@"P:SetCallback(function(ctx, bytes) seeds[#seeds + 1] = bytes end); seeds = {}
          M:Echo(0, 5, 'ab'); M:Arr(0, {1, 2, 300}); M:Map(0, {a = 1, b = 2}); M:Obj(0, {id = 1, tags = {1}}, {name = 'p'})
          M:MapObj(0, {[1] = {id = 2}}, {{k = 'v'}}); M:Strs(0, {'a', 'b'}, {{id = 3}}, 'raw')
          M:Nums(0, true, 1.5, 2.5, 7, -7, 9, -9, 1, 2, -3, 4, -5, 1, {0.5}); M:Ping(0)");
        var seeds = new List<byte[]>();
        for (long i = 1; i <= (long)f.Eval("#seeds")!; i++) seeds.Add(Convert.FromHexString(((string)f.Eval("hex(seeds[" + i + "])")!).Replace(" ", "")));
        var mut = new Mutator(31);
        for (int i = 0; i < 4000; i++)
        {
            // Every fifth input is pure garbage, 800 of the 4000; the rest start from a valid
            // message, so they get past the method index more often.
            byte[] input = i % 5 == 0 ? mut.Garbage(40) : mut.Mutate(seeds[mut.Next(seeds.Count)]);
            f.Codec.Env.SetGlobal("B", input);
            // Returns nil for an accepted outcome: a boolean result, or an error containing one of
            // the two known texts. Anything else comes back as a string and fails the assertion.
            // The `true` passed to `find` turns patterns off, so the dots match literally.
            object? failure = f.Eval(@"(function()
              local ok, r = pcall(U.Dispatch, U, 'c', B)
              if ok then if type(r) == 'boolean' then return nil end return 'result ' .. tostring(r) end
              r = tostring(r)
              if r:find('CSharpException: Vorn.KwProtocolException', 1, true) or r:find('SkipLastField cannot be called at the end of a stream', 1, true) then return nil end
              return r end)()");
            Assert.True(failure == null, "input " + Convert.ToHexString(input) + ": " + failure);
            Assert.Equal(0, f.Codec.Env.L.GetTop());
        }
    }

    [Fact]
    public void Dispatcher_survives_garbage_streams_cut_at_random_points_and_recovers_after_Clear()
    {
        using var f = new DispatcherFixture();
        f.Handshake();
        var mut = new Mutator(41);
        byte[] good = RpcFrames.Data(5, new byte[] { 0x07, 0x05, 0x02, 0x61, 0x62 });
        long fed = 0;
        for (int round = 0; round < 300; round++)
        {
            // a stream of valid, mutated and garbage frames, delivered in random pieces
            var stream = new List<byte>();
            for (int k = 0; k < 4; k++)
                stream.AddRange(mut.Next(3) switch { 0 => good, 1 => mut.Mutate(good), _ => mut.Garbage(24) });
            byte[] bytes = stream.ToArray();
            int pos = 0;
            while (pos < bytes.Length)
            {
                // Pieces are 1 to 16 bytes, capped by what is left, so the loop always advances
                // and ends exactly at the end of the stream.
                int n = 1 + mut.Next(Math.Min(16, bytes.Length - pos));
                f.Set("C", bytes[pos..(pos + n)]);
                pos += n;
                fed += n;
                Assert.Equal(true, f.Eval("pcall(feed, C)"));
                Assert.Equal(0, f.Rpc.Codec.Env.L.GetTop());
            }
            // `fed` runs on across rounds and is reset only with `Clear`, because leftovers of one
            // round stay buffered in the next. The dispatcher can never hold more than it was
            // given since then.
            Assert.InRange(Buffered(f), 0, fed);
            // Every tenth round checks recovery: after `Clear`, one good frame must produce
            // exactly one call.
            if (round % 10 == 9)
            {
                f.Run("D:Clear()");
                fed = 0;
                // the handshake may have been redone by garbage on a zero key; a fresh key and frame go through
                f.Sender.SetKey(42, DispatcherFixture.Key);
                f.Set("G", good);
                f.Run("n0 = #got; feed(G); assert(#got == n0 + 1, 'good frame after Clear')");
            }
        }
    }

    private static long Buffered(DispatcherFixture f)
    {
        var d = (ClientDispatcher)f.Rpc.Codec.Env.GetGlobal("D")!;
        return d.Buffered;
    }
}
