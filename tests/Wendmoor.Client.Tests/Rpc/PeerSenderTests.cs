/*
 * Checks the frames that RPCServerIdSender builds for its callback, along with its packet ids,
 * size limit and failure results. A frame has 9 bytes ahead of the payload: a two-byte
 * little-endian length that leaves itself out, the server id, and 6 more. Sending needs a peer id
 * and a key for it, which the dispatcher stores in the shared sender `S` when a handshake arrives.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Rpc;

public class PeerSenderTests
{
    [Fact]
    public void Frames_open_with_the_packet_key_to_the_payload_and_a_matching_check()
    {
        using var f = new DispatcherFixture();
        f.Handshake();
        Assert.Equal(true, f.Eval("S:SendWithHandle(3, '\\x07\\x05\\x02ab', keep)"));
        byte[] frame = f.Bytes("frames[1]");
        Assert.Equal(9 + 5, frame.Length);
        // 14 bytes in all, less the 2 of the length field, gives 12; the third byte is the server
        // id.
        Assert.Equal(new byte[] { 12, 0, 3 }, frame[..3]);
        Assert.True(RpcFrames.TryOpenClientFrame(frame, DispatcherFixture.Key, out var opened));
        Assert.Equal(new byte[] { 0x07, 0x05, 0x02, 0x61, 0x62 }, opened.Payload);
        Assert.True(opened.CheckMatches);
        Assert.Equal((byte)3, opened.ServerId);
        Assert.NotEqual(new byte[] { 0x07, 0x05, 0x02, 0x61, 0x62 }, frame[9..]);
        // the next id is larger by 1 to 3, and a number argument is taken as its text
        Assert.Equal(true, f.Eval("S:SendWithHandle(3, 12, keep)"));
        Assert.True(RpcFrames.TryOpenClientFrame(f.Bytes("frames[2]"), DispatcherFixture.Key, out var second));
        Assert.Equal("12"u8.ToArray(), second.Payload);
        Assert.InRange(second.PacketId - opened.PacketId, 1u, 3u);
    }

    [Fact]
    public void Packet_ids_are_seeded_from_the_clock_and_step_with_it()
    {
        // The clock is a static delegate shared by every sender, so it is put back in `finally`
        // even when an assertion fails.
        var saved = RPCServerIdSender.UnixSeconds;
        try
        {
            long t = 0x12345678;
            RPCServerIdSender.UnixSeconds = () => t;
            var s = new RPCServerIdSender();
            s.SetPeerId(9);
            Assert.Equal(0x05670041u, s.GetPackId()); // seed 0x05670040, t & 3 = 0 steps by 1
            t = 0x1234567B;
            // The id goes on from the previous one and is not seeded again: t & 3 is now 3, so
            // 0x05670041 steps by 3 to 0x05670044.
            Assert.Equal(0x05670044u, s.GetPackId());
            s.SetKey(9, 5);
            // Setting peer 0 also drops the stored keys, so the key for peer 9 is gone.
            s.SetPeerId(0);
            Assert.False(s.HasKey(9));
            Assert.Equal(0u, s.GetPeerId());
        }
        finally { RPCServerIdSender.UnixSeconds = saved; }
    }

    [Fact]
    public void Size_limit_heartbeat_missing_key_and_callback_errors()
    {
        using var f = new DispatcherFixture();
        Assert.Equal(false, f.Eval("S:SendWithHandle(1, 'x', keep)"));
        Assert.Contains("Send data without context init!", f.Errors);
        f.Handshake();
        // The length field holds payload + 7, so 65528 bytes give 65535, the largest 16-bit value.
        // One byte more would need 65536 and is refused.
        Assert.Equal(true, f.Eval("S:SendWithHandle(1, string.rep('a', 65528), keep) and #frames[1] == 65537"));
        Assert.Equal("FF FF 01", f.Eval("hex(frames[1]:sub(1, 3))"));
        Assert.Equal(false, f.Eval("S:SendWithHandle(1, string.rep('a', 65529), keep)"));
        Assert.Contains("Send data to peer size out of range 65536", f.Errors);
        // Server id 255 gives a bare 9-byte frame of zeros after the id, and the text 'payload' is
        // not in it. 511 is 0x1FF, whose low byte is also FF, so it gives the same frame.
        Assert.Equal(true, f.Eval("S:SendWithHandle(255, 'payload', keep) and S:SendWithHandle(511, '', keep)"));
        Assert.Equal("07 00 FF 00 00 00 00 00 00", f.Eval("hex(frames[2])"));
        Assert.Equal("07 00 FF 00 00 00 00 00 00", f.Eval("hex(frames[3])"));
        Assert.Equal(false, f.Eval("S:SendWithHandle(1, 'x', function() error('cb') end)"));
        Assert.Contains("sender callback error ", f.Errors);
        f.Run("S:SetPeerId(0)");
        Assert.Contains("CSharpException: ", Assert.Throws<Wendmoor.Scripting.LuaScriptException>(() => f.Run("S:SendWithHandle(1, 'x', keep)")).Message);
        // The same message was logged at the start of the test, so the list is emptied to prove
        // that it is logged again: going back to peer 42 does not bring its key back.
        f.Errors.Clear();
        Assert.Equal(false, f.Eval("(function() S:SetPeerId(42) return S:SendWithHandle(1, 'x', keep) end)()"));
        Assert.Contains("Send data without context init!", f.Errors);
    }
}
