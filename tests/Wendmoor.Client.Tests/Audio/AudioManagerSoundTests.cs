/*
 * Follows ordinary and Spe sounds from the play call to the pool. A play returns a uid, and the
 * channel stays in uid2SoundChannel or uid2SoundSpeChannel under it until a per-frame pass finds
 * the channel done and moves it to the pool, where a later play of the same sound id can take it.
 * Stopping a sound therefore frees its channel only on the next frame, which is why tests run a
 * frame after StopSound. Init must come before any play, and the constructor calls it.
 */
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Audio;

/// <summary>Ordinary and Spe sounds through the manager: uids, volumes, recycling into the pool
/// and reuse, looping and paused sounds, Init and Destroy.</summary>
public sealed class AudioManagerSoundTests : IDisposable
{
    private readonly AudioHost _audio = new();
    private readonly AudioManager _m = AudioManager.inst;

    public AudioManagerSoundTests() => _m.Init();

    public void Dispose() => _audio.Dispose();

    /// <summary>
    /// Looks among the ordinary sounds first, then the Spe ones. Both draw uids from one counter,
    /// so a uid cannot mean two channels. A uid that has ended throws KeyNotFoundException.
    /// </summary>
    private AudioChannel Running(int uid) => (AudioChannel)(_m.uid2SoundChannel.TryGetValue(uid, out var c) ? c : _m.uid2SoundSpeChannel[uid]);

    [Fact]
    public void Init_makes_two_music_channels_and_the_pool_once()
    {
        var go = GameObject.Find("AudioManager")!;
        Assert.Same(go, _m.gameObject);
        Assert.True(go.KeepAcrossLoads);
        Assert.Equal("Assets/Prefabs/Sound/{0}.prefab", _m.SoundUrl);
        var channels = _m.bgmChannels.ToArray();
        // A second Init must keep the channels and the pool that exist, or running music would
        // lose its channel.
        _m.Init();
        Assert.Equal(channels, _m.bgmChannels);
        Assert.Equal(new[] { "BgmChannel_0", "BgmChannel_1" }, channels.Select(c => ((AudioChannel)c).gameObject!.name));
        Assert.All(channels, c => Assert.Same(go.transform, ((AudioChannel)c).gameObject!.transform.parent));
        Assert.Equal(("SoundPool", 16, 0, 10f), (_m.pool!.name, _m.pool.maxItemCnt, _m.pool.maxCacheCnt, _m.pool.itemSurviveTime));
    }

    [Fact]
    public void Plays_that_start_nothing_return_0()
    {
        _m.SoundVol = 0;
        // At volume 0 the sound is skipped altogether: 0 comes back and audioUid does not advance,
        // so 0 can stand for "nothing started".
        Assert.Equal(0, _m.PlaySound(AudioHost.Click));
        Assert.Equal(0, _m.audioUid);
        _m.SoundVol = 1;
        _audio.Frames(2);
        Assert.Empty(_m.uid2SoundChannel);  // the skipped sound does not start later

        Assert.Equal(0, _m.PlaySound(77));
        Assert.Equal(0, _m.PlaySoundSpe(78));
        Assert.Equal(0, _m.PlaySound(AudioHost.Invalid));
        Assert.Equal(0, _m.PlaySoundSpe(AudioHost.Invalid));
        Assert.True(_audio.Logged(LogType.Assert, "PlaySoundById Unexist sound:77"));
        Assert.True(_audio.Logged(LogType.Assert, "PlaySoundSpe Unexist sound:78"));
        // The two asserts come from the unknown ids 77 and 78. The rows with valid = 0 are refused
        // without an assert line.
        Assert.Equal(2, _audio.Lines.Count(l => l.Type == LogType.Assert));
        Assert.Equal(0, _m.audioUid);
    }

