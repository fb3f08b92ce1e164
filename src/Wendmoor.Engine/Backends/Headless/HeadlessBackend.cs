namespace Wendmoor.Engine.Backends.Headless;

/// <summary>No window, no device: a fixed-size screen, input only from injection.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly HeadlessRenderer _renderer = new();

    public HeadlessBackend(int width = 450, int height = 800)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public string Name => "headless";
    public bool HasWindow => false;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public float Dpi => 0;
    public bool CloseRequested => false;
    public bool Focused => true;
    public bool Minimized => false;
    public IRenderer Renderer => _renderer;
    public HeadlessRenderer HeadlessRenderer => _renderer;

    /// <summary>The frame time of a display this back-end stands in for (tests of the frame
    /// driver's pacing); 0, the default, for none. It never waits itself.</summary>
    public double DisplayFrameTime { get; set; }

    public double FrameTime => DisplayFrameTime;

    /// <summary>Frames that were drawn (began and ended).</summary>
    public int DrawnFrames { get; private set; }

    public bool Open(WindowSettings settings)
    {
        ScreenWidth = settings.Width;
        ScreenHeight = settings.Height;
        return true;
    }

    /// <summary>Changes the screen size as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void PollInput(InputState input) { }
    public void BeginFrame() => _renderer.BeginFrame();
    public bool SaveScreenshot(string path) => false;
    public void EndFrame() => DrawnFrames++;
    public void SetClipboard(string text) => Clipboard = text;
    public string Clipboard { get; private set; } = "";
    /// <summary>The device sound goes to (tests put a recording one here); silent when null.</summary>
    public IAudioDevice? AudioDevice { get; set; }

    public IAudioDevice OpenAudioDevice() => AudioDevice ?? new SilentAudioDevice();

    public void Dispose() { }
}
