/*
 * Checks an AudioChannel on its own against an engine source whose clip arrives some frames after
 * it is asked for. A test creates a channel under a root object, asks for a template, and sends
 * Play, Pause, Stop or Destroy before or after the clip lands. AudioHost supplies the frames:
 * Until waits for a load with game time frozen, while Seconds and Frames let clips run. The checks
 * compare the channel's own state with what the source is really doing, and with the loaders still
 * held by the resource manager.
 */
using GameLib;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Audio;

/// <summary>A channel over the sample's sound templates: requests made while the clip loads, the
/// one-template rule, cleaning, destroying and the failures.</summary>
public sealed class AudioChannelTests : IDisposable
{
    private const string ClickPath = "Assets/Prefabs/Sound/click.prefab";
    private const string BgmPath = "Assets/Prefabs/Sound/bgm_main.prefab";
    private readonly AudioHost _audio = new();
    private readonly GameObject _root = new("root");

    public void Dispose() => _audio.Dispose();

    /// <summary>
    /// The load is only started here, so the channel comes back with a template id but no clip yet.
    /// A test that needs the clip has to run frames until Source.clip is set.
    /// </summary>
    private AudioChannel NewChannel(string path)
    {
        var c = new AudioChannel("SoundChannel", _root.transform);
        c.LoadSource(path);
        return c;
    }

    [Fact]
    public void A_channel_is_its_own_object_under_the_root_with_a_quiet_source()
    {
        var c = new AudioChannel("SoundChannel", _root.transform);
        Assert.Same(_root.transform, c.gameObject!.transform.parent);
        Assert.False(c.Source!.playOnAwake);
        Assert.True(c.gameObject.KeepAcrossLoads);
        Assert.True(c.IsEmpty());
        Assert.Equal(AudioState.None, c.GetState());
    }

    [Fact]
    public void Pause_before_the_clip_arrives_holds_it_until_UnPause()
    {
        var c = NewChannel(BgmPath);
        c.Play();
        c.Pause();
        _audio.Until(() => c.Source!.clip != null);
        Assert.Equal("assets/sounds/bgm_main.wav", c.Source!.clip!.name);
        // The clip has landed but the earlier Pause still holds it, and a paused channel does not
        // count as done, so an owner that recycles done channels would keep it.
        Assert.False(c.Source.isPlaying);
        Assert.False(c.IsDone());
        c.UnPause();
        Assert.True(c.Source.isPlaying);
        Assert.Equal(AudioState.Play, c.GetState());
        c.UnPause();  // not paused: nothing
        Assert.True(c.Source.isPlaying);
    }

    [Fact]
    public void Stop_before_the_clip_arrives_is_done_at_once_and_the_clip_lands_stopped()
    {
        var c = NewChannel(ClickPath);
        c.Play();
        c.Stop();
        // Done follows from the requested state and does not wait for the load. The clip that
        // lands later must not start the source again.
        Assert.True(c.IsDone());
        _audio.Until(() => c.Source!.clip != null);
        Assert.False(c.Source!.isPlaying);
        Assert.True(c.IsDone());
    }

    [Fact]
    public void A_clip_that_ends_makes_a_playing_channel_done()
    {
        var c = NewChannel(ClickPath);
        c.Play();
        Assert.False(c.IsDone());  // no clip yet
        _audio.Until(() => c.Source!.clip != null);
        Assert.True(c.Source!.isPlaying);
        Assert.False(c.IsDone());
        // 0.2 s is 12 frames of 1/60 s, enough for the click to play out. Until froze the clock
        // before this, so none of the clip was used up while loading.
        _audio.Seconds(0.2);
        Assert.True(c.IsDone());
        // Play from a pause restarts through the source's play.
        c.Pause();
        c.Play();
        Assert.True(c.Source.isPlaying);
    }

