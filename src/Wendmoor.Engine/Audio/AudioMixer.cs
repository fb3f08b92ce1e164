namespace Wendmoor.Engine;

/// <summary>Mixes the playing sources of one host into its audio device, once a frame (a frame
/// hook, before the components' updates). The device is opened when something first plays.
/// Voices of sources that were destroyed or switched off stop; voices that reach the end of a
/// clip that does not loop stop their source.</summary>
internal sealed class AudioMixer
{
    private static AudioMixer? s_current;

    internal static void ResetProcessState() => s_current = null;

    private readonly EngineHost _host;
    private readonly List<AudioVoice> _voices = new();
    private IAudioDevice? _device;
    private float[] _buffer = new float[4096];

    private AudioMixer(EngineHost host)
    {
        _host = host;
        host.AddFrameHook(Tick);
    }

    /// <summary>The mixer of the running host, made on first use; null when no host runs.</summary>
    public static AudioMixer? Current
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null) return null;
            if (s_current == null || !ReferenceEquals(s_current._host, host))
            {
                s_current = new AudioMixer(host);
                AudioListener.ResetStatics();
            }
            return s_current;
        }
    }

    public IAudioDevice? Device => _device;
    public int VoiceCount => _voices.Count;

    public void Add(AudioVoice v)
    {
        if (v.InMixer) return;
        v.InMixer = true;
        v.Ended = false;
        _voices.Add(v);
        _device ??= OpenDevice();
    }

    public void Remove(AudioVoice v)
    {
        if (!v.InMixer) return;
        v.InMixer = false;
        _voices.Remove(v);
    }

    private IAudioDevice OpenDevice()
    {
        try { return _host.Backend.OpenAudioDevice(); }
        catch (Exception e)
        {
            Debug.LogError($"the sound device failed to open ({e.Message}); sound plays silently");
            return new SilentAudioDevice();
        }
    }

    private void Tick()
    {
        var device = _device;
        if (device == null) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var s = _voices[i].Source;
            if (!s.isActiveAndEnabled) s.Stop();
        }
        device.BeginFrame(Time.unscaledDeltaTime);
        bool paused = AudioListener.pause;
        int rate = device.SampleRate;
        for (int chunk = 0, n; chunk < 16 && (n = device.NextChunk()) > 0; chunk++)
        {
            if (device.WantsSamples)
            {
                if (_buffer.Length < 2 * n) _buffer = new float[2 * n];
                var mix = _buffer.AsSpan(0, 2 * n);
                mix.Clear();
                if (!paused)
                {
                    foreach (var v in _voices) v.Mix(mix, n, rate, Gain(v));
                    float master = AudioListener.volume;
                    for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i] * master, -1f, 1f);
                }
                device.Submit(mix, n);
            }
            else
            {
                if (!paused) foreach (var v in _voices) v.Advance(n, rate);
                device.Submit(default, n);
            }
            RemoveEnded();
        }
    }

    private static float Gain(AudioVoice v) => v.Source.mute ? 0 : v.Source.volume * v.VolumeScale;

    private void RemoveEnded()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Ended) continue;
            v.InMixer = false;
            _voices.RemoveAt(i);
            v.Source.OnVoiceEnded(v);
        }
    }
}
