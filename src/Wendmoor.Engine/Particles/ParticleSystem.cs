/*
 * Runs a small particle simulation on the CPU and draws it as quads. Play leads to Restart, which
 * resets the clock and flags; Update then feeds scaled time to Step, which ages and moves the
 * particles, advances the cycle clock and calls Emit for the stretch of time just covered. Render
 * only reads the list. Emission and playing are separate states: _emitting ends first, and
 * isPlaying stays set until the last particle has died.
 */
using System.Numerics;

namespace Wendmoor.Engine;

/// <summary>Emits particles from its object: after the start delay, for one cycle of
/// <see cref="ParticleMainModule.duration"/> seconds (or for ever when looping), at the emission
/// rate; each particle flies up in a cone at the start speed and lives its start lifetime. Drawn as
/// small squares of the start colour. Time is engine time scaled by the simulation speed.</summary>
public sealed class ParticleSystem : Renderer
{
    private const float ConeHalfAngle = 25f * MathUtil.Deg2Rad;

    private readonly List<Particle> _particles = new();
    /// <summary>
    /// The constant seed makes runs repeatable: the same settings and the same steps draw the same
    /// numbers.
    /// </summary>
    private readonly Random _random = new(0x5EED);
    private float _delay;
    /// <summary>
    /// Negative while the start delay runs, then 0 up to the duration.
    /// </summary>
    private float _cycleTime;
    /// <summary>
    /// Fraction of a particle owed from earlier steps, carried so that low rates still emit.
    /// </summary>
    private float _emitDebt;
    private bool _burstDone;
    private bool _emitting;

    public ParticleMainModule main { get; set; } = new();
    public ParticleEmissionModule emission { get; set; } = new();

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    public bool isStopped => !isPlaying && !isPaused;
    public bool isEmitting => isPlaying && _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    public int particleCount => _particles.Count;

    protected internal override void Start()
    {
        // Starts this system alone, and the isStopped test keeps an earlier Play or Pause call
        // from being overridden.
        if (main.playOnAwake && isStopped) Play(false);
    }

