/*
 * Checks particle emission, pausing, looping, drawing and curve evaluation on a headless backend
 * driven by fixed 0.05 s frames. Because the step is fixed, a test can turn a frame count into
 * seconds and predict the number of live particles; the ranges allow for a particle or two at the
 * edges. OneShot builds a non-looping system that several tests adjust further before the first
 * frame runs.
 */
using Wendmoor.Engine.Backends.Headless;

namespace Wendmoor.Engine.Tests.Particles;

[Collection("engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _host = new(0.05);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 20 particles per second, one is born per 0.05 s frame; with the defaults, emission spans
    /// 0.5 to 1.5 s and gives about 20.
    /// </summary>
    private static ParticleSystem OneShot(GameObject go, float duration = 1f, float delay = 0.5f, float lifetime = 2f)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = duration;
        ps.main.startDelay = delay;
        ps.main.startLifetime = lifetime;
        ps.emission.rateOverTime = 20f;
        return ps;
    }

    [Fact]
    public void A_one_shot_system_emits_for_its_cycle_after_the_delay_and_stops_when_its_particles_die()
    {
        var ps = OneShot(new GameObject("fx"));
        _host.Frames(1); // Start: plays on awake
        Assert.True(ps.isPlaying);
        _host.Frames(9);  // 0.45 s: still in the delay
        Assert.Equal(0, ps.particleCount);
        _host.Frames(12); // 1.05 s: half the cycle emitted
        // 0.55 s of emission at 20 per second is about 11.
        Assert.InRange(ps.particleCount, 9, 12);
        _host.Frames(20); // 2.05 s: cycle over, nothing more emitted
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.particleCount, 19, 21);
        _host.Frames(28); // 3.45 s: the last particles (born by 1.5 s) still live
        Assert.True(ps.isPlaying);
        _host.Frames(3);  // 3.6 s: all gone
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes_while_simulation_speed_scales_time()
    {
        var go = new GameObject("fx");
        var ps = OneShot(go, delay: 0f);
        ps.main.simulationSpeed = 2f;
        _host.Frames(6); // 0.3 s engine time = 0.6 s system time
        int count = ps.particleCount;
        // 0.6 s at 20 per second is about 12.
        Assert.InRange(count, 11, 13);
        ps.Pause();
        // Unpaused, 40 frames would be 4 s of system time, beyond both the 1 s cycle and the 2 s
        // lifetime, so an equal count shows that time stood still.
        _host.Frames(40);
        Assert.True(ps.isPaused);
        Assert.Equal(count, ps.particleCount);
        ps.Play();
        _host.Frames(5);
        Assert.True(ps.particleCount > count);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_looping_system_keeps_playing_and_play_reaches_child_systems()
    {
        var parent = new GameObject("fx");
        var child = new GameObject("child");
        child.transform.parent = parent.transform;
        var loop = parent.AddComponent<ParticleSystem>();
        loop.main.duration = 0.5f;
        var inner = OneShot(child);
        inner.main.playOnAwake = false;
        _host.Frames(1);
        // playOnAwake is off for the child, so it takes the parent's Play below to start it.
        Assert.True(inner.isStopped);
        loop.Stop();
        loop.Play();
        Assert.True(inner.isPlaying);
        _host.Frames(200);
        Assert.True(loop.isPlaying && loop.isEmitting);
        // Ten seconds cover 20 cycles, and time wraps within the 0.5 s duration.
        Assert.InRange(loop.time, 0f, 0.5f);
    }

    [Fact]
    public void Live_particles_are_drawn_as_fading_squares_above_their_object()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographic = true;
        var ps = OneShot(new GameObject("fx"), delay: 0f);
        ps.main.startColor = new Color32(255, 0, 0, 200);
        _host.Frames(10);
        // The commands are those of the last frame; its particles were drawn before the last step.
        var draws = _host.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Triangles);
        // At one birth per frame the drawn count trails by about one; the range allows two.
        Assert.InRange(draws.Count, ps.particleCount - 2, ps.particleCount);
        Assert.True(draws.Count > 5);
        Assert.All(draws, d => Assert.True(d.Color.r == 255 && d.Color.a <= 200 && d.Color.a > 0));
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_beyond_them()
    {
        // The keys are given out of order and must be sorted by time: 0.5 lies halfway from 0 to
        // 10, 1.5 halfway from 10 to 4.
        var curve = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(2, 4));
        Assert.Equal(0f, curve.Evaluate(-1));
        Assert.Equal(5f, curve.Evaluate(0.5f));
        Assert.Equal(7f, curve.Evaluate(1.5f));
        Assert.Equal(4f, curve.Evaluate(9));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        var two = new MinMaxCurve(2f, 6f);
        Assert.Equal((2f, 4f, 6f), (two.Evaluate(0, 0), two.Evaluate(0, 0.5f), two.Evaluate(0, 1)));
        // The first argument scales the curve: 2 times 5 is 10.
        Assert.Equal(10f, new MinMaxCurve(2f, curve).Evaluate(0.5f));
    }
}
