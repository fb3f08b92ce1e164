/*
 * Checks how ParticleUtils computes the length of an effect and starts, pauses and stops the
 * particle systems under one root object. System and Child build small effect trees, and the
 * duration test compares results with hand-computed sums. The last test plays an effect frame by
 * frame in the simulated world and compares the elapsed time with the reported duration.
 */
using UtilityTool;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Utility;

public sealed class ParticleUtilsTests : IDisposable
{
    /// <summary>
    /// Each simulated frame lasts 0.05 s, the factor used later to turn a frame count into seconds.
    /// </summary>
    private readonly TestWorld _host = new(0.05);

    public void Dispose() => _host.Dispose();

    private static ParticleSystem System(GameObject go, bool loop, float duration, MinMaxCurve delay, MinMaxCurve lifetime, bool emits = true)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = loop;
        ps.main.duration = duration;
        ps.main.startDelay = delay;
        ps.main.startLifetime = lifetime;
        ps.emission.enabled = emits;
        return ps;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.parent = parent.transform;
        return go;
    }

    [Fact]
    public void Effect_duration_is_the_longest_system_and_minus_one_for_loops_or_none()
    {
        var fx = new GameObject("fx");
        Assert.Equal(-1f, ParticleUtils.GetParticlesDuration(fx));
        System(fx, false, 1f, 0.5f, 2f);                                   // 3.5
        // A system counts as start delay + duration + lifetime, with a random range taken at its
        // upper end: 0.75 + 2 + 1 = 3.75, which beats the root's 0.5 + 1 + 2 = 3.5.
        System(Child(fx, "a"), false, 2f, new MinMaxCurve(0.1f, 0.75f), 1f); // 3.75
        System(Child(fx, "b"), false, 3f, 0f, 9f, emits: false);            // 3: lifetime left out
        Assert.Equal(3.75f, ParticleUtils.GetParticlesDuration(fx));

        var hidden = Child(fx, "hidden");
        System(hidden, true, 1f, 0f, 1f);
        hidden.SetActive(false);
        Assert.Equal(3.75f, ParticleUtils.GetParticlesDuration(fx));        // inactive descendants do not count
        hidden.SetActive(true);
        // One active looping system anywhere in the tree makes the whole effect endless, whatever
        // the others last.
        Assert.Equal(-1f, ParticleUtils.GetParticlesDuration(fx));
    }

    [Fact]
    public void Max_values_by_mode()
    {
        var up = AnimationCurve.Linear(0, 0.5f, 1, 2f);
        var down = AnimationCurve.Linear(0, 3f, 1, 1f);
        Assert.Equal(4f, ParticleUtils.GetMaxValue(new MinMaxCurve(4f)));
        Assert.Equal(7f, ParticleUtils.GetMaxValue(new MinMaxCurve(2f, 7f)));
        Assert.Equal(4f, ParticleUtils.GetMaxValue(new MinMaxCurve(2f, up)));
        // The multiplier scales the higher peak of the two curves: 2 * max(2, 3) = 6. With the
        // rising curve alone it is 2 * 2 = 4.
        Assert.Equal(6f, ParticleUtils.GetMaxValue(new MinMaxCurve(2f, up, down)));
        // A mode outside the known ones gives -1, as do a curve without keys and a curve lying
        // wholly below -1.
        Assert.Equal(-1f, ParticleUtils.GetMaxValue(new MinMaxCurve { mode = (ParticleSystemCurveMode)7 }));
        Assert.Equal(-1f, ParticleUtils.GetMaxValue(new AnimationCurve()));
        Assert.Equal(-1f, ParticleUtils.GetMaxValue(AnimationCurve.Constant(0, 1, -5f)));
    }

    /// <summary>The reported duration is when a one-shot effect really ends: play it and watch.</summary>
    [Fact]
    public void Reported_duration_covers_the_simulated_run_and_play_pause_stop_reach_every_system()
    {
        var fx = new GameObject("fx");
        var a = System(fx, false, 1f, 0.5f, 2f);
        var b = System(Child(fx, "b"), false, 0.5f, 0f, 1f);
        // Without this the frame below would start the systems by itself, and the test could not
        // tell what PlayParticles did.
        a.main.playOnAwake = b.main.playOnAwake = false;
        _host.Frames(1);
        ParticleUtils.PlayParticles(fx);
        Assert.True(a.isPlaying && b.isPlaying);
        ParticleUtils.PauseParticles(fx);
        Assert.True(a.isPaused && b.isPaused);
        ParticleUtils.PlayParticles(fx);

        float duration = ParticleUtils.GetParticlesDuration(fx);
        int frames = 0;
        while (a.isPlaying || b.isPlaying)
        {
            _host.Frames(1);
            frames++;
        }
        // The root needs 0.5 + 1 + 2 = 3.5 s and the child 1.5 s, so the loop should end after
        // about 70 frames. The margin allows a slightly early end, as the last particle may be
        // born before the duration is over, and one frame of overshoot.
        Assert.InRange(frames * 0.05f, duration - 0.2f, duration + 0.051f);

        ParticleUtils.PlayParticles(fx);
        ParticleUtils.StopParticles(fx);
        // Stopping ends emission; particles already alive may remain, so isPlaying is not checked.
        Assert.False(a.isEmitting || b.isEmitting);
    }
}
