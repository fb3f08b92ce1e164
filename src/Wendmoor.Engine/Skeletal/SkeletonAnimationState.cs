namespace Wendmoor.Engine.Skeletal;

/// <summary>What one track plays: the clip, whether it loops, and how far it is.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletalClip animation, bool loop)
    {
        Animation = animation;
        Loop = loop;
    }

    public SkeletalClip Animation { get; }
    public bool Loop { get; set; }
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1;

    /// <summary>True once the clip has played to its end at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    /// <summary>The clip time shown now (wrapped when looping, held at the end otherwise).</summary>
    public float AnimationTime => Animation.Duration <= 0 ? 0 : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);
}

/// <summary>Tracks of clips playing on a skeleton: later tracks pose over earlier ones.</summary>
public sealed class SkeletonAnimationState
{
    private readonly List<TrackEntry?> _tracks = new();

    public SkeletonAnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }
    public float TimeScale { get; set; } = 1;

    /// <summary>Plays the named clip on <paramref name="trackIndex"/> from its start. An unknown
    /// name throws <see cref="ArgumentException"/> ("Animation not found: name").</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        var clip = Data.FindAnimation(animationName) ?? throw new ArgumentException($"Animation not found: {animationName}", nameof(animationName));
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var entry = new TrackEntry(clip, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Count ? _tracks[trackIndex] : null;

    public void ClearTracks() => _tracks.Clear();

    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)_tracks.Count) _tracks[trackIndex] = null;
    }

    public void Update(float delta)
    {
        foreach (var t in _tracks)
            if (t != null) t.TrackTime += delta * TimeScale * t.TimeScale;
    }

    /// <summary>Poses the skeleton: setup pose, then every track's clip at its time.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var t in _tracks)
            if (t != null) t.Animation.Apply(skeleton, t.AnimationTime);
        skeleton.UpdateWorldTransform();
    }
}
