namespace Wendmoor.Engine;

/// <summary>Where mixed sound goes: a sound card, or nothing. Each frame the mixer calls
/// <see cref="BeginFrame"/>, then mixes and submits chunks while <see cref="NextChunk"/> asks for more.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    int SampleRate { get; }
    /// <summary>False when the device throws samples away; the mixer then only advances positions.</summary>
    bool WantsSamples { get; }

    /// <summary>Starts a frame that followed the last one by <paramref name="unscaledDeltaSeconds"/>.</summary>
    void BeginFrame(double unscaledDeltaSeconds);

    /// <summary>Frames of stereo the device takes next; 0 when it takes no more this frame.</summary>
    int NextChunk();

    /// <summary>Takes the chunk just asked for: <paramref name="frames"/> frames of interleaved stereo.</summary>
    void Submit(ReadOnlySpan<float> stereo, int frames);
}
