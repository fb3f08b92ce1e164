namespace Wendmoor.Engine;

/// <summary>Keyframed values of an object and its children over time. Each curve names the object
/// by its path below the animated root ("" = the root, "arm/hand" = a grandchild), the component
/// type and the property: on <see cref="Transform"/> "localPosition.x|y|z", "localScale.x|y|z" and
/// "localEulerAngles.x|y|z" (also spelt "m_LocalPosition.x", "m_LocalScale.x",
/// "localEulerAnglesRaw.x"); on <see cref="SpriteRenderer"/> "color.r|g|b|a" ("m_Color.r");
/// on <see cref="GameObject"/> "m_IsActive" (above 0.5 is active).</summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<ClipCurve> Curves = new();
    private float _length = -1;
    private int _version;

    public AnimationClip() => name = "New Animation";

    public WrapMode wrapMode { get; set; }
    public float frameRate { get; set; } = 60;
    public bool legacy { get; set; } = true;

    /// <summary>Seconds: as set, or else the last key of any curve.</summary>
    public float length
    {
        get
        {
            if (_length >= 0) return _length;
            float end = 0;
            foreach (var c in Curves)
                if (c.Curve.length > 0) end = MathF.Max(end, c.Curve[c.Curve.length - 1].time);
            return end;
        }
        set => _length = float.IsFinite(value) ? Math.Max(0, value) : -1;
    }

    public bool isLooping => wrapMode == WrapMode.Loop;

    /// <summary>Changes whenever the curves do (players re-resolve their targets then).</summary>
    internal int Version => _version;

    /// <summary>Adds, replaces (same path, type and property) or with a null curve removes a curve.
    /// A property the engine cannot animate is refused with an error line.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        relativePath ??= "";
        var property = ClipCurve.Parse(type, propertyName);
        if (property == ClipProperty.None)
        {
            Debug.LogError($"AnimationClip {name}: {type.Name}.{propertyName} cannot be animated");
            return;
        }
        int at = Curves.FindIndex(c => c.Path == relativePath && c.Property == property);
        if (curve == null)
        {
            if (at >= 0) Curves.RemoveAt(at);
        }
        else if (at >= 0) Curves[at] = new ClipCurve(relativePath, property, curve);
        else Curves.Add(new ClipCurve(relativePath, property, curve));
        _version++;
    }

    public void ClearCurves()
    {
        Curves.Clear();
        _version++;
    }

    /// <summary>Puts <paramref name="go"/> and its children in the pose of <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        var sampler = new ClipSampler();
        sampler.Sample(this, go, time);
    }
}
