namespace Wendmoor.Engine;

/// <summary>No sound output: the frame's time moves the sources on as playing would (the
/// remainder below one sample carried to the next frame), so positions, ends and loops behave as
/// with a sound card. Used headless and when no sound device opens.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private double _pending;
    private int _due;

    public SilentAudioDevice(int sampleRate = 44100) => SampleRate = sampleRate;

    public string Name => "silent";
    public int SampleRate { get; }
    public bool WantsSamples => false;

    public void BeginFrame(double unscaledDeltaSeconds)
    {
        _pending += Math.Max(0, unscaledDeltaSeconds) * SampleRate;
        _due = (int)Math.Floor(_pending + 1e-6);
        _pending = Math.Max(0, _pending - _due);
    }

    public int NextChunk()
    {
        int n = _due;
        _due = 0;
        return n;
    }

    public void Submit(ReadOnlySpan<float> stereo, int frames) { }

    public void Dispose() { }
}
