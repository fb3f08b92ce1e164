namespace Wendmoor.Engine;

/// <summary>What needs a device: the window, drawing, input and audio output.
/// <see cref="Backends.Headless.HeadlessBackend"/> implements it without any device.</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool HasWindow { get; }

    /// <summary>Opens the window or device; false when it cannot (the caller falls back to headless).</summary>
    bool Open(WindowSettings settings);

    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }

    bool CloseRequested { get; }
    bool Focused { get; }
    bool Minimized { get; }

    IRenderer Renderer { get; }

    /// <summary>Reads this frame's keys, mouse and window events into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Takes the window's pending events (keys, mouse, close) for a frame that is not
    /// drawn; a drawn frame takes them when it ends.</summary>
    void PollEvents() { }

    void BeginFrame();

    /// <summary>Saves what has been drawn so far this frame as a PNG; false when it cannot.</summary>
    bool SaveScreenshot(string path);

    void EndFrame();

    /// <summary>Seconds a frame takes when the back-end paces its frames to the display (waiting
    /// in <see cref="EndFrame"/>); 0 when it does not.</summary>
    double FrameTime => 0;

    /// <summary>Ends the frame like <see cref="EndFrame"/> but without waiting out the rest of the
    /// display's frame time: the next frame has work ready. A back-end that does not pace its
    /// frames ends it as usual.</summary>
    void EndFrameUnpaced() => EndFrame();

    void SetClipboard(string text);

    /// <summary>Opens the sound output (called when something first plays). Without a sound
    /// device this is a silent device that still moves playback on with time.</summary>
    IAudioDevice OpenAudioDevice() => new SilentAudioDevice();
}
