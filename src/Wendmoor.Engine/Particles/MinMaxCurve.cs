namespace Wendmoor.Engine;

/// <summary>A particle setting that is a constant, a curve over the system's cycle, a random value
/// between two curves, or a random value between two constants.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin;
    public float constantMax;
    public AnimationCurve? curveMin;
    public AnimationCurve? curveMax;
    public float curveMultiplier;

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        constantMin = constantMax = constant;
        curveMin = curveMax = null;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max) : this(max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve) : this(0f)
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMax = curve;
        curveMultiplier = multiplier;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max) : this(multiplier, max)
    {
        mode = ParticleSystemCurveMode.TwoCurves;
        curveMin = min;
    }

    /// <summary>The constant of <see cref="ParticleSystemCurveMode.Constant"/> (kept in <see cref="constantMax"/>).</summary>
    public float constant
    {
        get => constantMax;
        set => constantMax = value;
    }

    /// <summary>The curve of <see cref="ParticleSystemCurveMode.Curve"/> (kept in <see cref="curveMax"/>).</summary>
    public AnimationCurve? curve
    {
        get => curveMax;
        set => curveMax = value;
    }

    /// <summary>The value at <paramref name="time"/> (0..1 over the cycle), <paramref name="lerp"/>
    /// choosing between the two bounds of the random modes.</summary>
    public readonly float Evaluate(float time, float lerp = 1f) => mode switch
    {
        ParticleSystemCurveMode.Constant => constantMax,
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * lerp,
        ParticleSystemCurveMode.Curve => (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier,
        ParticleSystemCurveMode.TwoCurves => ((curveMin?.Evaluate(time) ?? 0f) * (1 - lerp) + (curveMax?.Evaluate(time) ?? 0f) * lerp) * curveMultiplier,
        _ => 0f,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
