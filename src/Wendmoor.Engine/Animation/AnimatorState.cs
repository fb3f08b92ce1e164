namespace Wendmoor.Engine;

/// <summary>One state of an <see cref="Animator"/>: a name, the clip it plays and a speed factor.
/// A state loops when its clip's wrap mode is <see cref="WrapMode.Loop"/>.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1;

    public AnimatorState() { }

    public AnimatorState(string name, AnimationClip? motion, float speed = 1)
    {
        this.name = name;
        this.motion = motion;
        this.speed = speed;
    }
}

/// <summary>What an <see cref="Animator"/> is playing: the state's hashes, the clip's length and how
/// far it is (normalised: 1 per run through the clip, growing past 1 while it loops).</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float length, float normalizedTime, bool loop, float speed)
    {
        fullPathHash = Animator.StringToHash(Animator.BaseLayer + name);
        shortNameHash = Animator.StringToHash(name);
        this.length = length;
        this.normalizedTime = normalizedTime;
        this.loop = loop;
        this.speed = speed;
        _name = name;
    }

    private readonly string? _name;

    public int fullPathHash { get; }
    public int shortNameHash { get; }
    public int nameHash => fullPathHash;
    public float length { get; }
    public float normalizedTime { get; }
    public bool loop { get; }
    public float speed { get; }
    public float speedMultiplier => 1;

    /// <summary>True for the state's short name or its full path ("Base Layer.name").</summary>
    public bool IsName(string name) => _name != null && (name == _name || name == Animator.BaseLayer + _name);
}