    [Fact]
    public void One_template_at_a_time_until_the_channel_is_cleaned()
    {
        var c = NewChannel(ClickPath);
        int first = c.ResId;
        // The channel already holds the click template, so this request is ignored: the id stays
        // the same, no second loader appears, and the clip that arrives is still the click.
        c.LoadSource(BgmPath);
        Assert.Equal(first, c.ResId);
        Assert.Single(Res.s_AssetLoaders);
        _audio.Until(() => c.Source!.clip != null);
        Assert.Equal("assets/sounds/click.wav", c.Source!.clip!.name);

        c.CleanSource();
        Assert.True(c.IsEmpty());
        // -1 is the id of a channel without a template. Cleaning also gives the loader back, which
        // is what allows the next LoadSource to take effect.
        Assert.Equal(-1, c.ResId);
        Assert.Null(c.Source.clip);
        Assert.Empty(Res.s_AssetLoaders);

        c.LoadSource(BgmPath);
        c.Play();
        _audio.Until(() => c.Source.clip != null);
        Assert.Equal("assets/sounds/bgm_main.wav", c.Source.clip!.name);
        Assert.True(c.Source.isPlaying);
    }

    [Fact]
    public void Destroy_ends_the_channel_for_good_and_a_late_load_is_dropped()
    {
        var c = NewChannel(ClickPath);
        c.Play();
        var go = c.gameObject!;
        c.isValid = false;  // assigning changes nothing
        Assert.True(c.isValid);
        c.Destroy();
        Assert.False(c.isValid);
        Assert.False(EngineObject.IsAlive(go));
        Assert.Equal(AudioState.Destroyed, c.GetState());
        Assert.Empty(Res.s_AssetLoaders);
        c.Destroy();
        c.Play();
        Assert.Equal(AudioState.Destroyed, c.GetState());
        // The load was still under way when the channel was destroyed. Thirty frames give it time
        // to come in, and it must then be dropped without an error.
        _audio.Frames(30);
        Assert.Empty(_audio.Res.Errors);
    }

    [Fact]
    public void A_template_that_fails_to_load_leaves_a_playing_channel_never_done()
    {
        var c = NewChannel("Assets/Prefabs/Sound/nothing_here.prefab");
        c.Play();
        // The failure shows only as a logged line, so the test waits for that line. The channel
        // stays in its playing state without a clip, and only Stop makes it done.
        _audio.Until(() => _audio.Lines.Any(l => l.Text.StartsWith("AudioChannel LoadSource error:", StringComparison.Ordinal)));
        _audio.Frames(10);
        Assert.Null(c.Source!.clip);
        Assert.False(c.IsEmpty());
        Assert.False(c.IsDone());
        c.Stop();
        Assert.True(c.IsDone());
    }

    [Fact]
    public void LoadSourceById_loads_sets_up_and_plays_a_valid_row_and_reports_the_others()
    {
        var c = new AudioChannel("BgmChannel_0", _root.transform);
        // Id 99 has no row in the sound table, and the Invalid row exists with valid = 0. Both are
        // reported with their own message and leave the channel untouched.
        c.LoadSourceById(99);
        c.LoadSourceById(AudioHost.Invalid);
        Assert.True(_audio.Logged(LogType.Assert, "LoadSourceById: Unexist sound:99"));
        Assert.True(_audio.Logged(LogType.Assert, "LoadSourceById: invalid sound:" + AudioHost.Invalid));
        Assert.True(c.IsEmpty());
        Assert.Equal(AudioState.None, c.GetState());

        // Init is not called in this test, so the path pattern is set by hand. With the row's
        // assetname "bgm_main" it gives the same path as BgmPath.
        AudioManager.inst.SoundUrl = "Assets/Prefabs/Sound/{0}.prefab";
        c.LoadSourceById(AudioHost.Bgm);
        Assert.Equal(AudioHost.Bgm, c.CurId);
        Assert.True(c.Source!.loop);
        Assert.Equal(AudioState.Play, c.GetState());
        _audio.Until(() => c.Source.isPlaying);
    }
}
