namespace Wendmoor.Engine;

/// <summary>Plays clips on its object and the children below it, one at a time: <see cref="clip"/>
/// is the default one (played at start when <see cref="playAutomatically"/>), others are added by
/// name with <see cref="AddClip"/>. Each frame the playing state's time moves on by scaled time ×
/// its speed and the pose of that time is applied; a clip that plays once stops at its end
/// (showing its last pose) and rewinds.</summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();
    private readonly ClipSampler _sampler = new();
    private AnimationClip? _clip;

    public bool playAutomatically { get; set; } = true;
    public WrapMode wrapMode { get; set; }

    /// <summary>The default clip (its state is named after the clip).</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && State(value.name) == null) _states.Add(new AnimationState(value.name, value));
        }
    }

    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(newName);
        _states.Add(new AnimationState(newName, clip));
    }

    public void RemoveClip(string clipName)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
            if (_states[i].name == clipName) _states.RemoveAt(i);
    }

    /// <summary>The state of the clip named <paramref name="clipName"/>, or null.</summary>
    public AnimationState? this[string clipName] => State(clipName);

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string clipName) => State(clipName) is { enabled: true };

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => _clip != null && Play(_clip.name);

    /// <summary>Plays the named clip from its start, stopping the others; false when there is none.</summary>
    public bool Play(string animation)
    {
        var state = State(animation);
        if (state == null)
        {
            Debug.LogWarning($"The animation state {animation} could not be played because it couldn't be found!");
            return false;
        }
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) s.enabled = false;
        state.time = 0;
        state.enabled = true;
        Apply(state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states)
        {
            s.enabled = false;
            s.time = 0;
        }
    }

    public void Stop(string clipName)
    {
        if (State(clipName) is { } s)
        {
            s.enabled = false;
            s.time = 0;
        }
    }

    /// <summary>Applies the pose of every playing state's current time now.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.enabled) Apply(s);
    }

    protected internal override void Start()
    {
        if (playAutomatically && _clip != null && !isPlaying) Play();
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var s in _states)
        {
            if (!s.enabled) continue;
            s.time += dt * s.speed;
            Apply(s);
        }
    }

    private void Apply(AnimationState s)
    {
        var mode = s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode;
        float t = ClipTime.Local(s.time, s.length, mode, out bool ended);
        _sampler.Sample(s.clip, gameObject, t);
        if (ended)
        {
            s.enabled = false;
            s.time = 0;
        }
    }

    private AnimationState? State(string name)
    {
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }
}
