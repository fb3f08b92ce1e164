namespace Wendmoor.Engine;

/// <summary>The play state of one clip of an <see cref="Animation"/>: its time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float length => clip.length;
    public float time { get; set; }
    public float speed { get; set; } = 1;
    public WrapMode wrapMode { get; set; }
    /// <summary>True while the state plays.</summary>
    public bool enabled { get; set; }
    public float weight { get; set; } = 1;

    public float normalizedTime
    {
        get => length > 0 ? time / length : 0;
        set => time = value * length;
    }
}
