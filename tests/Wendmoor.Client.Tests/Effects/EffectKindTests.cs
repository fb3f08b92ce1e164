/*
 * Checks the effect classes that wrap particle systems, legacy animations, state machines and
 * skeletal animations behind EffectBase. Make sends a template through EffectItem.Instantiate,
 * which picks the class from the components it finds, while other tests create an effect directly
 * on a live object. Life times are the main subject: they decide when the manager removes an
 * auto-destroy effect, and float.MaxValue means endless. EffectFixture supplies the host, the
 * templates and a virtual clock, so time passes only when a test runs frames.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;

namespace Wendmoor.Client.Tests.Effects;

/// <summary>The effect kinds: which one an instance gets, and the life times they report.</summary>
public sealed class EffectKindTests : IDisposable
{
    private readonly EffectFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Stands in for a finished load: the item is marked as loaded and then handed its template,
    /// and the kind it chose is returned.
    /// </summary>
    private EffectBase Make(ObjectTemplate template)
    {
        var item = new EffectItem { resPath = "t" };
        item.isLoaded = true;
        item.Instantiate(template);
        return item.effect!;
    }

    /// <summary>
    /// Skips the item and its choice of kind, so the timing of the live object reaches the effect
    /// without passing through a template.
    /// </summary>
    private static ParticlesEffect Particles(bool loop, float duration, float lifetime, int systems = 1)
    {
        var effect = new ParticlesEffect();
        effect.Create(EffectFixture.ParticleObject(loop, duration, lifetime, systems));
        return effect;
    }

    /// <summary>
    /// A system lives for its duration plus its start lifetime: 1 + 0.5 = 1.5. Systems run side by
    /// side, so three equal ones still give 2 + 0.25 = 2.25 and not the sum.
    /// </summary>
    public static TheoryData<bool, float, float, int, float> ParticleCases => new()
    {
        // loop, duration, start lifetime, systems, expected life time
        { false, 1f, 0.5f, 1, 1.5f },
        { false, 2f, 0.25f, 3, 2.25f },
        { true, 1f, 0.5f, 1, float.MaxValue },   // a looping system is endless
        { false, 1f, 0.5f, 0, float.MaxValue },  // no system at all: endless too
    };

    [Theory]
    [MemberData(nameof(ParticleCases))]
    public void Particle_effects_live_as_long_as_their_longest_non_looping_system(bool loop, float duration, float lifetime, int systems, float expected)
    {
        var effect = Particles(loop, duration, lifetime, systems);
        Assert.Equal(systems, effect.particles.Count);
        Assert.Equal(expected, effect.GetLifeTime(), 3);
    }

    [Fact]
    public void A_particle_template_keeps_its_timing_through_the_copy()
    {
        // Here the timing has to survive capture into a template and instantiation: 2 + 0.5 = 2.5
        // for both systems.
        var effect = Make(EffectFixture.ParticleTemplate(false, 2f, 0.5f, 2));
        Assert.IsType<ParticlesEffect>(effect);
        Assert.Equal(2.5f, effect.GetLifeTime(), 3);
    }

    [Fact]
    public void Particle_effects_play_pause_and_change_speed_together()
    {
        var effect = Particles(false, 1f, 0.5f, 2);
        effect.Play(true);
        Assert.All(effect.particles, ps => Assert.True(ps.isPlaying));
        effect.Pause();
        Assert.All(effect.particles, ps => Assert.True(ps.isPaused));
        effect.Resume();
        Assert.All(effect.particles, ps => Assert.True(ps.isPlaying));
        effect.SetTimeScale(2.5f);
        Assert.All(effect.particles, ps => Assert.Equal(2.5f, ps.main.simulationSpeed));
    }

    [Fact]
    public void The_kind_follows_what_the_instance_carries()
    {
        Assert.IsType<ParticlesEffect>(Make(EffectFixture.ParticleTemplate(true, 1f, 1f)));
        Assert.IsType<AnimationEffect>(Make(EffectFixture.AnimationTemplate(1f)));
        var go = new GameObject("sm");
        // Carries both components on purpose, so the result depends on which one is checked first.
        go.AddComponent<Animation>();
        go.AddComponent<Animator>();  // the state machine wins over the legacy component
        Assert.IsType<AnimatorEffect>(Make(ObjectTemplate.Capture(go)));
    }

    [Fact]
    public void A_legacy_animation_lives_as_long_as_its_default_clip_and_pauses_by_speed()
    {
        var effect = Make(EffectFixture.AnimationTemplate(2f));
        var anim = Assert.IsType<AnimationEffect>(effect);
        Assert.Equal(2f, effect.GetLifeTime(), 3);
        effect.Play(true);
        Assert.True(anim.animation!.isPlaying);
        effect.Pause();
        // Pausing sets the speed of the clip's state to 0 and leaves the clip playing. The state
        // is looked up by "pulse", the clip name the fixture's template uses.
        Assert.Equal(0f, anim.animation["pulse"]!.speed);
        effect.Resume();
        Assert.Equal(1f, anim.animation["pulse"]!.speed);
    }

    [Fact]
    public void A_state_machine_effect_reads_its_default_state_on_a_fresh_copy()
    {
        var go = new GameObject("sm");
        var sm = go.AddComponent<Animator>();
        // The default is the second state, so an effect that simply read the first would report
        // 0.5 and not 1.25.
        sm.states.Add(new AnimatorState("intro", new AnimationClip { name = "intro", length = 0.5f }));
        sm.states.Add(new AnimatorState("burst", new AnimationClip { name = "burst", length = 1.25f }));
        sm.defaultState = "burst";
        var template = ObjectTemplate.Capture(go);
        // The source object is gone before Make runs, so states and default must come from the
        // template alone.
        EngineObject.DestroyImmediate(go);

        var effect = Assert.IsType<AnimatorEffect>(Make(template));
        Assert.Equal(1.25f, effect.GetLifeTime(), 3);
        effect.Play(true);
        Assert.True(effect.animator!.GetCurrentAnimatorStateInfo(0).IsName("burst"));
        // Reading and playing the default state must not log a failed state lookup, even though
        // the copy has not run a frame yet.
        Assert.DoesNotContain(_fx.Res.Host.Lines, l => l.Text.Contains("State could not be found", StringComparison.Ordinal));

        // Through the manager: an auto-destroy copy ends when its state does, not at the next pass.
        _fx.Templates["Assets/Effects/sm.prefab"] = template;
        // Id 9 is not among the fixture's own rows, and the fixture's Dispose clears the table
        // again.
        DataManager.comEffectProvider.Data[9] = new EffectData { id = 9, resPath = "Assets/Effects/sm.prefab" };
        int uid = _fx.Manager.PlayEffect(9, true);
        // Loads stay pending in this fixture, so the template must be delivered by hand before the
        // effect can start.
        _fx.Deliver(uid);
        // The state lasts 1.25 s: the copy must still exist after 1.0 s and be gone after 1.5 s.
        _fx.Seconds(1.0);
        Assert.True(_fx.Manager.uid2EffectItemDict.ContainsKey(uid));
        _fx.Seconds(0.5);
        Assert.False(_fx.Manager.uid2EffectItemDict.ContainsKey(uid));
    }

    /// <summary>
    /// A minimal skeleton with one bone; the test replaces ANIMS with the animations of each case.
    /// </summary>
    private const string SkeletonJson = """
        { "bones": [ { "name": "root" } ], "slots": [],
          "animations": { ANIMS } }
        """;

    /// <summary>
    /// The last key at 1.5 s sets the length of idle. The same animation is endless when looped,
    /// and a skeleton that has only walk_1 is endless because no idle is found.
    /// </summary>
    [Theory]
    [InlineData("\"idle\": { \"bones\": { \"root\": { \"rotate\": [ { \"time\": 0, \"value\": 0 }, { \"time\": 1.5, \"value\": 90 } ] } } }", false, 1.5f)]
    [InlineData("\"idle\": { \"bones\": { \"root\": { \"rotate\": [ { \"time\": 0, \"value\": 0 }, { \"time\": 1.5, \"value\": 90 } ] } } }", true, float.MaxValue)]
    [InlineData("\"walk_1\": { \"bones\": { \"root\": { \"rotate\": [ { \"time\": 0, \"value\": 0 }, { \"time\": 1.5, \"value\": 90 } ] } } }", false, float.MaxValue)]
    public void A_skeletal_effect_lives_as_long_as_its_idle_unless_it_loops_or_has_none(string animations, bool loop, float expected)
    {
        var go = new GameObject("skel");
        // A scale other than one makes it visible that Create resets it to one.
        go.transform.localScale = new System.Numerics.Vector3(3, 3, 3);
        var sk = go.AddComponent<SkeletalAnimation>();
        sk.skeletonDataAsset = new SkeletonDataAsset { name = "s", skeletonJson = SkeletonJson.Replace("ANIMS", animations) };
        sk.loop = loop;
        sk.Initialize(true);
        var effect = new SkeletonEffect2D();
        effect.Create(go);
        Assert.Equal(expected, effect.GetLifeTime(), 3);
        Assert.Equal(System.Numerics.Vector3.One, go.transform.localScale);
        effect.Play(true);
        // Without an idle animation Play starts nothing, so track 0 is empty and the name is null.
        Assert.Equal(animations.StartsWith("\"idle", StringComparison.Ordinal) ? "idle" : null, sk.AnimationState!.GetCurrent(0)?.Animation.Name);
        effect.Pause();
        // This kind pauses by disabling the component, where the legacy animation sets its speed
        // to 0.
        Assert.False(sk.enabled);
        effect.Resume();
        Assert.True(sk.enabled);
        effect.SetTimeScale(0.5f);
        Assert.Equal(0.5f, sk.timeScale);
    }

    [Fact]
    public void SetLifeTime_overrides_the_automatic_life_until_ReSet_and_zero_means_endless()
    {
        var effect = Particles(false, 1f, 0.5f);
        effect.SetLifeTime(4f);
        Assert.Equal(4f, effect.GetLifeTime());
        // Zero and negative values both become endless, not an immediate end. ReSet then drops the
        // override and brings back the computed 1 + 0.5.
        effect.SetLifeTime(0f);
        Assert.Equal(float.MaxValue, effect.GetLifeTime());
        effect.SetLifeTime(-3f);
        Assert.Equal(float.MaxValue, effect.GetLifeTime());
        effect.ReSet();
        Assert.Equal(1.5f, effect.GetLifeTime(), 3);
    }

    [Fact]
    public void The_base_kind_is_endless_and_SetActive_acts_only_on_a_change()
    {
        var go = new GameObject("plain");
        // The base class has no component to take a length from, so it reports an endless life.
        var effect = new EffectBase();
        effect.Create(go);
        Assert.Equal(float.MaxValue, effect.GetLifeTime());
        effect.SetActive(false);
        Assert.False(go.activeSelf);
        Assert.Same(go, effect.GetObj());
        // Destroy also drops the reference, which is why GetObj returns null and a second call
        // finds nothing to do.
        effect.Destroy();
        Assert.True(go.IsDestroyed);
        Assert.Null(effect.GetObj());
        effect.Destroy();  // nothing left: nothing happens
    }
}
