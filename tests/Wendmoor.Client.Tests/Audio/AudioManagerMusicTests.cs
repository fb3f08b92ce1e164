/*
 * Checks how AudioManager moves between its two music channels. PlayMusic makes the other channel
 * current at once and fades the volumes across over half a second, 30 frames, with
 * switchingChannelIdx naming the channel that fades in, or -1 when no fade runs. A request made
 * during a fade is parked in a channel's NextId and taken up when that fade ends. The tests count
 * frames to look just before, at and after these points, and use Until where a clip still has to
 * load.
 */
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Audio;

/// <summary>Music through the manager: the cross-fade frame by frame (1/60 s frames of game
/// time), the current music asked for again, changes during a fade, and Destroy during a fade.</summary>
public sealed class AudioManagerMusicTests : IDisposable
{
    private readonly AudioHost _audio = new();
    private readonly AudioManager _m = AudioManager.inst;

    /// <summary>
    /// Field initialisers run before this body, so the host, its resource index and the sound table
    /// are in place when Init makes the channels.
    /// </summary>
    public AudioManagerMusicTests() => _m.Init();

    public void Dispose() => _audio.Dispose();

    private AudioChannel Ch(int i) => (AudioChannel)_m.bgmChannels[i];

    private AudioChannel Current => (AudioChannel)_m.GetCurMusicChannel();

    /// <summary>
    /// Plays a music and returns once its fade is over and its clip is heard: 0.6 s is 36 frames,
    /// past the 30 of a fade. On a fresh manager the music ends up on channel 1.
    /// </summary>
    private void Settle(int id)
    {
        _m.PlayMusic(id);
        _audio.Seconds(0.6);
        _audio.Until(() => Current.Source!.isPlaying);
    }

    [Fact]
    public void The_first_music_fades_in_over_half_a_second()
    {
        _m.MusicVol = 0.8f;
        _m.PlayMusic(AudioHost.Bgm);
        Assert.Same(Ch(1), Current);
        // The new music is already CurId on channel 1, NextId 0 means nothing is parked there, and
        // 1 is the channel fading in.
        Assert.Equal((AudioHost.Bgm, 0, 1), (Ch(1).CurId, Ch(1).NextId, _m.switchingChannelIdx));
        Assert.Equal((0.8f, 0f), (Ch(0).Source!.volume, Ch(1).Source!.volume));
        Assert.True(Ch(1).Source!.loop);
        // 15 frames are 0.25 s, half of the fade, so both channels stand at half of the 0.8 music
        // volume: 0.4.
        _audio.Frames(15);
        Assert.Equal(0.4f, Ch(1).Source!.volume, 3);
        Assert.Equal(0.4f, Ch(0).Source!.volume, 3);
        // This makes 29 frames, one short of the fade's 30, and the two below make 31. Checking on
        // either side of the end leaves room for rounding in the summed frame times.
        _audio.Frames(14);
        Assert.Equal(1, _m.switchingChannelIdx);
        _audio.Frames(2);
        Assert.Equal(-1, _m.switchingChannelIdx);
        Assert.Equal(0.8f, Ch(1).Source!.volume);
        Assert.Equal(AudioState.Stop, Ch(0).GetState());
        Assert.True(Ch(0).IsEmpty());
        _audio.Until(() => Ch(1).Source!.isPlaying);
        Assert.Equal("assets/sounds/bgm_main.wav", Ch(1).Source!.clip!.name);
    }

    [Fact]
    public void Asking_for_the_current_music_only_restarts_it_when_paused_or_stopped()
    {
        Settle(AudioHost.Bgm);
        int index = _m.bgmChannelIndex;
        _m.PlayMusic(AudioHost.Bgm);
        Assert.Equal(index, _m.bgmChannelIndex);
        Assert.Equal(-1, _m.switchingChannelIdx);

        _m.PauseMusic();
        Assert.False(Current.Source!.isPlaying);
        _m.PlayMusic(AudioHost.Bgm);
        Assert.True(Current.Source!.isPlaying);
        _m.StopMusic();
        Assert.Equal(AudioState.Stop, Current.GetState());
        _m.PlayMusic(AudioHost.Bgm);
        Assert.True(Current.Source!.isPlaying);
        _m.PauseMusic();
        _m.UnPauseMusic();
        Assert.True(Current.Source!.isPlaying);
        Assert.Equal(index, _m.bgmChannelIndex);

        // Id 42 has no row and Invalid has valid = 0. Both are refused before the channel index
        // moves, so the current music stays as it is.
        _m.PlayMusic(42);
        _m.PlayMusic(AudioHost.Invalid);
        Assert.True(_audio.Logged(LogType.Assert, "PlaySoundById Unexist sound:42"));
        Assert.True(_audio.Logged(LogType.Error, "AudioManager csvInfo.valid 0"));
        Assert.Equal(index, _m.bgmChannelIndex);
    }

