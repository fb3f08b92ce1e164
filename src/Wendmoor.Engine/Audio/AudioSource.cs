namespace Wendmoor.Engine;

public enum AudioSourceState { Stopped, Playing, Paused }

/// <summary>Plays an <see cref="AudioClip"/>: <see cref="Play"/> starts it (from the start, or from
/// the <see cref="time"/> set while stopped), <see cref="Pause"/> holds it, <see cref="UnPause"/>
/// resumes it, <see cref="Stop"/> ends it and goes back to the start. A clip that does not
/// <see cref="loop"/> stops at its end. <see cref="PlayOneShot"/> adds overlapping plays of other
/// clips that <see cref="Stop"/> also ends. The position moves with the sound device, or with
/// unscaled time when there is none. A source that is destroyed, disabled or on an inactive
/// object stops.</summary>
public sealed class AudioSource : Component
{
    private readonly AudioVoice _main;
    private readonly List<AudioVoice> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1, _pitch = 1;

    public AudioSource() => _main = new AudioVoice(this, oneShot: false);

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (state != AudioSourceState.Stopped) StopMain();
            _clip = value;
            _main.Position = 0;
        }
    }

    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Starts playing when the source wakes with a clip set (objects made from templates).</summary>
    public bool playOnAwake { get; set; } = true;
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }
    public int priority { get; set; } = 128;
    public float spatialBlend { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : _volume;
    }

    /// <summary>Playback speed (0 to 3; 1 = as recorded).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0, 3) : _pitch;
    }

    public AudioSourceState state { get; private set; }

    /// <summary>True while the clip or a one-shot is heard (not while paused).</summary>
    public bool isPlaying => state == AudioSourceState.Playing || _oneShots.Count > 0 && state != AudioSourceState.Paused;

    private bool _mainPaused;

    /// <summary>Position in seconds; setting it moves the playback (clamped to the clip).</summary>
    public float time
    {
        get => _clip == null || _clip.frequency == 0 ? 0 : (float)(_main.Position / _clip.frequency);
        set => timeSamples = _clip == null || !float.IsFinite(value) ? 0 : (int)Math.Round(value * (double)_clip.frequency);
    }

    /// <summary>Position in clip frames.</summary>
    public int timeSamples
    {
        get => (int)_main.Position;
        set
        {
            if (_clip == null) return;
            _main.Position = Math.Clamp(value, 0, Math.Max(0, _clip.samples - 1));
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake && _clip != null) Play();
    }

    public void Play()
    {
        if (!EngineObject.IsAlive(_clip))
        {
            if (_clip != null) Debug.LogWarning($"{name}: the audio source's clip was destroyed; nothing plays");
            return;
        }
        var mixer = AudioMixer.Current;
        if (state == AudioSourceState.Paused)
            foreach (var v in _oneShots) mixer?.Add(v);
        if (state != AudioSourceState.Stopped) _main.Position = 0;
        _main.Clip = _clip;
        state = AudioSourceState.Playing;
        mixer?.Add(_main);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (!isPlaying) return;
        _mainPaused = state == AudioSourceState.Playing;
        state = AudioSourceState.Paused;
        var mixer = AudioMixer.Current;
        mixer?.Remove(_main);
        foreach (var v in _oneShots) mixer?.Remove(v);
    }

    public void UnPause()
    {
        if (state != AudioSourceState.Paused) return;
        state = _mainPaused ? AudioSourceState.Playing : AudioSourceState.Stopped;
        var mixer = AudioMixer.Current;
        if (_mainPaused) mixer?.Add(_main);
        foreach (var v in _oneShots) mixer?.Add(v);
    }

    public void Stop()
    {
        StopMain();
        var mixer = AudioMixer.Current;
        foreach (var v in _oneShots) mixer?.Remove(v);
        _oneShots.Clear();
    }

    private void StopMain()
    {
        AudioMixer.Current?.Remove(_main);
        _main.Position = 0;
        state = AudioSourceState.Stopped;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source plays, at
    /// <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1)
    {
        if (!EngineObject.IsAlive(oneShotClip)) return;
        var v = new AudioVoice(this, oneShot: true)
        {
            Clip = oneShotClip,
            VolumeScale = float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 1,
        };
        _oneShots.Add(v);
        if (state != AudioSourceState.Paused) AudioMixer.Current?.Add(v);
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (v.OneShot)
        {
            _oneShots.Remove(v);
            if (state == AudioSourceState.Paused && !_mainPaused && _oneShots.Count == 0) state = AudioSourceState.Stopped;
            return;
        }
        _main.Position = 0;
        state = AudioSourceState.Stopped;
    }

    protected internal override void OnDestroy() => Stop();
}
