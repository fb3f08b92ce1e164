using System.Diagnostics;

namespace Wendmoor.Engine;

/// <summary>What a <see cref="FrameDriver.Run"/> does besides running frames: when it stops and
/// with which exit code.</summary>
public sealed class FrameRun
{
    /// <summary>Frames to run (counted by <see cref="Counts"/>); 0 runs until something else ends the run.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Saved as PNG at the last counted frame of <see cref="MaxFrames"/>.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Whether the coming frame counts toward <see cref="MaxFrames"/> (the game counts from
    /// the end of its boot); every frame counts without it.</summary>
    public Func<bool>? Counts { get; init; }

    /// <summary>Whether the run waits on work of other threads (the network, the disk). Under a
    /// virtual clock the driver then blocks until that work is posted instead of spinning; in a
    /// window it keeps the display's frame rate itself: a frame is drawn once a display frame,
    /// and work posted (or a step that is ready) before that runs at once in frames that are not
    /// drawn, at most <see cref="FrameDriver.MaxUndrawnInRow"/> of them in a row.</summary>
    public Func<bool>? WaitingOnIo { get; init; }

    /// <summary>Called after every frame: null carries on, a number ends the run with that exit code.</summary>
    public Func<int?>? AfterFrame { get; init; }

    /// <summary>The exit code when the window closes or quit is requested.</summary>
    public Func<int> Closed { get; init; } = static () => 0;

    /// <summary>The exit code when <see cref="MaxFrames"/> ran.</summary>
    public Func<int> LimitReached { get; init; } = static () => 0;
}

/// <summary>
/// Drives an <see cref="EngineHost"/>'s frames: the one loop the program and the tests share. In
/// a window the back-end paces the frames (the driver does while the caller waits on other
/// threads, drawing once a display frame and running posted work in undrawn frames between);
/// headless on the real clock the driver keeps to
/// <see cref="Application.targetFrameRate"/>; on a virtual clock frames run back to back, and
/// between them the driver blocks until another thread posts work when the caller waits on it.
/// A frame whose next step is ready (<see cref="EngineHost.HurryFrame"/>) is followed at once.
/// The tick scheduler reads the same clock (<c>Vorn.Clock</c> follows a virtual host clock), so
/// nothing is wired by hand.
/// </summary>
public sealed class FrameDriver
{
    private static readonly TimeSpan IoNap = TimeSpan.FromMilliseconds(5);

    /// <summary>Frames in a row that may go undrawn while the driver paces a display: work posted
    /// faster than that waits for the next drawn frame's time.</summary>
    public const int MaxUndrawnInRow = 8;

    /// <summary>How early a display frame counts as up: waits end on whole milliseconds, and a
    /// frame due sooner than this is drawn now rather than waited for.</summary>
    private const double DrawSlack = 0.001;

    private readonly EngineHost _host;
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    // Since the start of the last drawn frame; not running before the run's first frame.
    private readonly Stopwatch _sinceDraw = new();
    private int _undrawnInRow;

    public FrameDriver(EngineHost host) => _host = host;

    public EngineHost Host => _host;

    /// <summary>Frames <see cref="Run"/> has counted so far.</summary>
    public int Counted { get; private set; }

    /// <summary>Frames <see cref="Run"/> ran that ended without the pacing wait (their next step was ready).</summary>
    public int Hurried { get; private set; }

    /// <summary>Times <see cref="Run"/> waited between frames for the pacing or, under a virtual
    /// clock, for work of other threads.</summary>
    public int Waits { get; private set; }

    /// <summary>Frames <see cref="Run"/> ran without drawing them: while it paced a display and a
    /// frame's next step was ready, or a worker posted, before the display's frame time was up.</summary>
    public int Undrawn { get; private set; }

