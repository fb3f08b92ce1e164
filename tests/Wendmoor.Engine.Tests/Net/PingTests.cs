/*
 * Checks that a ping to text that is no address starts unfinished, then ends after one frame with
 * time -1.
 */
namespace Wendmoor.Engine.Tests.Net;

[Collection("engine")]
public sealed class PingTests
{
    [Fact]
    public void A_ping_to_a_text_that_is_no_address_ends_on_the_next_frame_without_a_time()
    {
        using var t = new TestWorld();
        var ping = new Ping("not-an-address");
        Assert.False(ping.isDone);
        t.Frames(1);
        Assert.True(ping.isDone);
        Assert.Equal(-1, ping.time);
        Assert.Equal("not-an-address", ping.ip);
    }
}
