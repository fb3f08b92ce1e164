namespace Wendmoor.Engine;

/// <summary>An animation state machine with one layer: <see cref="states"/> (authored in the
/// object's template or added by code) each play a clip on the object and its children;
/// <see cref="Play(string, int, float)"/> switches state; each frame the current state moves on by
/// scaled time × <see cref="speed"/> × the state's speed and its pose is applied. A state whose clip
/// does not loop holds its last pose. Transitions between states are made by the game's code.
/// The machine is in its default state as soon as it has states: a copy of a template answers
/// with that state right after it is made, before its first frame.</summary>
public sealed class Animator : Component
{
    internal const string BaseLayer = "Base Layer.";

    private readonly ClipSampler _sampler = new();
    private AnimatorState? _current;
    private float _time;

    public List<AnimatorState> states = new();
    /// <summary>The state entered at start ("" = the first).</summary>
    public string defaultState = "";

    public float speed { get; set; } = 1;
    public int layerCount => 1;
    public bool isInitialized => Current != null;

    /// <summary>The state played now; enters the default state first when none is yet.</summary>
    private AnimatorState? Current
    {
        get
        {
            if (_current == null && states.Count > 0) EnterDefault();
            return _current;
        }
    }

    /// <summary>The hash that names a state: a CRC-32 of its name (or full path) in UTF-8.</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32(name ?? ""));

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var s = Current;
        if (s == null) return default;
        float length = s.motion?.length ?? 0;
        bool loop = s.motion?.isLooping ?? false;
        return new AnimatorStateInfo(s.name, length, length > 0 ? _time / length : 0, loop, s.speed);
    }

    public bool HasState(int layerIndex, int stateId) => Find(stateId) != null;

    /// <summary>Plays the state named <paramref name="stateName"/> from
    /// <paramref name="normalizedTime"/> (of its clip; by default from its start, or from where it is
    /// when it already plays). An unknown name is logged and changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName ?? ""), layer, normalizedTime);

    /// <summary>As <see cref="Play(string, int, float)"/>, by the short-name or full-path hash.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = Find(stateNameHash);
        if (s == null)
        {
            Debug.LogWarning($"Animator.GotoState: State could not be found ({stateNameHash}) on {name}");
            return;
        }
        bool same = ReferenceEquals(s, Current);
        _current = s;
        float length = s.motion?.length ?? 0;
        if (!float.IsNegativeInfinity(normalizedTime)) _time = float.IsFinite(normalizedTime) ? normalizedTime * length : 0;
        else if (!same) _time = 0;
        ApplyPose();
    }

    protected internal override void Awake()
    {
        if (_current == null && states.Count > 0) EnterDefault();
    }

    protected internal override void Start()
    {
        if (_current == null && states.Count > 0) EnterDefault();
    }

    private void EnterDefault()
    {
        var first = string.IsNullOrEmpty(defaultState) ? null : Find(StringToHash(defaultState));
        if (first == null)
        {
            for (int i = 0; i < states.Count && first == null; i++) first = states[i];
            if (first == null) return;
        }
        _current = first;
        _time = 0;
        ApplyPose();
    }

    protected internal override void Update()
    {
        if (Current is not { } current) return;
        _time += Time.deltaTime * speed * current.speed;
        ApplyPose();
    }

    private void ApplyPose()
    {
        var clip = _current?.motion;
        if (clip == null) return;
        float t = ClipTime.Local(_time, clip.length, clip.isLooping ? WrapMode.Loop : WrapMode.ClampForever, out _);
        _sampler.Sample(clip, gameObject, t);
    }

    private AnimatorState? Find(int hash)
    {
        foreach (var s in states)
        {
            if (s == null) continue;
            if (StringToHash(s.name) == hash || StringToHash(BaseLayer + s.name) == hash) return s;
        }
        return null;
    }

    private static uint Crc32(string s)
    {
        uint crc = 0xFFFFFFFF;
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in s.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(buf);
            for (int i = 0; i < n; i++)
            {
                crc ^= buf[i];
                for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }
        return ~crc;
    }
}