    /// <summary>Runs <paramref name="n"/> frames back to back.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, waiting between frames for work
    /// that other threads post. False when <paramref name="limit"/> of real time or
    /// <paramref name="maxFrames"/> frames (0: no frame limit) passed first.</summary>
    public bool Until(Func<bool> done, TimeSpan limit, int maxFrames = 0)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (clock.Elapsed > limit || (maxFrames > 0 && frames >= maxFrames)) return false;
            _host.RunFrame();
            frames++;
            if (done()) return true;
            _host.WaitForPosted(IoNap);
        }
        return true;
    }

    /// <summary>Runs frames until <paramref name="run"/> ends: its <see cref="FrameRun.AfterFrame"/>
    /// gives an exit code, the window closes or quit is requested, or <see cref="FrameRun.MaxFrames"/>
    /// counted frames ran. Returns the exit code.</summary>
    public int Run(FrameRun run)
    {
        Counted = 0;
        Hurried = 0;
        Waits = 0;
        Undrawn = 0;
        _undrawnInRow = 0;
        _sinceDraw.Reset();
        _pace.Restart();
        bool waitingOnIo = run.WaitingOnIo?.Invoke() ?? false;
        try
        {
            while (true)
            {
                _host.PacedByDriver = waitingOnIo && _host.Backend.FrameTime > 0;
                if (Frame(run) is int code) return code;
                waitingOnIo = run.WaitingOnIo?.Invoke() ?? false;
                BetweenFrames(waitingOnIo);
            }
        }
        finally
        {
            _host.PacedByDriver = false;
        }
    }

    /// <summary>One frame of <see cref="Run"/>; an exit code when the run ends with it.</summary>
    private int? Frame(FrameRun run)
    {
        bool counts = run.Counts?.Invoke() ?? true;
        bool shot = counts && run.MaxFrames > 0 && Counted == run.MaxFrames - 1 && run.Screenshot != null;
        if (shot) _host.RequestScreenshot(run.Screenshot!);
        bool draw = shot || DrawDue();
        if (draw)
        {
            _sinceDraw.Restart();
            _undrawnInRow = 0;
        }
        else
        {
            Undrawn++;
            _undrawnInRow++;
        }
        _host.RunFrame(draw);
        if (counts) Counted++;
        if (_host.LastFrameHurried) Hurried++;
        if (run.AfterFrame?.Invoke() is int code) return code;
        if (_host.Backend.CloseRequested || _host.IsQuitting) return run.Closed();
        if (run.MaxFrames > 0 && Counted >= run.MaxFrames) return run.LimitReached();
        return null;
    }

    /// <summary>Whether the coming frame is drawn: always, unless the driver paces the display
    /// (the run waits on other threads); then once the display's frame time since the last drawn
    /// frame is up, or after <see cref="MaxUndrawnInRow"/> undrawn frames.</summary>
    private bool DrawDue() =>
        !_host.PacedByDriver || !_sinceDraw.IsRunning || _undrawnInRow >= MaxUndrawnInRow
        || _sinceDraw.Elapsed.TotalSeconds >= DrawPeriod - DrawSlack;

    /// <summary>How often the driver draws while it paces: the display's frame time, or the game's
    /// own frame time when it asks for fewer frames a second (<see cref="Application.targetFrameRate"/>).</summary>
    private double DrawPeriod =>
        Math.Max(_host.Backend.FrameTime, Application.targetFrameRate > 0 ? 1.0 / Application.targetFrameRate : 0);

    private void BetweenFrames(bool waitingOnIo)
    {
        if (_host.LastFrameHurried)
        {
            _pace.Restart();
            return;
        }
        if (_host.PacedByDriver)
        {
            Waits++;
            WaitForWorkOrDraw(DrawPeriod);
            return;
        }
        if (_host.Backend.HasWindow)
        {
            // The window paces inside its end of frame.
            Waits++;
            return;
        }
        if (_host.Clock is VirtualFrameClock)
        {
            if (!waitingOnIo) return;
            Waits++;
            _host.WaitForPosted(IoNap);
            return;
        }
        Waits++;
        double frame = 1.0 / Math.Max(1, Application.targetFrameRate);
        double wait = frame - _pace.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        _pace.Restart();
    }

    /// <summary>Waits until another thread posts work (the next frame then runs it undrawn) or the
    /// display's frame of <paramref name="frame"/> seconds since the last drawn frame is up (the
    /// next frame is drawn). After <see cref="MaxUndrawnInRow"/> undrawn frames only the time ends
    /// the wait, so posts never run the loop faster than that many frames a display frame.</summary>
    private void WaitForWorkOrDraw(double frame)
    {
        double wait = frame - _sinceDraw.Elapsed.TotalSeconds;
        if (wait > DrawSlack)
        {
            var time = TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000));
            if (_undrawnInRow >= MaxUndrawnInRow) Thread.Sleep(time);
            else _host.WaitForPosted(time);
        }
        _pace.Restart();
    }
}
