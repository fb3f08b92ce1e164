using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Voice;

/// <summary>A sound input that hands over a 440 Hz tone at half scale, as many samples as the
/// frame's time holds at the recording rate.</summary>
internal sealed class SineMicrophone : IMicrophoneDevice
{
    private int _rate;
    private long _written;

    public string Name => "test microphone";

    public static float Sample(long i, int rate) => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);

    public bool Start(int frequency)
    {
        _rate = frequency;
        _written = 0;
        return true;
    }

    public int Read(Span<float> samples, double unscaledDeltaSeconds)
    {
        int n = Math.Min(samples.Length, (int)Math.Round(unscaledDeltaSeconds * _rate));
        for (int i = 0; i < n; i++) samples[i] = Sample(_written + i, _rate);
        _written += n;
        return n;
    }

    public void Stop() { }
}
