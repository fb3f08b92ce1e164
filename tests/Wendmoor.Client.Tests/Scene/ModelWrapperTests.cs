/*
 * Steps a UI model wrapper through loading, playing, greying, material copying and fading, without
 * reading assets from disk. SkeletonTemplate builds a model in memory and Arrive hands it to
 * OnLoadFinish as a finished load. The tests then run host frames and read the wrapper's recorded
 * wishes, such as actionName and nextActionName, next to what track 0 of the skeleton really
 * plays. What is asked before the model arrives is kept and applied later, so the order of calls
 * around Arrive matters in each test.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;
using Wendmoor.Scripting;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>Animated models in UI wrappers on the headless engine with a virtual clock (ten frames
/// a second): actions, idle fallback, the queued action, grey-out, material copies and fading.</summary>
public sealed class ModelWrapperTests : IDisposable
{
    private const string Path = "assets/models/hero.prefab";

    private const string Json = """
        { "bones": [ { "name": "root" } ], "slots": [], "attachments": {},
          "animations": { "idle": { "duration": 1 }, "attack": { "duration": 0.5 }, "jump": { "duration": 0.3 } } }
        """;

    /// <summary>Lets the tests start a template load without a package disk.</summary>
    private sealed class TestModel : ModelWrapper
    {
        public void BeginLoad() => OnLoadPrefab(Path);
    }

    /// <summary>
    /// Field initialisers run in this order, so the host is in place before the model and the
    /// materials are made. Dispose goes the other way and ends the model first.
    /// </summary>
    private readonly TestWorld _host = new(0.1);
    private readonly TestModel _model = new();
    /// <summary>
    /// The two materials have different parts: this one belongs to the skeleton's atlas and is the
    /// key for material overrides, while the shared one sits on the MeshRenderer and carries the
    /// GRAYED keyword.
    /// </summary>
    private readonly Material _primary = new("Scene/Model");
    private readonly Material _shared = new("Scene/Model");

    public ModelWrapperTests() => UiRoot.inst.AddChild(_model);

    public void Dispose()
    {
        _model.Dispose();
        _host.Dispose();
    }

    private GameObject SkeletonTemplate()
    {
        var go = new GameObject("Hero");
        var skel = go.AddComponent<SkeletalAnimation>();
        skel.skeletonDataAsset = new SkeletonDataAsset
        {
            name = "hero", skeletonJson = Json,
            atlasAssets = new[] { new SkeletonAtlasAsset { materials = new[] { _primary } } },
        };
        // The asset is assigned after the component was added, so the skeleton has to be
        // initialised here before its animations can be played.
        skel.Initialize(true);
        go.AddComponent<MeshRenderer>().sharedMaterial = _shared;
        return go;
    }

    private void Arrive(GameObject template) => _model.OnLoadFinish(1, Path, template);

    /// <summary>
    /// Reads the entry now on track 0. With nothing playing there is no entry, so a test that
    /// expects silence must ask GetCurrent itself.
    /// </summary>
    private TrackEntry Track() => _model.skeleton!.AnimationState!.GetCurrent(0)!;

    private (string, bool) Playing() => (Track().Animation.Name, Track().Loop);

    [Fact]
    public void Actions_asked_while_loading_play_on_arrival_and_a_finished_action_falls_back_to_idle()
    {
        // The load has to begin before the wishes are stated, because starting one clears the
        // action, the loop flag and the queued action.
        _model.BeginLoad();
        _model.SetIdleName("idle");
        _model.Play("attack", false);
        _model.SetTimeScale(2);
        Assert.Equal(("attack", false), (_model.actionName, _model.loop));
        Arrive(SkeletonTemplate());
        Assert.False(_model.isLoadingPrefab);
        Assert.Equal(("attack", false), Playing());
        Assert.Equal(2f, _model.skeleton!.timeScale);

        var entry = Track();
        _model.Play("attack", false); // the same action and flag restarts nothing
        Assert.Same(entry, Track());

        _host.Frames(2); // 0.5 s of attack at double speed: 0.4 s in after two frames
        Assert.Equal(("attack", false), Playing());
        // Five frames at double speed make 1 s of animation time, well past the 0.5 s of attack,
        // so the looping idle has taken over.
        _host.Frames(3);
        Assert.Equal(("idle", true), Playing());
        Assert.Equal("idle", _model.actionName);
    }

    [Fact]
    public void PlayWait_starts_at_once_when_nothing_was_asked_and_otherwise_follows_the_current_action()
    {
        Arrive(SkeletonTemplate());
        _model.PlayWait("attack", false);
        Assert.Equal(("attack", false), Playing());
        _model.PlayWait("jump", true);
        Assert.Equal(("attack", false), Playing());
        Assert.Equal("jump", _model.nextActionName);
        // Five frames of 0.1 s do not get past the 0.5 s of attack; two more do. Then the queued
        // jump starts and its name is cleared from the queue.
        _host.Frames(5);
        Assert.Equal(("attack", false), Playing());
        _host.Frames(2);
        Assert.Equal(("jump", true), Playing());
        Assert.Equal("", _model.nextActionName);

        _model.Stop();
        Assert.Null(_model.skeleton!.AnimationState!.GetCurrent(0));
    }

    [Fact]
    public void A_new_load_clears_the_actions_and_an_unknown_action_is_logged_and_still_recorded()
    {
        Arrive(SkeletonTemplate());
        _model.Play("dance", true);
        Assert.Contains(_host.Errors, e => e.StartsWith($"ModelWrapper  Play dance fail ", StringComparison.Ordinal));
        // The name is recorded even though the skeleton has no such animation, so actionName tells
        // what was asked, not what plays.
        Assert.Equal(("dance", true), (_model.actionName, _model.loop));

        _model.PlayWait("jump", false);
        _model.BeginLoad();
        Assert.Equal(("", false, "", true), (_model.actionName, _model.loop, _model.nextActionName, _model.isLoadingPrefab));
    }

    [Fact]
    public void A_model_without_animation_is_reported_and_an_animator_in_a_child_plays_the_states()
    {
        // An object with neither skeleton nor animator is reported with its path, but Play still
        // records the action and does not throw.
        Arrive(new GameObject("Crate"));
        Assert.Contains(_host.Lines, l => l.Type == LogType.Assert && l.Text.Contains(Path, StringComparison.Ordinal));
        _model.Play("open", false);
        Assert.Equal("open", _model.actionName);

        var root = new GameObject("Golem");
        var child = new GameObject("Body");
        // The animator sits on a child, so the wrapper has to search below the root to find it.
        child.transform.SetParent(root.transform, false);
        var animator = child.AddComponent<Animator>();
        animator.states.Add(new AnimatorState("idle", null));
        animator.states.Add(new AnimatorState("walk", null));
        Arrive(root);
        Assert.NotNull(_model.animator);
        _model.Play("walk", true);
        Assert.True(_model.animator!.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        // Stop disables an Animator, whereas on a skeleton it empties track 0.
        _model.Stop();
        Assert.False(_model.animator.enabled);
    }

    [Fact]
    public void Grey_out_wanted_before_the_load_is_applied_in_the_first_frame_after_it()
    {
        // The keyword is switched on beforehand to make the load's reset visible: it is off right
        // after arrival and comes back only when a frame applies the remembered wish.
        _shared.EnableKeyword("GRAYED");
        _model.SetGrayed(true);
        Arrive(SkeletonTemplate());
        Assert.False(_shared.IsKeywordEnabled("GRAYED")); // the load switches it off first
        _host.Frames(1);
        Assert.True(_shared.IsKeywordEnabled("GRAYED"));
        _model.SetGrayed(false);
        _host.Frames(1);
        Assert.False(_shared.IsKeywordEnabled("GRAYED"));
    }

    [Fact]
    public void CopyMaterial_maps_the_atlas_material_to_an_own_copy_once_and_disposal_destroys_it()
    {
        Arrive(SkeletonTemplate());
        _model.CopyMaterial();
        // The second call must not add another copy; Assert.Single below would fail if it did.
        _model.CopyMaterial();
        var copy = Assert.Single(_model.copyMaterials);
        Assert.NotSame(_shared, copy);
        Assert.Equal("Scene/Model", copy.shader);
        Assert.Same(copy, _model.skeleton!.CustomMaterialOverride[_primary]);

        // The test class disposes the model again afterwards, so Dispose has to bear being called
        // twice.
        _model.Dispose();
        _host.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(_model.copyMaterials);
    }

    [Fact]
    public void A_tweened_alpha_waits_for_its_delay_then_fades_to_the_end_and_stays()
    {
        _model.TweenAlpha(1, 0, 0.5f, 0.2f); // no model yet: nothing to fade
        Arrive(SkeletonTemplate());
        var renderer = _model.meshRenderer!;
        // The alpha is read from the renderer's property block, not from the material, so a fade
        // leaves the shared material's colour alone.
        float Alpha()
        {
            var block = new MaterialPropertyBlock();
            renderer.GetPropertyBlock(block);
            return block.GetColor("_Color").a;
        }

        // The fade goes from 1 to 0 in 0.5 s after a delay of 0.2 s. At time t the alpha is 1 - (t
        // - 0.2) / 0.5, which gives 0.8 at 0.3 and 0 at 0.7.
        _model.TweenAlpha(1, 0, 0.5f, 0.2f);
        Assert.Equal(1f, Alpha());
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            _host.Frames(1);
            seen.Add(Alpha());
        }
        // Frames see time 0, 0.1, ... before stepping it: 0.2 is not past the delay, 0.3 is.
        Assert.Equal(new[] { 1f, 1f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f, 0f }, seen.Select(a => MathF.Round(a, 3)));
        // The fade has stopped by now, so the alpha set next is not overwritten by it.
        Assert.True(_model.gameObject!.GetComponent<ModelAlpha>()!.stopped);

        _model.SetAlpha(0.5f);
        Assert.Equal(0.5f, Alpha());
    }

    [Fact]
    public void Scripts_drive_a_model_through_the_class_view()
    {
        using var env = new LuaEnv();
        ScriptBindings.Install(env);
        // The script makes the wrapper and keeps it in a global, so that the test and the later
        // script lines work on the same object. It is not the fixture's model, hence the separate
        // Dispose at the end.
        env.DoString("model = GameLib.ModelWrapper()", "make");
        var model = Assert.IsType<ModelWrapper>(env.GetGlobal("model"));
        try
        {
            model.OnLoadFinish(1, Path, SkeletonTemplate());
            env.DoString("""
                model:SetIdleName("idle")
                model:Play("attack", false)
                model:PlayWait("jump", true)
                model:SetGrayed(true)
                model:SetTimeScale(0.5)
                model:TweenAlpha(1, 0, 0.5, 0)
                """, "drive");
            // No frame has run since the script, so attack still plays, jump is only queued and
            // the fade is still under way.
            var track = model.skeleton!.AnimationState!.GetCurrent(0)!;
            Assert.Equal(("attack", false), (track.Animation.Name, track.Loop));
            Assert.Equal(("jump", true, 0.5f, true), (model.nextActionName, model.nextLoop, model.timeScale, model.grayed));
            Assert.False(model.gameObject!.GetComponent<ModelAlpha>()!.stopped);
        }
        finally { model.Dispose(); }
    }
}
