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

    void BeginFrame();

    /// <summary>Saves what has been drawn so far this frame as a PNG; false when it cannot.</summary>
    bool SaveScreenshot(string path);

    void EndFrame();

    void SetClipboard(string text);

    /// <summary>Opens the sound output (called when something first plays). Without a sound
    /// device this is a silent device that still moves playback on with time.</summary>
    IAudioDevice OpenAudioDevice() => new SilentAudioDevice();
}
