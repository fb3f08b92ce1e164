using Wendmoor.Engine;

namespace UtilityTool;

/// <summary>Acts on every particle system of a scene object and its active descendants, and tells
/// how long an effect made of them runs.</summary>
public static class ParticleUtils
{
    public static void PlayParticles(GameObject gameObject)
    {
        foreach (var ps in Systems(gameObject)) ps.Play(false);
    }

    public static void PauseParticles(GameObject gameObject)
    {
        foreach (var ps in Systems(gameObject)) ps.Pause(false);
    }

    public static void StopParticles(GameObject gameObject)
    {
        foreach (var ps in Systems(gameObject)) ps.Stop(false);
    }

    /// <summary>The longest <see cref="GetDuration"/> of the object's systems; -1 when any of them
    /// loops or when there is none.</summary>
    public static float GetParticlesDuration(GameObject gameObject)
    {
        float longest = -1f;
        foreach (var ps in Systems(gameObject))
        {
            float d = GetDuration(ps);
            if (d < 0) return -1f;
            if (d > longest) longest = d;
        }
        return longest;
    }

    /// <summary>-1 for a looping system; otherwise its cycle, plus its longest start delay, plus
    /// (when it emits) its longest particle lifetime.</summary>
    public static float GetDuration(ParticleSystem particle)
    {
        var main = particle.main;
        if (main.loop) return -1f;
        float d = main.duration + GetMaxValue(main.startDelay);
        if (particle.emission.enabled) d += GetMaxValue(main.startLifetime);
        return d;
    }

    /// <summary>The largest value the setting can take; -1 for a mode it does not know.</summary>
    public static float GetMaxValue(MinMaxCurve minMaxCurve) => minMaxCurve.mode switch
    {
        ParticleSystemCurveMode.Constant => minMaxCurve.constant,
        ParticleSystemCurveMode.Curve => GetMaxValue(minMaxCurve.curve) * minMaxCurve.curveMultiplier,
        ParticleSystemCurveMode.TwoCurves => Math.Max(GetMaxValue(minMaxCurve.curveMin) * minMaxCurve.curveMultiplier,
            GetMaxValue(minMaxCurve.curveMax) * minMaxCurve.curveMultiplier),
        ParticleSystemCurveMode.TwoConstants => minMaxCurve.constantMax,
        _ => -1f,
    };

    /// <summary>The largest key value of the curve, and never below -1.</summary>
    public static float GetMaxValue(AnimationCurve? curve)
    {
        float max = -1f;
        if (curve == null) return max;
        for (int i = 0; i < curve.length; i++)
            if (curve[i].value > max) max = curve[i].value;
        return max;
    }

    private static List<ParticleSystem> Systems(GameObject gameObject) =>
        gameObject == null ? new List<ParticleSystem>() : gameObject.GetComponentsInChildren<ParticleSystem>(false);
}