    /// <summary>Starts the system from the beginning, or resumes it when paused.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (ps.isPaused)
            {
                ps.isPaused = false;
                ps.isPlaying = true;
                continue;
            }
            // A system that is still emitting is left alone, but one that is only letting its last
            // particles die is restarted, which clears them.
            if (ps.isPlaying && ps._emitting) continue;
            ps.Restart();
        }
    }

    /// <summary>Freezes the system and its particles where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps.isPlaying) continue;
            ps.isPlaying = false;
            ps.isPaused = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._emitting = false;
            ps.isPaused = false;
            // With particles left, a playing system keeps isPlaying, so Step can age them out and
            // end the run itself.
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear || ps._particles.Count == 0)
            {
                ps._particles.Clear();
                ps.isPlaying = false;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._particles.Clear();
    }

    /// <summary>Advances the system by <paramref name="t"/> seconds of its own time.</summary>
    public void Simulate(float t) => Step(t);

    protected internal override void Update()
    {
        if (isPlaying) Step(Time.deltaTime * main.simulationSpeed);
    }

    public override void Render(CameraDrawContext context)
    {
        if (_particles.Count == 0) return;
        // Particle positions are offsets from the object, so live particles follow it when it
        // moves; its rotation and scale are not applied.
        var origin = transform.position;
        foreach (var p in _particles)
        {
            float h = p.Size * 0.5f;
            var c = origin + p.Position;
            var color = main.startColor;
            // Alpha falls linearly with age: at age 1 of a 4 second lifetime fade is 0.75, turning
            // alpha 255 into 191.
            float fade = p.Lifetime <= 0 ? 0 : 1f - p.Age / p.Lifetime;
            color = color with { a = (byte)(color.a * Math.Clamp(fade, 0f, 1f)) };
            context.DrawQuad(0, c + new Vector3(-h, -h, 0), c + new Vector3(h, -h, 0), c + new Vector3(h, h, 0), c + new Vector3(-h, h, 0),
                Vector2.Zero, Vector2.One, color);
        }
    }

    private void Restart()
    {
        _particles.Clear();
        _delay = main.startDelay.Evaluate(0f, (float)_random.NextDouble());
        // A delay of 2 starts the clock at -2, so Step emits nothing until it reaches 0.
        _cycleTime = -_delay;
        _emitDebt = 0;
        _burstDone = false;
        _emitting = true;
        isPaused = false;
        isPlaying = true;
    }

    private void Step(float dt)
    {
        // Simulate comes through here too, so it has no effect unless the system is playing.
        if (dt <= 0 || !isPlaying) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter: the last particle (already stepped) takes the dead one's place.
                int last = _particles.Count - 1;
                _particles[i] = _particles[last];
                _particles.RemoveAt(last);
                continue;
            }
            p.Position += p.Velocity * dt;
            // Particle is a struct, so the changed copy must be written back.
            _particles[i] = p;
        }

        if (_emitting)
        {
            float before = _cycleTime;
            _cycleTime += dt;
            // Clips the step to the cycle: going from -0.1 to 0.2 emits for 0 to 0.2 only.
            if (_cycleTime >= 0) Emit(Math.Max(0, before), Math.Min(_cycleTime, main.duration));
            if (_cycleTime >= main.duration)
            {
                if (main.loop)
                {
                    // Keeps the overshoot, so 5.2 in a 5 second cycle becomes 0.2; the test avoids
                    // a remainder by zero, which would be NaN.
                    _cycleTime = main.duration > 0 ? _cycleTime % main.duration : 0;
                    _burstDone = false;
                }
                else
                {
                    _cycleTime = main.duration;
                    _emitting = false;
                }
            }
        }
        // Checked after Emit, so particles born in the final step still live out their time.
        if (!_emitting && _particles.Count == 0) isPlaying = false;
    }

    private void Emit(float from, float to)
    {
        if (!emission.enabled) return;
        int count = 0;
        if (!_burstDone)
        {
            _burstDone = true;
            count += emission.burstCount;
        }
        float cycle = main.duration > 0 ? to / main.duration : 0;
        // At rate 10 and steps of 0.016 s the debt grows by 0.16; the seventh step reaches 1.12,
        // emits one particle and keeps 0.12.
        _emitDebt += emission.rateOverTime.Evaluate(cycle, (float)_random.NextDouble()) * Math.Max(0, to - from);
        int whole = (int)_emitDebt;
        _emitDebt -= whole;
        count += whole;
        // Particles over the maximum are dropped, not postponed, because the debt has already been
        // reduced.
        for (int i = 0; i < count && _particles.Count < main.maxParticles; i++) _particles.Add(NewParticle(cycle));
    }

    private Particle NewParticle(float cycle)
    {
        // Spreads directions evenly up to 25 degrees either side of straight up, in the XY plane.
        float angle = ((float)_random.NextDouble() * 2f - 1f) * ConeHalfAngle;
        float speed = main.startSpeed.Evaluate(cycle, (float)_random.NextDouble());
        return new Particle
        {
            Velocity = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0) * speed,
            Lifetime = main.startLifetime.Evaluate(cycle, (float)_random.NextDouble()),
            Size = main.startSize.Evaluate(cycle, (float)_random.NextDouble()),
        };
    }

    private List<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return new List<ParticleSystem>(1) { this };
        var all = new List<ParticleSystem>();
        // Gathers the systems into a list first, parents before children, including others on the
        // same object.
        Collect(transform, all);
        return all;
    }

    private static void Collect(Transform t, List<ParticleSystem> into)
    {
        foreach (var c in t.gameObject.Components)
            if (c is ParticleSystem ps && !ps.IsDestroyed) into.Add(ps);
        foreach (var child in t.Children) Collect(child, into);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }
}
