/*
 * Exercises the effect manager on a fixture whose templates arrive only when a test delivers them,
 * so the time between a play and its instance can be examined. PlayEffect returns a uid, Deliver
 * supplies the instance, and from then on the uid drives the effect until it ends. Ended effects
 * go to a pool shared by later plays of the same template, which get their instance at once. Tests
 * advance the clock by frames or seconds, and it is during those steps that the manager ends
 * auto-destroy effects.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using F = Wendmoor.Client.Tests.Effects.EffectFixture;

namespace Wendmoor.Client.Tests.Effects;

/// <summary>The effect manager over the fixture's table: uids, parking and reuse, the life-time
/// pass, paths, the 2D wrappers and the failures.</summary>
public sealed class EffectManagerTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so uids and the pool start afresh; the name
    /// "EffectGComponent1" expected further down relies on that.
    /// </summary>
    private readonly F _fx = new();

    public void Dispose() => _fx.Dispose();

    private EffectManager M => _fx.Manager;

    /// <summary>
    /// Plays an effect and delivers its template straight away, for tests that need a live
    /// instance. Auto-destroy is the default here, so a test that ends the effect itself passes
    /// false.
    /// </summary>
    private int PlayDelivered(uint id, bool autoDestroy = true)
    {
        int uid = M.PlayEffect(id, autoDestroy);
        _fx.Deliver(uid);
        return uid;
    }

    [Fact]
    public void An_unknown_id_asserts_and_gives_no_uid_or_an_empty_component()
    {
        // Uid 0 means that nothing was played. The 2D call still returns a component, with uid 0
        // and nothing wrapped, so callers get no null.
        Assert.Equal(0, M.PlayEffect(99u, true));
        Assert.True(_fx.Logged(LogType.Assert, "PlayEffectById Unexist effect:99"));
        var c = M.Play2DEffect(99u, true, false);
        Assert.Equal(0, c.effectUid);
        Assert.Null(c.goWrapper.wrapTarget);
        Assert.Empty(M.uid2EffectItemDict);
        Assert.Empty(M.uid2Effect2DItem);
    }

    [Fact]
    public void Ended_effects_are_parked_and_the_next_plays_of_the_template_reuse_them()
    {
        // Both are live at the same time, so the second play cannot reuse the first instance.
        int a = PlayDelivered(F.Burst, false), b = PlayDelivered(F.Burst, false);
        Assert.NotEqual(a, b);
        var objA = _fx.Item(a).effect!.GetObj()!;
        var objB = _fx.Item(b).effect!.GetObj()!;
        Assert.NotSame(objA, objB);
        M.SetEffectLocalScale(a, new Vector3(3, 3, 3));
        M.DestroyEffect(a);
        M.DestroyEffect(b);
        // The pool count below stays at 2, which shows that a repeated end does not park the
        // instance twice.
        M.DestroyEffect(b);  // already ended: nothing
        Assert.Equal(2, M.pool.curCnt);
        Assert.False(objA.activeSelf);
        // A parked instance is inactive and hangs under the manager's own transform.
        Assert.Same(M.transform, objA.transform.parent);

        EffectBase? called = null;
        // No Deliver follows these two plays: the instances come from the pool. They leave in the
        // order they were parked, objA for c and then objB for d.
        int c = M.PlayEffect(F.Burst, (_, e) => called = e, false);
        int d = M.PlayEffect(F.Burst, false);
        // Pooled: the instance is there at once, active, reset, playing, and the callback ran at once.
        Assert.Same(objA, _fx.Item(c).effect!.GetObj());
        Assert.Same(objB, _fx.Item(d).effect!.GetObj());
        Assert.Same(_fx.Item(c).effect, called);
        Assert.True(objA.activeSelf);
        // The scale of 3 set through uid a does not leak into the next use.
        Assert.Equal(Vector3.One, objA.transform.localScale);
        Assert.Equal(EffectState.Play, _fx.Item(c).state);
        Assert.Equal(0, M.pool.curCnt);
    }

    [Fact]
    public void The_life_time_pass_ends_auto_destroy_effects_and_never_endless_or_kept_ones()
    {
        int once = PlayDelivered(F.Burst);              // lives 1 s
        int endless = PlayDelivered(F.Loop);            // looping particles
        int kept = PlayDelivered(F.Burst, autoDestroy: false);
        Assert.Equal(1f, M.GetLifeTime(once), 3);
        Assert.Equal(float.MaxValue, M.GetLifeTime(endless));
        // The burst lives 1 s: it is still there at 0.9 s and gone at 1.1 s, while the looping and
        // the kept effect outlast both steps.
        _fx.Seconds(0.9);
        Assert.True(M.uid2EffectItemDict.ContainsKey(once));
        _fx.Seconds(0.2);
        Assert.False(M.uid2EffectItemDict.ContainsKey(once));
        Assert.True(M.uid2EffectItemDict.ContainsKey(endless));
        Assert.True(M.uid2EffectItemDict.ContainsKey(kept));
        // An ended uid reports a life time of 0 and does not throw; the one parked instance is the
        // burst.
        Assert.Equal(0f, M.GetLifeTime(once));
        Assert.Equal(1, M.pool.curCnt);
    }

    [Fact]
    public void A_paused_effect_still_ends_at_its_die_time_and_resume_pushes_it_back_by_the_pause()
    {
        int paused = PlayDelivered(F.Clip);   // lives 2 s
        int resumed = PlayDelivered(F.Clip);
        _fx.Seconds(0.5);
        M.PauseEffect(paused);
        M.PauseEffect(resumed);
        _fx.Seconds(1.0);
        M.ResumeEffect(resumed);              // 1 s of pause: now ends about 3 s after the play
        // The clock now stands at 2.1 s, past the 2 s die time of the paused effect but short of
        // the 3 s of the resumed one. The last step brings it to 3.1 s, which ends that one too.
        _fx.Seconds(0.6);
        Assert.False(M.uid2EffectItemDict.ContainsKey(paused));
        Assert.True(M.uid2EffectItemDict.ContainsKey(resumed));
        _fx.Seconds(1.0);
        Assert.False(M.uid2EffectItemDict.ContainsKey(resumed));
    }

    [Fact]
    public void Settings_before_the_instance_apply_to_it_except_position_and_rotation()
    {
        var parent = new GameObject("parent").transform;
        int uid = M.PlayEffect(F.Clip, false);
        // Every value set here differs from what a new object has, so the assertions can tell a
        // setting that was kept from one that was dropped.
        M.SetEffectParent(uid, parent);
        M.SetEffectLayer(uid, 5);
        M.SetEffectOrderInLayer(uid, 7);
        M.SetEffectLocalScale(uid, new Vector3(2, 2, 2));
        M.SetEffectLocalPositionV3(uid, new Vector3(9, 9, 9));
        M.SetEffectRotation(uid, new Vector3(0, 90, 0));
        Assert.False(M.ShowEffect(uid));      // not loaded yet
        _fx.Deliver(uid);
        var obj = _fx.Item(uid).effect!.GetObj()!;
        Assert.Same(parent, obj.transform.parent);
        Assert.Equal(5, obj.layer);
        Assert.Equal(new Vector3(2, 2, 2), obj.transform.localScale);
        // Position and rotation set before the instance exists are lost, so a caller has to set
        // them after loading.
        Assert.Equal(Vector3.Zero, obj.transform.localPosition);
        Assert.Equal(Quaternion.Identity, obj.transform.localRotation);
        Assert.True(M.HideEffect(uid));
        Assert.False(obj.activeSelf);
        Assert.True(M.ShowEffect(uid));
        Assert.True(obj.activeSelf);
    }

    [Fact]
    public void An_item_paused_while_loading_ends_at_the_next_pass_and_one_destroyed_never_instantiates()
    {
        int paused = M.PlayEffect(F.Clip, true);
        M.PauseEffect(paused);
        // The item is taken while its uid is still live, because the uid is gone from the
        // dictionary once the effect ends.
        var item = _fx.Item(paused);
        _fx.Frames(2);
        Assert.True(M.uid2EffectItemDict.ContainsKey(paused));   // no instance: no die time
        _fx.Deliver(item);
        // Pausing before the instance existed leaves the end time at 0, which is already past, so
        // one more frame ends the effect.
        Assert.Equal(0f, item.endTime);
        _fx.Frames(1);
        Assert.False(M.uid2EffectItemDict.ContainsKey(paused));

        int gone = M.PlayEffect(F.Burst, true);  // nothing parked under this path: a fresh load
        var goneItem = _fx.Item(gone);
        M.DestroyEffect(gone);
        Assert.Equal(EffectState.Destroyed, goneItem.state);
        // The template arrives after the effect was ended; the item must ignore it, or an instance
        // without an owner would remain.
        _fx.Deliver(goneItem);
        Assert.Null(goneItem.effect);
    }

    [Fact]
    public void A_template_still_loading_keeps_even_an_auto_destroy_effect_live_until_ended()
    {
        int uid = M.PlayEffect(F.Clip, true);
        var item = _fx.Item(uid);
        Assert.True(item.isLoaded);
        // Far longer than the clip's 2 s, which shows that time spent loading does not count
        // towards the life time.
        _fx.Seconds(30);
        Assert.Same(item, _fx.Item(uid));
        // Without an instance the two queries differ: the item's die time is endless, while the
        // manager reports a life time of 0.
        Assert.Equal(float.MaxValue, item.GetDieTime());
        Assert.Equal(0f, M.GetLifeTime(uid));
        M.DestroyEffect(uid);
        Assert.Equal(EffectState.Destroyed, item.state);
        Assert.False(item.isLoaded);      // the load was released
        Assert.Equal(0, M.pool.curCnt);
    }

    [Fact]
    public void An_instance_destroyed_behind_the_manager_is_reported_when_the_effect_ends()
    {
        int uid = PlayDelivered(F.Clip, false);
        // Destroys the game object directly, so the manager has nothing left to park: it logs an
        // error and the pool stays empty.
        EngineObject.DestroyImmediate(_fx.Item(uid).effect!.GetObj());
        M.DestroyEffect(uid);
        Assert.True(_fx.Logged(LogType.Error, "EffectManager push null to pool!!! Assets/Effects/clip.prefab"));
        Assert.Equal(0, M.pool.curCnt);
    }

    [Theory]
    [InlineData(null, "", "Assets/Effects/burst.prefab")]
    [InlineData(null, "_hd", "Assets/Effects/burst_hd.prefab")]
    [InlineData("Lang/", "_hd", "Lang/Assets/Effects/burst_hd.prefab")]
    [InlineData("Lang/", "", "Lang/Assets/Effects/burst.prefab")]
    public void The_path_hook_runs_first_and_the_append_name_goes_before_the_extension(string? prefix, string append, string expected)
    {
        // The hook has to be set before the play, since the item's path is fixed from it. With
        // "Lang/" and "_hd", "Assets/Effects/burst.prefab" becomes
        // "Lang/Assets/Effects/burst_hd.prefab".
        if (prefix != null) EffectManager.MapEffectPath = p => prefix + p;
        M.SetEffectAppendName(append);
        int uid = M.PlayEffect(F.Burst, false);
        Assert.Equal(expected, _fx.Item(uid).resPath);
        // The hook is static and would otherwise prefix the path checked below and carry over into
        // later tests.
        EffectManager.MapEffectPath = null;
        M.SetEffectAppendName("_hd");
        Assert.Equal("effect_hd", M.EffectPath("effect"));  // no extension: the name goes at the end
    }

    [Fact]
    public void A_2D_effect_is_wrapped_into_its_component_and_disposing_the_component_ends_it()
    {
        EffectGComponent? finished = null;
        // The last two arguments are auto-destroy, here off, and cloning of the material, here on.
        // The number in the component's name is the effect's uid.
        var c = M.Play2DEffect(F.Clip, g => finished = g, false, true);
        Assert.Equal("EffectGComponent1", c.name);
        Assert.Equal(("EasyWrapperGraph", "EasyWrapperGoWrapper"), (c.graph.name, c.goWrapper.name));
        Assert.Empty(M.uid2Effect2DItem);      // not auto-destroyed: not registered
        _fx.Deliver(c.effectUid);
        Assert.Same(c, finished);
        var obj = c.goWrapper.wrapTarget!;
        Assert.Equal(EasyWrapper.defaultScale, obj.transform.localScale);
        Assert.True(c.goWrapper.cloneMaterial);
        c.Dispose();
        // The second Dispose must do nothing: the pool holds one instance afterwards, not two.
        c.Dispose();
        Assert.Empty(M.uid2EffectItemDict);
        Assert.Null(c.goWrapper.wrapTarget);
        Assert.Equal(1, M.pool.curCnt);
        c.Replay();
        Assert.True(_fx.Logged(LogType.Assert, "EffectGComponent.Replay error: already disposing, check if set to autoDestroy"));

        // The parked instance comes back at scale 1, wrapped again at once.
        var again = M.Play2DEffect(F.Clip, true, false);
        Assert.Same(obj, again.goWrapper.wrapTarget);
        Assert.Single(M.uid2Effect2DItem);
        // Ending works in the other direction too: destroying by uid disposes the component and
        // removes its registration.
        M.DestroyEffect(again.effectUid);
        Assert.True(again.isDisposed);
        Assert.Empty(M.uid2Effect2DItem);
    }

    [Fact]
    public void The_pool_size_and_clear_and_the_info_lines()
    {
        int a = PlayDelivered(F.Clip, false);
        // The limit is read when an effect ends, so it also applies to one that is already
        // playing.
        M.SetPoolMaxItemCount(0);
        var obj = _fx.Item(a).effect!.GetObj()!;
        M.DestroyEffect(a);               // the pool is off: destroyed
        Assert.True(obj.IsDestroyed);
        M.SetPoolMaxItemCount(20);
        int b = PlayDelivered(F.Clip, false);
        // This second effect stays live, so the info lines count one live item and one parked one.
        PlayDelivered(F.Clip, false);
        M.DestroyEffect(b);
        M.PrintInfo();
        Assert.True(_fx.Logged(LogType.Log, "EffectManager uid2EffectItemDict:1"));
        Assert.True(_fx.Logged(LogType.Log, "EffectManager uid2Effect2DItem:0"));
        Assert.True(_fx.Logged(LogType.Log, "EffectManager pool:1"));
        M.ClearEffectPool();
        Assert.Equal(0, M.pool.GetCnt());
    }
}
