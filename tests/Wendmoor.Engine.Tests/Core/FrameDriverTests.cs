using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Core;

[Collection("engine")]
public sealed class FrameDriverTests
{
    [Theory]
    // (frames counted from, max frames, stop after frame, expected exit, expected frames run, screenshot frame)
    [InlineData(1, 5, 0, 0, 5, 5)]     // runs the limit, shot at its last frame
    [InlineData(4, 3, 0, 0, 6, 6)]     // the first three frames do not count
    [InlineData(1, 5, 2, 7, 2, -1)]    // the run's own code ends it first
    [InlineData(1, 0, 9, 7, 9, -1)]    // no limit: runs until told
    public void Runs_count_frames_take_the_shot_at_the_last_one_and_stop_with_the_runs_code(
        int countFrom, int max, int stopAfter, int code, int ran, int shotFrame)
    {
        using var host = new EngineHost(new HeadlessBackend(), new VirtualFrameClock(1.0 / 60));
        var driver = new FrameDriver(host);
        int shotAt = -1;
        int exit = driver.Run(new FrameRun
        {
            MaxFrames = max,
            Screenshot = Path.Combine(Path.GetTempPath(), "never-written.png"),
            Counts = () => Time.frameCount + 1 >= countFrom,
            AfterFrame = () =>
            {
                // The headless back-end cannot save one, but the attempt shows in which frame it came.
                if (shotAt < 0 && host.LastScreenshotSaved != null) shotAt = Time.frameCount;
                return stopAfter > 0 && Time.frameCount == stopAfter ? code : null;
            },
            LimitReached = () => 0,
        });
        Assert.Equal(code, exit);
        Assert.Equal(ran, Time.frameCount);
        Assert.Equal(shotFrame, shotAt);
    }

    [Fact]
    public void A_quit_request_ends_the_run_with_the_closed_code()
    {
        using var host = new EngineHost(new HeadlessBackend(), new VirtualFrameClock(1.0 / 60));
        int exit = new FrameDriver(host).Run(new FrameRun
        {
            AfterFrame = () =>
            {
                if (Time.frameCount == 3) host.RequestQuit();
                return null;
            },
            Closed = () => 4,
        });
        Assert.Equal(4, exit);
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void Until_waits_for_work_other_threads_post_and_gives_up_at_its_frame_limit()
    {
        using var host = new EngineHost(new HeadlessBackend(), new VirtualFrameClock(1.0 / 60));
        var driver = new FrameDriver(host);
        bool arrived = false;
        var worker = new Thread(() =>
        {
            Thread.Sleep(50);
            host.Post(() => arrived = true);
        });
        worker.Start();
        Assert.True(driver.Until(() => arrived, TimeSpan.FromSeconds(30)));
        worker.Join();
        // Waiting between frames, not spinning: far fewer frames than a busy loop would run in 50 ms.
        Assert.InRange(Time.frameCount, 1, 100);
        Assert.False(driver.Until(() => false, TimeSpan.FromSeconds(30), maxFrames: 4));
    }
}
