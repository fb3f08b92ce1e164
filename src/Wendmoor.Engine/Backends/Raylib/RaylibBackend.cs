/*
 * Takes one window through its life and turns the library's polled state into the engine's
 * InputState. Open must succeed first; until then the size reads as 0 and the frame, input and
 * screenshot calls do nothing or report failure. BeginFrame sets _inFrame, which the screen reads
 * and EndFrame depend on, and EndFrame clears it again. The left mouse button has a path of its
 * own, through raw X events when those are active. The sound device is opened on first request and
 * kept until Dispose, which frees everything that needs the window before closing it.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>A real window through Raylib: portrait and resizable by default, keyboard, mouse and
/// wheel, drawing and screenshots. <see cref="Open"/> returns false, without touching the native
/// window code, when there is no display.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly RaylibRenderer _renderer = new();
    private readonly X11RawButtons _rawButtons = new();
    private static readonly Func<bool> s_cursorOnWindow = () => Rl.IsCursorOnScreen();
    private bool _open;
    /// <summary>
    /// True from BeginFrame to EndFrame, so that EndDrawing is not called without its BeginDrawing.
    /// </summary>
    private bool _inFrame;
    private RaylibAudioDevice? _audio;
    /// <summary>
    /// Set by the first failed attempt; later requests then get a silent device without another try
    /// or another warning.
    /// </summary>
    private bool _audioFailed;
    /// <summary>
    /// Frames a second, or 0 for no limit; EndFrameUnpaced needs it to restore the limit.
    /// </summary>
    private int _targetFps;

    public string Name => "raylib";
    public bool HasWindow => _open;
    public int ScreenWidth => _open ? Rl.GetScreenWidth() : 0;
    public int ScreenHeight => _open ? Rl.GetScreenHeight() : 0;
    /// <summary>
    /// Takes a scale of 1 as 96 dots an inch, so 1.5 gives 144.
    /// </summary>
    public float Dpi => _open ? Rl.GetWindowScaleDPI().X * 96f : 0;
    public bool CloseRequested => _open && Rl.WindowShouldClose();
    /// <summary>
    /// Without a window this reports focus, unlike the neighbouring properties, which report false
    /// or 0.
    /// </summary>
    public bool Focused => !_open || Rl.IsWindowFocused();
    public bool Minimized => _open && Rl.IsWindowMinimized();
    public IRenderer Renderer => _renderer;
    /// <summary>
    /// The intended length of a frame, not a measured one: a target of 50 gives 0.02 s.
    /// </summary>
    public double FrameTime => _open && _targetFps > 0 ? 1.0 / _targetFps : 0;
    public RaylibRenderer RaylibRenderer => _renderer;

    /// <summary>Why the last <see cref="Open"/> failed, or "".</summary>
    public string FailureReason { get; private set; } = "";

    public bool Open(WindowSettings settings)
    {
        // A second call succeeds without looking at the new settings.
        if (_open) return true;
        if (!DisplayProbe.CanOpenDisplay(out var reason))
        {
            FailureReason = reason;
            Debug.LogWarning($"no window can be opened ({reason})");
            return false;
        }
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            // Multisampling and resizing are fixed through flags that the library reads while
            // creating the window, so they are set before InitWindow.
            var flags = ConfigFlags.Msaa4xHint;
            if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(settings.Width, settings.Height, settings.Title);
            if (!Rl.IsWindowReady())
            {
                FailureReason = "the window did not open";
                Debug.LogWarning("the window did not open");
                return false;
            }
            // Raylib treats Escape as a request to close unless the exit key is cleared; after
            // this Escape is an ordinary key.
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetWindowMinSize(160, 240);
            // A negative setting becomes 0, which means no limit.
            _targetFps = Math.Max(0, settings.TargetFps);
            if (_targetFps > 0) Rl.SetTargetFPS(_targetFps);
            _open = true;
            // Raw events are optional: when they cannot be opened, ReadLeftButton falls back to
            // the library's own button state.
            if (!_rawButtons.Active && _rawButtons.Open()) Debug.Log("mouse buttons: raw X input events (no click is lost between frames)");
            // Builds a glyph texture, so it needs the graphics context that InitWindow made.
            _renderer.LoadDefaultFont();
            FailureReason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            FailureReason = e.Message;
            Debug.LogWarning($"the window library could not be loaded: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Adds to the down, up and typed collections and to the wheel and click counts without
    /// emptying them, so polls add up until the caller resets the state. KeysHeld is corrected both
    /// ways, and the mouse position is overwritten.
    /// </summary>
    public void PollInput(InputState input)
    {
        if (!_open) return;
        foreach (var (key, rl) in RaylibKeys.Map)
        {
            if (Rl.IsKeyPressed(rl)) input.KeysDown.Add(key);
            if (Rl.IsKeyReleased(rl)) input.KeysUp.Add(key);
            if (Rl.IsKeyDown(rl)) input.KeysHeld.Add(key);
        }
        // A key held on two physical keys (Return and keypad Enter) stays held while either is down.
        foreach (var (key, rl) in RaylibKeys.Map)
            if (!Rl.IsKeyDown(rl) && input.KeysUp.Contains(key) && !AnyDown(key)) input.KeysHeld.Remove(key);
        ReadMouseButton(input, MouseButton.Right, KeyCode.Mouse1);
        ReadMouseButton(input, MouseButton.Middle, KeyCode.Mouse2);
        ReadLeftButton(input);
        input.MouseRightHeld = Rl.IsMouseButtonDown(MouseButton.Right);
        input.MousePosition = Rl.GetMousePosition();
        input.Wheel += Rl.GetMouseWheelMove();
        input.PinchModifierHeld = Rl.IsKeyDown(KeyboardKey.LeftControl) || Rl.IsKeyDown(KeyboardKey.RightControl);
        // Each call takes one character off the library's queue and 0 means it is empty, so
        // several characters typed within a frame all arrive in order.
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) input.CharsTyped.Add(c);
    }

    private static bool AnyDown(KeyCode key)
    {
        foreach (var (k, rl) in RaylibKeys.Map)
            if (k == key && Rl.IsKeyDown(rl)) return true;
        return false;
    }

    /// <summary>The left button from the raw X events where they are on (every press and release,
    /// in order), else from the window library's once-a-frame state.</summary>
    private void ReadLeftButton(InputState input)
    {
        if (!_rawButtons.Active)
        {
            ReadMouseButton(input, MouseButton.Left, KeyCode.Mouse0);
            input.MouseLeftHeld = Rl.IsMouseButtonDown(MouseButton.Left);
            if (Rl.IsMouseButtonPressed(MouseButton.Left)) input.MouseLeftPresses++;
            if (Rl.IsMouseButtonReleased(MouseButton.Left)) input.MouseLeftReleases++;
            return;
        }
        // The counts and Held are read after the drain. Two full clicks between polls give 2
        // presses, 2 releases and Held false: both counters rise by 2, Mouse0 goes into KeysDown
        // and KeysUp, and it leaves KeysHeld.
        _rawButtons.Drain(s_cursorOnWindow);
        input.MouseLeftPresses += _rawButtons.Presses;
        input.MouseLeftReleases += _rawButtons.Releases;
        if (_rawButtons.Presses > 0) input.KeysDown.Add(KeyCode.Mouse0);
        if (_rawButtons.Releases > 0) input.KeysUp.Add(KeyCode.Mouse0);
        input.MouseLeftHeld = _rawButtons.Held;
        if (_rawButtons.Held) input.KeysHeld.Add(KeyCode.Mouse0);
        else input.KeysHeld.Remove(KeyCode.Mouse0);
    }

    /// <summary>
    /// Each button has a key code to itself, so it can leave KeysHeld as soon as it is up, without
    /// the AnyDown check that keys need.
    /// </summary>
    private static void ReadMouseButton(InputState input, MouseButton button, KeyCode key)
    {
        if (Rl.IsMouseButtonPressed(button)) input.KeysDown.Add(key);
        if (Rl.IsMouseButtonReleased(button)) input.KeysUp.Add(key);
        if (Rl.IsMouseButtonDown(button)) input.KeysHeld.Add(key);
        else input.KeysHeld.Remove(key);
    }

    public void PollEvents()
    {
        if (_open) Rl.PollInputEvents();
    }

    public void BeginFrame()
    {
        if (!_open) return;
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        _inFrame = true;
    }

    public bool SaveScreenshot(string path)
    {
        // The picture is read from the frame being drawn, so there is nothing to capture outside
        // one.
        if (!_open || !_inFrame) return false;
        try
        {
            // The full path gives even a bare file name a folder, and missing folders are created.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _renderer.ResetClips();
            // Raylib queues draws in a batch; without this flush the newest ones would be missing
            // from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            // The image lives in native memory, so it is freed even when the export throws.
            try { return Rl.ExportImage(image, path); }
            finally { Rl.UnloadImage(image); }
        }
        catch (Exception e)
        {
            Debug.LogError($"could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>What has been drawn so far this frame, RGBA rows top to bottom (tests and captures).</summary>
    public unsafe byte[]? ReadScreen(out int width, out int height)
    {
        width = height = 0;
        if (!_open || !_inFrame) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 4];
            // Copies the pixels into managed memory before the finally block frees the native
            // image. A screen image has four bytes a pixel.
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Rl.UnloadImage(image); }
    }

    public void EndFrame()
    {
        if (!_open || !_inFrame) return;
        // Clips go before the frame is presented, so one left pushed does not cut into the next
        // frame.
        _renderer.ResetClips();
        Rl.EndDrawing();
        _inFrame = false;
    }

    /// <summary>The window library waits out the frame time inside EndDrawing; with no target
    /// for this one frame it presents and returns at once, and the target is set back after.</summary>
    public void EndFrameUnpaced()
    {
        if (!_open || !_inFrame) return;
        if (_targetFps == 0)
        {
            EndFrame();
            return;
        }
        Rl.SetTargetFPS(0);
        // The finally block restores the limit even if presenting throws; otherwise the following
        // frames would run unpaced.
        try { EndFrame(); }
        finally { Rl.SetTargetFPS(_targetFps); }
    }

    public void SetClipboard(string text)
    {
        if (_open) Rl.SetClipboardText(text);
    }

    /// <summary>The sound card when one opens; otherwise (no sound device here) a silent device,
    /// with the reason logged once.</summary>
    public IAudioDevice OpenAudioDevice()
    {
        if (_audio != null) return _audio;
        // A missing window is not remembered as a failure, so a request after Open can still get
        // the real device.
        if (!_open || _audioFailed) return new SilentAudioDevice(RaylibAudioDevice.Rate);
        _audio = RaylibAudioDevice.TryOpen(out var reason);
        if (_audio != null) return _audio;
        _audioFailed = true;
        Debug.LogWarning($"no sound output: {reason}; sound plays silently");
        return new SilentAudioDevice(RaylibAudioDevice.Rate);
    }

    public void Dispose()
    {
        // Sound does not depend on the window, so it is closed before the _open check.
        _audio?.Dispose();
        _audio = null;
        if (!_open) return;
        // The order matters: an unfinished frame is ended, then the renderer's resources are
        // released while the graphics context exists, and only then is the window closed.
        if (_inFrame) EndFrame();
        _renderer.ReleaseAll();
        _rawButtons.Dispose();
        Rl.CloseWindow();
        _open = false;
    }
}