    [Fact]
    public void Finished_sounds_wait_in_the_pool_and_are_reused_oldest_first()
    {
        int u1 = _m.PlaySound(AudioHost.Click);
        int u2 = _m.PlaySoundSpe(AudioHost.Click);
        int u3 = _m.PlaySound(AudioHost.Click);
        Assert.Equal((1, 2, 3), (u1, u2, u3));
        var first = Running(u1);
        var second = Running(u3);
        Assert.NotSame(first, second);
        Assert.Equal("SoundChannel", first.gameObject!.name);
        Assert.Equal("SoundSpeChannel", Running(u2).gameObject!.name);
        // Until holds game time still, so no click can end while another is still loading, and all
        // three are playing at the same moment.
        _audio.Until(() => first.Source!.isPlaying && second.Source!.isPlaying && Running(u2).Source!.isPlaying);
        int loads = GameLib.ResManager.ResManager.s_AssetLoaders.Count;

        _audio.Seconds(0.2);  // the clicks end; the uids go the next frame
        Assert.Empty(_m.uid2SoundChannel);
        Assert.Empty(_m.uid2SoundSpeChannel);
        // Ordinary and Spe channels go into the same pool, hence three.
        Assert.Equal(3, _m.pool!.GetCnt());
        _m.StopSound(u1);     // an ended uid is ignored
        _m.PauseSoundSpe(u2);

        int u4 = _m.PlaySound(AudioHost.Click);
        int u5 = _m.PlaySound(AudioHost.Click);
        // The channel of u1 is handed out first and that of u3 second, which leaves one of the
        // three in the pool, the former Spe channel.
        Assert.Same(first, Running(u4));
        Assert.Same(second, Running(u5));
        Assert.Equal((u4, u5), (first.CurUid, second.CurUid));
        Assert.True(first.Source!.isPlaying);  // the clip is still loaded: no new load
        Assert.Equal(loads, GameLib.ResManager.ResManager.s_AssetLoaders.Count);
        Assert.Equal(1, _m.pool.GetCnt());
    }

    [Fact]
    public void A_looping_sound_ends_only_by_StopSound_and_a_paused_sound_keeps_its_uid()
    {
        int loop = _m.PlaySound(AudioHost.Bgm);
        int click = _m.PlaySoundSpe(AudioHost.Click);
        _m.PauseSoundSpe(click);
        _audio.Until(() => Running(loop).Source!.isPlaying && Running(click).Source!.clip != null);
        // Nine seconds are 540 frames. The loop is still playing, and the click, paused before its
        // clip arrived, is not done and so keeps its uid.
        _audio.Seconds(9);  // past the end of both clips
        Assert.True(Running(loop).Source!.isPlaying);
        Assert.False(Running(click).Source!.isPlaying);
        _m.UnPauseSoundSpe(click);
        Assert.True(Running(click).Source!.isPlaying);

        var channel = Running(loop);
        _m.StopSound(loop);
        Assert.False(channel.Source!.isPlaying);
        // StopSound silences the source at once, but the uid leaves the table only in this frame's
        // pass, which puts the channel in the pool under its sound id.
        _audio.Frames(1);
        Assert.False(_m.uid2SoundChannel.ContainsKey(loop));
        Assert.True(_m.pool!.TryGet(AudioHost.Bgm, out var pooled));
        Assert.Same(channel, pooled);
    }

    [Fact]
    public void Volumes_apply_to_their_own_class_of_sound()
    {
        int a = _m.PlaySound(AudioHost.Click);
        int s1 = _m.PlaySoundSpe(AudioHost.Bgm);
        int s2 = _m.PlaySoundSpe(AudioHost.Bgm);
        _m.SoundVol = 0.5f;
        _m.SoundSpeVol = 0.25f;
        _m.MusicVol = 0.75f;
        // This changes one running sound. The class volume stays 0.25, and the unknown uid 999
        // below is ignored.
        _m.SetSoundSpeVol(s2, 0.1f);
        _m.SetSoundSpeVol(999, 0.9f);
        Assert.Equal(0.5f, Running(a).Source!.volume);
        Assert.Equal(0.25f, Running(s1).Source!.volume);
        Assert.Equal(0.1f, Running(s2).Source!.volume);
        Assert.Equal(0.25f, _m.SoundSpeVol);
        Assert.All(_m.bgmChannels, c => Assert.Equal(0.75f, ((AudioChannel)c).Source!.volume));
        // A Spe sound started now takes the class volume of 0.25, not the 0.1 set for s2 alone.
        Assert.Equal(0.25f, Running(_m.PlaySoundSpe(AudioHost.Click)).Source!.volume);
    }

    [Fact]
    public void The_pool_expires_a_channel_that_waited_its_survive_time()
    {
        int uid = _m.PlaySound(AudioHost.Click);
        var channel = Running(uid);
        _m.StopSound(uid);
        _audio.Frames(1);
        Assert.Equal(1, _m.pool!.GetCnt());
        // 9.9 s is just short of the pool's survive time of 10 s. The further 1.2 s leads to about
        // 11.1 s, which leaves room for the pool's next timed sweep to come round.
        _audio.Seconds(9.9);
        Assert.True(channel.isValid);
        _audio.Seconds(1.2);
        Assert.False(channel.isValid);
        Assert.Equal(0, _m.pool.GetCnt());
        Assert.Empty(GameLib.ResManager.ResManager.s_AssetLoaders);  // its template was given back
    }