    [Fact]
    public void A_change_during_a_fade_waits_for_it_and_then_fades_on()
    {
        Settle(AudioHost.Bgm);                 // on channel 1
        _m.PlayMusic(AudioHost.Battle);        // fades 1 -> 0
        _audio.Frames(10);
        _m.PlayMusic(AudioHost.Calm);          // lands on channel 1, still fading out
        Assert.Same(Ch(1), Current);
        // Channel 1 is still fading out Bgm, so Calm cannot load there yet. It waits in NextId
        // while CurId keeps the music being heard.
        Assert.Equal((AudioHost.Bgm, AudioHost.Calm), (Ch(1).CurId, Ch(1).NextId));
        Assert.Equal(0, _m.switchingChannelIdx);
        Assert.Equal(AudioState.Play, Ch(1).GetState());

        _audio.Frames(21);                     // the first fade ends; the second starts with Calm loaded and played
        Assert.Equal(1, _m.switchingChannelIdx);
        Assert.Equal((AudioHost.Calm, 0), (Ch(1).CurId, Ch(1).NextId));
        Assert.Equal(AudioState.Play, Ch(1).GetState());
        // One decimal is enough here: the second fade may already have moved by a frame, which is
        // 1/30 or about 0.033 of the volume.
        Assert.Equal(1f, Ch(0).Source!.volume, 1);
        Assert.Equal(0f, Ch(1).Source!.volume, 1);
        _audio.Frames(15);
        Assert.Equal(0.5f, Ch(1).Source!.volume, 1);
        _audio.Frames(17);
        Assert.Equal(-1, _m.switchingChannelIdx);
        Assert.True(Ch(0).IsEmpty());
        Assert.Equal(1f, Ch(1).Source!.volume);
        _audio.Until(() => Ch(1).Source!.isPlaying);
    }

    [Fact]
    public void The_music_asked_for_last_wins_after_three_changes_in_one_fade()
    {
        Settle(AudioHost.Bgm);                 // channel 1
        _m.PlayMusic(AudioHost.Battle);        // fade 1 -> 0
        _m.PlayMusic(AudioHost.Calm);          // parked on 1
        _m.PlayMusic(AudioHost.Click);         // parked on 0, the fade's own target
        // 1.2 s is 72 frames, room for two full fades one after the other. Whatever the parked
        // requests did on the way, Click must be current and the other channel empty.
        _audio.Seconds(1.2);
        Assert.Equal(-1, _m.switchingChannelIdx);
        Assert.Equal(AudioHost.Click, Current.CurId);
        Assert.False(Current.IsEmpty());
        Assert.True(_m.bgmChannels.Single(c => !ReferenceEquals(c, Current)).IsEmpty());
        Assert.All(_m.bgmChannels, c => Assert.Equal(0, c.NextId));
    }

    [Fact]
    public void Destroy_during_a_fade_leaves_the_next_music_to_play_and_fade_normally()
    {
        Settle(AudioHost.Bgm);
        _m.PlayMusic(AudioHost.Battle);
        _audio.Frames(5);
        _m.Destroy();
        _m.PlayMusic(AudioHost.Calm);
        Assert.True(_audio.Logged(LogType.Error, "AudioManager PlayMusic: there are no music channels; Init has not run"));
        // A frame with the fade's channels gone must neither throw nor carry the fade on, so the
        // index has to be back at -1.
        _audio.Frames(1);
        Assert.Equal(-1, _m.switchingChannelIdx);

        _m.Init();
        _m.PlayMusic(AudioHost.Calm);
        _audio.Seconds(0.6);
        Assert.Equal(-1, _m.switchingChannelIdx);
        Assert.Equal(AudioHost.Calm, Current.CurId);
        Assert.Equal(1f, Current.Source!.volume);
        _audio.Until(() => Current.Source!.isPlaying);
        // The one error allowed is the refusal of the PlayMusic call made between Destroy and
        // Init.
        Assert.DoesNotContain(_audio.Res.Errors, e => !e.StartsWith("AudioManager PlayMusic", StringComparison.Ordinal));
    }
}
