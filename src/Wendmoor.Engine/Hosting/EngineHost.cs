using System.Collections.Concurrent;

namespace Wendmoor.Engine;

/// <summary>Owns the frame loop, the scene, step tasks, the clock and the back-end. One host runs
/// at a time; it is reachable through <see cref="Current"/>.
/// Frame order: poll input and window → main-thread queue → starts → per-frame calls → step tasks →
/// late per-frame calls → render layers → immediate-mode GUI → end-of-frame tasks → present →
/// deferred destroys.</summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyScratch = new();
    private readonly List<IRenderLayer> _layers = new();
    private readonly List<Action> _frameHooks = new();
    private readonly List<Action> _hookScratch = new();
    private readonly List<IRenderLayer> _layerScratch = new();
    private double _lastNow;
    private bool _quitRequested;
    private bool _quitDone;
    private bool _lastFocused = true;
    private bool _lastMinimized;
    private string? _pendingScreenshot;
    private bool _hurry;

    public EngineHost(IPlatformBackend backend, IFrameClock clock)
    {
        // Code-page encodings (GB2312 and the rest) from the start: a web answer in such a
        // charset decodes right whatever part of the game asks for it first.
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        Backend = backend;
        Clock = clock;
        Scene = new Scene();
        Tasks = new TaskRunner(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        Debug.BindMainThread();
        Time.Reset();
        Input.Reset();
        GuiSystem.Reset();
        s_current = this;
        _lastNow = clock.Now;
    }

    internal static void ResetProcessState() => s_current = null;

    /// <summary>The running host; throws when none runs.</summary>
    public static EngineHost Current => s_current ?? throw new InvalidOperationException("no engine host is running");

    public static EngineHost? CurrentOrNull => s_current;

    public IPlatformBackend Backend { get; }
    public IFrameClock Clock { get; }
    public Scene Scene { get; }
    public TaskRunner Tasks { get; }
    public int MainThreadId { get; }
    public bool IsQuitting => _quitRequested;
    public bool HasQuit => _quitDone;

    /// <summary>Largest frame delta handed to the game; a longer stall counts as this much scaled
    /// time (the tick scheduler reads the real clock and still steps every millisecond).</summary>
    public double MaxDeltaTime { get; set; } = 0.3333;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.
    /// Safe from any thread.</summary>
    public void Post(Action action)
    {
        _mainQueue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Blocks until another thread posts work or <paramref name="timeout"/> passes, so a
    /// loop that waits on I/O between frames does not spin. True when work was posted.</summary>
    public bool WaitForPosted(TimeSpan timeout)
    {
        bool posted = _posted.Wait(timeout);
        _posted.Reset();
        return posted || !_mainQueue.IsEmpty;
    }

    /// <summary>Ends a <see cref="WaitForPosted"/> without posting work: another queue that a
    /// frame hook drains (the native runtime's callbacks) got work. Safe from any thread.</summary>
    public void Wake()
    {
        try { _posted.Set(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Posts to the running host if there is one; returns false when none runs.</summary>
    public static bool TryPost(Action action)
    {
        var host = s_current;
        if (host == null) return false;
        host.Post(action);
        return true;
    }

    public void AddRenderLayer(IRenderLayer layer)
    {
        _layers.Add(layer);
        _layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderLayer(IRenderLayer layer) => _layers.Remove(layer);

    /// <summary>Called every frame right after the main-thread queue is drained (the native
    /// runtime's frame hook, managers that poll).</summary>
    public void AddFrameHook(Action hook) => _frameHooks.Add(hook);

    public void RemoveFrameHook(Action hook) => _frameHooks.Remove(hook);

    internal void QueueDestroy(EngineObject obj)
    {
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Stops the loop after the current frame; the quit hooks run once.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Saves the next presented frame as PNG (after everything is drawn).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>Asks that the frame now running (or, between frames, the next one) end without
    /// waiting out the display's frame time, because the work of the frame after it is ready.</summary>
    public void HurryFrame() => _hurry = true;

    /// <summary>Whether the last frame ended without waiting for the pacing (<see cref="HurryFrame"/>).</summary>
    public bool LastFrameHurried { get; private set; }

    /// <summary>Set by the frame driver while it paces the frames itself (it waits between them
    /// for work of other threads): frames then end without the back-end's own wait.</summary>
    public bool PacedByDriver { get; set; }

    /// <summary>Result of the last screenshot request: null while none was taken.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>Whether the last frame was drawn and presented (<see cref="RunFrame(bool)"/>).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>One whole frame.</summary>
    public void RunFrame() => RunFrame(draw: true);

    /// <summary>One frame; without <paramref name="draw"/> everything but the drawing runs (time,
    /// input and window events, the queues, updates, step tasks, destroys) and nothing is
    /// presented: the frame driver runs such frames between drawn ones while a boot step's worker
    /// posts its result within the display's frame time.</summary>
    public void RunFrame(bool draw)
    {
        if (Clock is VirtualFrameClock vc && vc.AutoStep > 0) vc.Advance(vc.AutoStep);
        UpdateTime();

        // A drawn frame took the window's events when it presented; this one takes them itself.
        if (!draw) Backend.PollEvents();
        Input.State.BeginFrame();
        Backend.PollInput(Input.State);
        Input.BuildTouches(Backend.ScreenHeight);
        RaiseWindowEvents();

        DrainMainQueue();
        Debug.DrainOffThread();
        _hookScratch.Clear();
        _hookScratch.AddRange(_frameHooks);
        foreach (var hook in _hookScratch)
        {
            try { hook(); }
            catch (Exception e) { Debug.LogException(e); }
        }

        Scene.RunStarts();
        Scene.ForEachActive(s_update);
        Tasks.Resume(endOfFrame: false);
        Scene.ForEachActive(s_lateUpdate);

        LastFrameDrawn = draw;
        if (draw) DrawFrame();
        else
        {
            Tasks.Resume(endOfFrame: true);
            LastFrameHurried = _hurry;
            _hurry = false;
        }

        RunDestroys();
    }

    /// <summary>Render layers, the immediate-mode GUI, end-of-frame tasks, the screenshot, present.</summary>
    private void DrawFrame()
    {
        Backend.BeginFrame();
        var renderer = Backend.Renderer;
        // A layer may add another while drawing (the first camera a UI wrapper makes); it draws from the next frame.
        _layerScratch.Clear();
        _layerScratch.AddRange(_layers);
        foreach (var layer in _layerScratch)
        {
            try { layer.Render(renderer); }
            catch (Exception e) { Debug.LogException(e); }
        }
        GuiSystem.RunFrame(Scene, renderer, Backend.ScreenWidth, Backend.ScreenHeight);
        Tasks.Resume(endOfFrame: true);
        if (_pendingScreenshot != null)
        {
            LastScreenshotSaved = Backend.SaveScreenshot(_pendingScreenshot);
            if (LastScreenshotSaved == false) Debug.LogError($"could not save the screenshot to {_pendingScreenshot}");
            _pendingScreenshot = null;
        }
        LastFrameHurried = _hurry;
        _hurry = false;
        if (LastFrameHurried || PacedByDriver) Backend.EndFrameUnpaced();
        else Backend.EndFrame();
    }

    private static readonly Action<Component> s_update = static c => c.Update();
    private static readonly Action<Component> s_lateUpdate = static c => c.LateUpdate();

    private void UpdateTime()
    {
        double now = Clock.Now;
        double dt = Math.Max(0, now - _lastNow);
        _lastNow = now;
        if (Time.frameCount == 0 && dt == 0) dt = 0;
        double capped = Math.Min(dt, MaxDeltaTime);
        Time.unscaledDeltaTime = (float)capped;
        Time.unscaledTime = (float)now;
        double scaled = capped * Time.timeScale;
        Time.deltaTime = (float)scaled;
        Time.timeAsDouble += scaled;
        Time.time = (float)Time.timeAsDouble;
        Time.frameCount++;
    }

    private void DrainMainQueue()
    {
        // Only what was queued before this frame started; work posted by these actions waits a frame.
        int n = _mainQueue.Count;
        for (int i = 0; i < n && _mainQueue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void RaiseWindowEvents()
    {
        bool focused = Backend.Focused;
        if (focused != _lastFocused)
        {
            _lastFocused = focused;
            Application.RaiseFocus(focused);
            bool f = focused;
            Scene.ForEachActive(c => c.OnApplicationFocus(f));
        }
        bool minimized = Backend.Minimized;
        if (minimized != _lastMinimized)
        {
            _lastMinimized = minimized;
            SetPaused(minimized);
        }
    }

    /// <summary>Tells the game it was paused or resumed (window minimised, or a test simulating
    /// the app going to the background).</summary>
    public void SetPaused(bool paused)
    {
        Application.RaisePause(paused);
        Scene.ForEachActive(c => c.OnApplicationPause(paused));
    }

    /// <summary>Tells the game focus changed (used by tests; the back-end's focus is polled).</summary>
    public void SetFocused(bool focused)
    {
        Application.RaiseFocus(focused);
        Scene.ForEachActive(c => c.OnApplicationFocus(focused));
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        _destroyScratch.Clear();
        _destroyScratch.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var o in _destroyScratch)
        {
            try { o.DestroyNow(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Runs the quit hooks once: components' quit calls, then <see cref="Application.quitting"/>.</summary>
    public void FinishQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        _quitRequested = true;
        Scene.ForEachActive(static c => c.OnApplicationQuit());
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Dispose()
    {
        FinishQuit();
        Scene.DestroyAll();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
            Application.ResetEvents();
        }
        Backend.Dispose();
        _posted.Dispose();
    }
}
