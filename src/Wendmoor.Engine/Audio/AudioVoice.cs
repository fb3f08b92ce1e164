namespace Wendmoor.Engine;

/// <summary>One clip being played by a source: its position in clip frames, moved on by the
/// source's pitch and resampled to the device's rate with linear interpolation. Mono plays on
/// both sides; clips with more than two channels play their first two.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, bool oneShot)
    {
        Source = source;
        OneShot = oneShot;
    }

    public readonly AudioSource Source;
    public readonly bool OneShot;
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale = 1;
    public bool InMixer;
    public bool Ended;

    private bool Loops => !OneShot && Source.loop;

    private double Step(int outRate) => Clip == null || outRate <= 0 ? 0 : Source.pitch * Clip.frequency / (double)outRate;

    /// <summary>Moves on by <paramref name="frames"/> device frames without producing sound.</summary>
    public void Advance(int frames, int outRate)
    {
        var clip = Clip;
        if (clip == null || clip.samples == 0) { Ended = true; return; }
        Position += frames * Step(outRate);
        if (Position < clip.samples) return;
        if (Loops) Position %= clip.samples;
        else { Position = clip.samples; Ended = true; }
    }

    /// <summary>Adds <paramref name="frames"/> device frames of this voice into <paramref name="stereo"/>.</summary>
    public void Mix(Span<float> stereo, int frames, int outRate, float gain)
    {
        var clip = Clip;
        if (clip == null || clip.samples == 0) { Ended = true; return; }
        if (gain <= 0) { Advance(frames, outRate); return; }
        var data = clip.Data;
        int ch = clip.channels, n = clip.samples;
        bool loops = Loops;
        double step = Step(outRate), pos = Position;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            float t = (float)(pos - i);
            int j = i + 1 < n ? i + 1 : loops ? 0 : i;
            int a = i * ch, b = j * ch;
            float l = data[a] + (data[b] - data[a]) * t;
            float r = ch == 1 ? l : data[a + 1] + (data[b + 1] - data[a + 1]) * t;
            stereo[2 * f] += l * gain;
            stereo[2 * f + 1] += r * gain;
            pos += step;
            if (pos >= n)
            {
                if (!loops) { pos = n; Ended = true; break; }
                pos %= n;
            }
        }
        Position = pos;
    }
}
