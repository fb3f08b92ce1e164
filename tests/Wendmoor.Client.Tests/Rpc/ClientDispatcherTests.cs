/*
 * Feeds raw bytes to a ClientDispatcher from Lua and checks what comes out: pong callbacks, error
 * callbacks, decoded calls in `got`, and log lines. A frame is a four-byte little-endian length
 * followed by that many body bytes. While the sender holds no key for the peer, a frame is read as
 * a handshake; afterwards it is a pong or a data frame whose payload goes to the unpacker. Tests
 * that need data frames therefore call `Handshake()` first.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Rpc;

public class ClientDispatcherTests
{
    /// <summary>
    /// Payload of a call to method 7 of the fixture's schema: index 07, int32 5, then a string of
    /// length 2, "ab".
    /// </summary>
    private static readonly byte[] Echo = { 0x07, 0x05, 0x02, 0x61, 0x62 };

    [Fact]
    public void First_frame_is_the_handshake_that_sets_the_key_and_is_answered_by_the_pong_callback()
    {
        using var f = new DispatcherFixture();
        // body 05 00 .. : low byte at (5 + 2) = 7, high byte at (0 + 2) = 2
        f.Set("HS", new byte[] { 8, 0, 0, 0, 5, 0, 0x56, 9, 9, 9, 9, 0x34 });
        f.Run("feed(HS)");
        // The body is 05 00 56 09 09 09 09 34, so index 7 gives the low byte 0x34 and index 2 the
        // high byte 0x56.
        Assert.Equal((ushort)0x5634, f.Sender.GetKey(42));
        Assert.Equal(true, f.Eval("#pongs == 1 and pongs[1].peer == 42 and pongs[1].hs == true"));
        f.Set("PONG", RpcFrames.Pong());
        f.Run("feed(PONG)");
        Assert.Equal(true, f.Eval("#pongs == 2 and pongs[2].peer == 42 and pongs[2].hs == nil and #got == 0"));
    }

    [Fact]
    public void A_handshake_selecting_zero_bytes_leaves_the_key_unset()
    {
        using var f = new DispatcherFixture();
        // Both index bytes are 0, so both key bytes are read from body[2], which is 0, and the key
        // comes out as 0. A zero key counts as no key, which is why the second copy is again taken
        // as a handshake (`hs == true`).
        f.Set("HS0", new byte[] { 4, 0, 0, 0, 0, 0, 0, 0 });
        f.Run("feed(HS0); feed(HS0)");
        Assert.Equal(true, f.Eval("#pongs == 2 and pongs[2].hs == true"));
        Assert.False(f.Sender.HasKey(42));
    }

    [Fact]
    public void Frames_split_anywhere_or_packed_together_are_dispatched_once_each_in_order()
    {
        using var f = new DispatcherFixture();
        f.Handshake();
        byte[] one = RpcFrames.Data(0xA1B2C3D4, Echo);
        byte[] two = RpcFrames.Data(7, new byte[] { 0x01, 0x02, 0x09, 0x08 });
        f.Set("ONE", one);
        f.Set("BOTH", one.Concat(two).ToArray());
        // The cuts fall inside the length field, exactly after it, and at the end of the body.
        // Nothing may be dispatched until all 13 bytes are in: 4 of length, 4 ahead of the
        // payload, 5 of payload.
        f.Run("feed(ONE:sub(1, 1)); a = #got; feed(ONE:sub(2, 4)); b = #got; feed(ONE:sub(5)); c = #got");
        Assert.Equal(true, f.Eval("a == 0 and b == 0 and c == 1 and got[1].ctx == 42 and got[1].args[2] == 'ab'"));
        f.Run("feed(BOTH)");
        // `id` is the method index from the first payload byte, not the number given to
        // `RpcFrames.Data`: the second frame was built with 7 but arrives as id 1, with the list
        // {9, 8}.
        Assert.Equal(true, f.Eval("#got == 3 and got[2].id == 7 and got[3].id == 1 and got[3].args[1][2] == 8"));
        // every split point of the pair, byte-by-byte delivery included
        byte[] both = one.Concat(two).ToArray();
        // The bound is inclusive so that either half can be empty: 13 + 12 bytes give 26 cuts.
        // `n0` is reread each time because `got` keeps growing.
        for (int cut = 0; cut <= both.Length; cut++)
        {
            f.Set("A", both[..cut]);
            f.Set("B", both[cut..]);
            f.Run("n0 = #got; feed(A); feed(B); assert(#got == n0 + 2, 'cut')");
        }
        f.Run("n0 = #got; for i = 1, #BOTH do feed(BOTH:sub(i, i)) end; assert(#got == n0 + 2)");
        Assert.Empty(f.Errors);
        Assert.Equal(0L, f.Eval("#errs"));
    }

    [Fact]
    public void A_failed_frame_kicks_calls_the_error_callback_twice_and_keeps_the_rest_buffered()
    {
        using var f = new DispatcherFixture();
        f.Handshake();
        // The schema has methods 0 to 7, so index 8 is the first one out of range.
        byte[] bad = RpcFrames.Data(1, new byte[] { 0x08 });
        byte[] good = RpcFrames.Data(2, Echo);
        f.Set("BAD_GOOD", bad.Concat(good).ToArray());
        f.Run("feed(BAD_GOOD)");
        Assert.Contains("RawDispatch id >= count 8", f.Errors);
        Assert.Contains("CommonDispatcher::Dispatch: kick by processed wrong data 42", f.Errors);
        Assert.Equal(true, f.Eval("#errs == 2 and errs[1] == 42 and #got == 0"));
        // Dispatching stopped at the bad frame, with the good one already buffered. An empty feed
        // adds no bytes but starts dispatching again, and this delivers the good frame.
        f.Run("feed('')");
        Assert.Equal(true, f.Eval("#got == 1 and got[1].id == 7"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 0, 0, 0, 9 }, false)]          // handshake body too short for the index rule
    [InlineData(new byte[] { 3, 0, 0, 0, 0, 5, 0 }, false)]    // handshake index 7 past a 3-byte body
    [InlineData(new byte[] { 2, 0, 0, 0, 1, 2 }, true)]        // data body of 2 bytes
    public void Frames_outside_the_format_are_failed_frames(byte[] frame, bool afterHandshake)
    {
        using var f = new DispatcherFixture();
        if (afterHandshake) f.Handshake();
        f.Set("F", frame);
        f.Run("feed(F)");
        Assert.Contains("CommonDispatcher::Dispatch: kick by processed wrong data 42", f.Errors);
        Assert.Equal(true, f.Eval("#errs == 2 and #got == 0"));
    }

    [Fact]
    public void Reader_errors_of_the_unpacker_are_failed_frames()
    {
        using var f = new DispatcherFixture();
        f.Handshake();
        // 0x85 has the varint continuation bit set and no byte follows, so the int32 argument of
        // method 7 is cut short and the reader fails inside the unpacker.
        f.Set("F", RpcFrames.Data(9, new byte[] { 0x07, 0x85 }));
        f.Run("feed(F)");
        Assert.Contains(f.Errors, e => e.StartsWith("RawDispatch: While parsing a protocol message"));
        Assert.Contains("CommonDispatcher::Dispatch: kick by processed wrong data 42", f.Errors);
        Assert.Equal(true, f.Eval("#errs == 2 and #got == 0"));
    }

    [Fact]
    public void Length_argument_missing_unpacker_and_missing_sender()
    {
        using var f = new DispatcherFixture();
        f.Handshake();
        byte[] one = RpcFrames.Data(3, Echo);
        f.Set("ONE", one);
        // The first two calls are rejected for their length and must leave nothing in the buffer.
        // The third takes only the first 3 bytes of the string, and the fourth completes that same
        // frame, so exactly one call arrives.
        f.Run("feed(ONE, -5); feed(ONE:sub(1, 3), 4); feed(ONE, 3); feed(ONE:sub(4))");
        Assert.Equal(1L, f.Eval("#got"));
        Assert.Contains("ClientDispatcher.DispatchData: length -5 is outside the data's 13 bytes", f.Errors);
        Assert.Contains("ClientDispatcher.DispatchData: length 4 is outside the data's 3 bytes", f.Errors);
        // Without an unpacker the frame takes the failed-frame path: it is logged and the error
        // callback runs twice, while `got` stays at 1.
        f.Run("D:SetRPCUnpacker(nil); feed(ONE)");
        Assert.Contains("CommonDispatcher::Dispatch: this.m_pUnpacker == nullptr", f.Errors);
        Assert.Equal(2L, f.Eval("#errs"));
        // With no sender set, `Dispatch` and `Clear` on an empty dispatcher pass quietly, but
        // `DispatchData` raises a Lua error.
        f.Run("D2 = Vorn.ClientDispatcher.new(); D2:Dispatch(); D2:Clear()");
        Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("D2:DispatchData(1, '\\0\\0\\0\\0', 4)"));
        // `Clear` has to drop the 6 buffered bytes. If they stayed, the start of the next frame
        // would be read as the rest of this one and `got` would not reach 2.
        f.Run("D:SetRPCUnpacker(U); D:Clear(); feed(ONE:sub(1, 6)); D:Clear(); feed(ONE)");
        Assert.Equal(2L, f.Eval("#got"));
    }

    [Fact]
    public void Callback_errors_are_logged_and_do_not_change_the_outcome()
    {
        using var f = new DispatcherFixture();
        // Both callbacks now raise. The key must still be set by the handshake, and each failure
        // shows up only as a log line, with different texts for the handshake pong and the later
        // pong.
        f.Run("D:SetPongCallback(function() error('p') end); D:SetErrorHandle(function() error('e') end)");
        f.Handshake();
        Assert.Contains("call pong error ", f.Errors);
        Assert.True(f.Sender.HasKey(42));
        f.Set("PONG", RpcFrames.Pong());
        f.Set("BAD", RpcFrames.Data(1, new byte[] { 0x08 }));
        f.Run("feed(PONG); feed(BAD)");
        Assert.Contains("call pong2 error ", f.Errors);
        Assert.Contains("call err_cb error 2", f.Errors);
        Assert.Contains("Dispatch error 42", f.Errors);
        // A value that is not a function is refused when it is set, not when the callback is first
        // needed.
        Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("D:SetErrorHandle(1)"));
    }
}