    [Fact]
    public void A_pool_set_to_0_destroys_every_finished_channel()
    {
        var before = new AudioManager();  // a second, never-initialised manager ignores the setting
        before.SetPoolMaxItemCount(3);
        Assert.Null(before.pool);
        // With no room in the pool, a finished channel is destroyed in the frame pass, so the next
        // play of the same sound has to build a new one.
        _m.SetPoolMaxItemCount(0);
        int uid = _m.PlaySound(AudioHost.Click);
        var channel = Running(uid);
        _m.StopSound(uid);
        _audio.Frames(1);
        Assert.False(channel.isValid);
        Assert.Equal(0, _m.pool!.GetCnt());
        Assert.NotSame(channel, Running(_m.PlaySound(AudioHost.Click)));
    }

    [Fact]
    public void Destroy_and_Init_give_fresh_music_channels_and_leave_Spe_sounds_playing()
    {
        int plain = _m.PlaySound(AudioHost.Bgm);
        int spe = _m.PlaySoundSpe(AudioHost.Click);
        var plainChannel = Running(plain);
        var speChannel = Running(spe);
        // Played and stopped at once, so that after one frame the pool holds a channel and Destroy
        // can be checked against running, pooled and music channels alike.
        _m.StopSound(_m.PlaySound(AudioHost.Click));
        _audio.Frames(1);
        var pooled = _m.pool!.pool[AudioHost.Click][0];
        var music = _m.bgmChannels.ToArray();

        _m.Destroy();
        Assert.Empty(_m.bgmChannels);
        Assert.Empty(_m.uid2SoundChannel);
        Assert.False(plainChannel.isValid);
        Assert.False(pooled.isValid);
        Assert.All(music, c => Assert.False(c.isValid));
        Assert.Equal(0, _m.pool.GetCnt());
        // Destroy leaves the Spe table alone, so this sound keeps loading and later finishes under
        // the manager that Init set up again.
        Assert.True(speChannel.isValid);

        _m.Init();
        Assert.Equal(2, _m.bgmChannels.Count);
        Assert.DoesNotContain(_m.bgmChannels, c => music.Contains(c));
        Assert.Equal(new[] { "BgmChannel_0", "BgmChannel_1" }, _m.bgmChannels.Select(c => ((AudioChannel)c).gameObject!.name));
        _audio.Until(() => speChannel.Source!.isPlaying);
        _audio.Seconds(0.2);
        Assert.Empty(_m.uid2SoundSpeChannel);  // recycled as usual
        // Destroy had emptied the pool, so the one channel in it is the Spe sound that has just
        // ended.
        Assert.Equal(1, _m.pool.GetCnt());
    }

    [Fact]
    public void The_per_frame_pass_allocates_nothing_while_sounds_run_and_end()
    {
        // The uids are 1 to 8 here, odd ones Bgm and even ones Click, and 9 to 12 for the Spe
        // sounds below. The stops further down, 1, 3 and 9, thus all hit Bgm channels.
        for (int i = 0; i < 8; i++) _m.PlaySound(i % 2 == 0 ? AudioHost.Bgm : AudioHost.Click);
        for (int i = 0; i < 4; i++) _m.PlaySoundSpe(AudioHost.Bgm);
        _m.StopSound(1);
        _m.FramePass();       // the pool's first list for this id is made here
        // Takes the pooled channel out again but leaves the list for Bgm in place, so the measured
        // pass can add to it without making a new one.
        _m.PlaySound(AudioHost.Bgm);
        _m.StopSound(3);
        _m.StopSoundSpe(9);
        // Makes the pool's sweep due at once, so that its cost falls inside the measured span.
        _m.pool!.nextGCTime = float.MinValue;
        // Counts this thread's allocations only, so template loads on worker threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _m.FramePass();  // recycles two channels and sweeps the pool
        _m.FramePass();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the measured passes did real work: the channels of uids 3 and 9 were
        // recycled.
        Assert.Equal(2, _m.pool.GetCnt());
    }

    [Fact]
    public void PrintInfo_counts_sounds_channels_and_pool()
    {
        _m.PlaySound(AudioHost.Bgm);
        _m.PlaySoundSpe(AudioHost.Bgm);
        _m.PlaySoundSpe(AudioHost.Bgm);
        _m.PrintInfo();
        var info = _audio.Lines.Where(l => l.Type == LogType.Log && l.Text.StartsWith("AudioManager ", StringComparison.Ordinal)).Select(l => l.Text);
        Assert.Equal(new[]
        {
            "AudioManager uid2SoundChannel:1", "AudioManager uid2SoundSpeChannel:2", "AudioManager bgmChannels:2", "AudioManager pool:0",
        }, info);
    }
}
