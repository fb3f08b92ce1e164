namespace Wendmoor.Engine;

/// <summary>What stops a particle system: only the emission, or the live particles too.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>The cycle and the start values of every particle a system emits.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;

    /// <summary>Seconds from Play to the first emission.</summary>
    public MinMaxCurve startDelay = 0f;

    /// <summary>Seconds a particle lives.</summary>
    public MinMaxCurve startLifetime = 5f;

    /// <summary>World units per second.</summary>
    public MinMaxCurve startSpeed = 1f;

    /// <summary>World units across.</summary>
    public MinMaxCurve startSize = 0.1f;

    public Color32 startColor = new(255, 255, 255);

    /// <summary>Scales how fast the system runs (1 = engine time).</summary>
    public float simulationSpeed = 1f;

    public int maxParticles = 1000;
}

/// <summary>How many particles a system emits.</summary>
public sealed class ParticleEmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second over the cycle.</summary>
    public MinMaxCurve rateOverTime = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount;
}
