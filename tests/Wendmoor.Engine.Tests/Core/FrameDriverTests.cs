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

    /// <summary>A task that yields <paramref name="waits"/> in turn, then ends.</summary>
    private static System.Collections.IEnumerator Yields(object?[] waits)
    {
        foreach (var w in waits) yield return w;
    }

    [Fact]
    public void Frames_whose_next_step_is_ready_end_without_the_wait_and_a_polling_task_stays_paced()
    {
        using var host = new EngineHost(new HeadlessBackend(), new VirtualFrameClock(1.0 / 60));
        // Ready, ready, a plain frame wait (as a poll does), ready, then the task ends.
        var ready = ReadyNextFrame.Instance;
        host.Tasks.Start(Yields([ready, ready, null, ready]), null);
        var hurried = new List<bool>();
        var driver = new FrameDriver(host);
        driver.Run(new FrameRun
        {
            MaxFrames = 6,
            // Waiting on other threads all along: only the ready steps skip the wait.
            WaitingOnIo = () => true,
            AfterFrame = () =>
            {
                hurried.Add(host.LastFrameHurried);
                return null;
            },
        });
        // The first step ran when the task started, before frame 1; frame 1 ran the second, and
        // both asked for the frame to end at once. Frame 2 ran the plain wait, frame 3 the last
        // ready step and frame 4 the end.
        Assert.Equal(new[] { true, false, true, false, false, false }, hurried);
        Assert.Equal(2, driver.Hurried);
        Assert.Equal(3, driver.Waits); // after frames 2, 4 and 5 (the run ends after frame 6)
    }

    /// <summary>A window that paces at <see cref="FrameTime"/> and records how each frame ended.</summary>
    private sealed class PacedWindow : IPlatformBackend
    {
        private readonly HeadlessRenderer _renderer = new();
        public List<string> Ends { get; } = new();
        public int Polls { get; private set; }
        public void PollEvents() => Polls++;
        public string Name => "paced";
        public bool HasWindow => true;
        public bool Open(WindowSettings settings) => true;
        public int ScreenWidth => 100;
        public int ScreenHeight => 100;
        public float Dpi => 96;
        public bool CloseRequested => false;
        public bool Focused => true;
        public bool Minimized => false;
        public IRenderer Renderer => _renderer;
        // An hour unless a test says otherwise: a wait that is not cut short never ends in a test.
        public double FrameTime { get; init; } = 3600;
        public void PollInput(InputState input) { }
        public void BeginFrame() => _renderer.BeginFrame();
        public bool SaveScreenshot(string path) => false;
        public void EndFrame() => Ends.Add("paced");
        public void EndFrameUnpaced() => Ends.Add("unpaced");
        public void SetClipboard(string text) { }
        public void Dispose() { }
    }

    [Fact]
    public async Task A_window_waiting_on_other_threads_is_paced_by_the_driver_which_starts_a_frame_when_work_is_posted()
    {
        var window = new PacedWindow();
        bool pacedAfter = true;
        // The loop runs on a thread of its own so that a wait that is not cut short fails the test.
        var run = Task.Run(() =>
        {
            using var host = new EngineHost(window, new RealFrameClock());
            bool arrived = false;
            int code = new FrameDriver(host).Run(new FrameRun
            {
                WaitingOnIo = () => !arrived,
                AfterFrame = () =>
                {
                    if (arrived) return 0;
                    // Another thread's result comes in while the driver waits out the frame.
                    if (Time.frameCount == 1) new Thread(() => host.Post(() => arrived = true)).Start();
                    return null;
                },
            });
            pacedAfter = host.PacedByDriver;
            return code;
        });
        bool ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run;
        Assert.True(ended, "the wait between frames did not end when work was posted");
        Assert.Equal(0, await run);
        // The first frame was drawn without the window's own wait; the posted work ran in a frame
        // of its own that was not drawn (the display's frame was not up); the hour was not waited.
        Assert.Equal(new[] { "unpaced" }, window.Ends);
        Assert.Equal(1, window.Polls);
        Assert.False(pacedAfter);
    }

    [Fact]
    public void While_paced_by_the_driver_the_game_asking_for_fewer_frames_a_second_is_drawn_at_its_rate()
    {
        // A display of a thousand frames a second; the game asks for one.
        var window = new PacedWindow { FrameTime = 0.001 };
        int asked = Application.targetFrameRate;
        Application.targetFrameRate = 1;
        try
        {
            using var host = new EngineHost(window, new RealFrameClock());
            var ready = ReadyNextFrame.Instance;
            host.Tasks.Start(Yields([ready, ready, ready, ready]), null);
            var drawn = new List<bool>();
            new FrameDriver(host).Run(new FrameRun
            {
                MaxFrames = 4,
                WaitingOnIo = () => true,
                AfterFrame = () =>
                {
                    drawn.Add(host.LastFrameDrawn);
                    return null;
                },
            });
            // Ready steps within the game's second: only the first frame is drawn.
            Assert.Equal(new[] { true, false, false, false }, drawn);
        }
        finally
        {
            Application.targetFrameRate = asked;
        }
    }

    [Fact]
    public async Task Ready_steps_and_posted_work_run_in_undrawn_frames_a_frame_is_drawn_after_a_run_of_them_and_quit_still_ends_the_run()
    {
        var window = new PacedWindow();
        var drawn = new List<bool>();
        var driven = new FrameDriver[1];
        var run = Task.Run(() =>
        {
            using var host = new EngineHost(window, new RealFrameClock());
            bool arrived = false;
            var ready = ReadyNextFrame.Instance;
            // Two ready steps, a poll for another thread's result, then more ready steps than may
            // go undrawn in a row.
            IEnumerable<object?> Steps()
            {
                yield return ready;
                yield return ready;
                while (!arrived) yield return null;
                for (int i = 0; i < FrameDriver.MaxUndrawnInRow + 2; i++) yield return ready;
            }
            var task = host.Tasks.Start(Steps().GetEnumerator(), null);
            var driver = driven[0] = new FrameDriver(host);
            bool quitPosted = false;
            return driver.Run(new FrameRun
            {
                WaitingOnIo = () => true,
                AfterFrame = () =>
                {
                    drawn.Add(host.LastFrameDrawn);
                    if (Time.frameCount == 1) new Thread(() => host.Post(() => arrived = true)).Start();
                    // A quit posted from another thread (as Ctrl+C is) while frames go undrawn.
                    if (task.IsDone && !quitPosted)
                    {
                        quitPosted = true;
                        new Thread(() => host.Post(host.RequestQuit)).Start();
                    }
                    return null;
                },
                Closed = () => 3,
            });
        });
        bool ended = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run;
        Assert.True(ended, "a frame waited for the display's frame time though work was ready or posted");
        Assert.Equal(3, await run);
        int firstDrawnAgain = drawn.IndexOf(true, 1);
        // The first frame is drawn; then exactly the allowed run of undrawn frames, then one drawn.
        Assert.True(drawn[0]);
        Assert.Equal(FrameDriver.MaxUndrawnInRow + 1, firstDrawnAgain);
        Assert.Equal(drawn.Count(d => d), window.Ends.Count);
        Assert.Equal(drawn.Count(d => !d), driven[0].Undrawn);
        // Every undrawn frame took the window's events itself.
        Assert.Equal(driven[0].Undrawn, window.Polls);
    }
}
