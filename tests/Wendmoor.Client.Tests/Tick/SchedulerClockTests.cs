/*
 * Checks that the shared scheduler behind VornExport takes its time from the test world's clock,
 * with no clock source set by hand.
 */
using Vorn;

namespace Wendmoor.Client.Tests.Tick;

public sealed class SchedulerClockTests
{
    [Fact]
    public void Timers_follow_the_hosts_virtual_clock_without_any_wiring()
    {
        // Zero seconds per frame leaves time to the explicit advances.
        using var world = new TestWorld(frameSeconds: 0);
        if (VornExport.Tick() != null) VornExport.Discard();
        VornExport.Setup();
        try
        {
            int fired = 0;
            VornExport.Tick()!.RegisterTime(100, () => fired++, "t");
            world.Clock.AdvanceMilliseconds(50);
            VornExport.OnFrame();
            Assert.Equal(0, fired);
            Assert.Equal(50, VornExport.GetFrameTime());
            world.Clock.AdvanceMilliseconds(250);
            // The timer was placed at 50, so it is due at 150 and 250, both within the 300 ms
            // reached here.
            VornExport.OnFrame();
            Assert.Equal(2, fired);
        }
        finally
        {
            VornExport.Discard();
        }
    }
}
