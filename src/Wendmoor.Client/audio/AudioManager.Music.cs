using System.Collections;
using System.Globalization;
using Wendmoor.Engine;

namespace GameLib;

// Music: two channels that take turns as the current one; a change of music cross-fades from the
// current channel to the other over BgmFadeoutTime. A change asked for during a fade is parked as
// the NextId of the channel it lands on and taken up when the fade ends.
public sealed partial class AudioManager
{
    /// <summary>Plays the sound-table row <paramref name="id"/> as the music, cross-fading from
    /// the music that plays now. The current music's id only restarts it when it is paused or stopped.</summary>
    public void PlayMusic(int id)
    {
        var info = FindSound(id);
        if (info == null)
        {
            Debug.Assert(false, "PlaySoundById Unexist sound:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (info.valid != 1)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "AudioManager csvInfo.valid {0}", info.valid));
            return;
        }
        if (!HasMusicChannels("PlayMusic")) return;
        var old = GetCurMusicChannel();
        if (old.CurId == id)
        {
            if (old.GetState() is AudioState.Stop or AudioState.Pause) old.Play();
            return;
        }
        bgmChannelIndex++;
        var next = GetCurMusicChannel();
        if (next.IsEmpty())
        {
            next.LoadSource(TemplatePath(info.assetname));
            next.SetLoop(info.loop);
            next.CurId = id;
            next.Play();
            next.NextId = 0;
        }
        else
        {
            next.NextId = id;
        }
        if (switchingChannelIdx < 0)
        {
            switchingChannelIdx = bgmChannelIndex % BgmChannelCnt;
            StartCoroutine(SwitchMusic(old, next, BgmFadeoutTime));
        }
    }

    public void PauseMusic()
    {
        if (HasMusicChannels("PauseMusic")) GetCurMusicChannel().Pause();
    }

    public void UnPauseMusic()
    {
        if (HasMusicChannels("UnPauseMusic")) GetCurMusicChannel().UnPause();
    }

    public void StopMusic()
    {
        if (HasMusicChannels("StopMusic")) GetCurMusicChannel().Stop();
    }

    internal IAudioChannel GetCurMusicChannel() => bgmChannels[bgmChannelIndex % BgmChannelCnt];

    private bool HasMusicChannels(string what)
    {
        if (bgmChannels.Count == BgmChannelCnt) return true;
        Debug.LogError("AudioManager " + what + ": there are no music channels; Init has not run");
        return false;
    }

    /// <summary>The cross-fade step task: old music from full to silent and new music from silent
    /// to full over <paramref name="time"/> seconds of game time; then the old channel is stopped
    /// and emptied. When the current channel changed meanwhile, a new leg fades to it.</summary>
    private IEnumerator SwitchMusic(IAudioChannel oldMusic, IAudioChannel newMusic, float time)
    {
        float t = 0;
        while (true)
        {
            // The channels were destroyed under the fade (the manager's Destroy): nothing is left to fade.
            if (!oldMusic.isValid || !newMusic.isValid || bgmChannels.Count != BgmChannelCnt)
            {
                switchingChannelIdx = -1;
                yield break;
            }
            while (t >= time)
            {
                int idx = bgmChannelIndex % BgmChannelCnt;
                if (switchingChannelIdx == idx && !TakeUpLaterChange(newMusic))
                {
                    foreach (var c in bgmChannels)
                    {
                        if (ReferenceEquals(c, newMusic))
                        {
                            c.SetVolume(musicVol);
                        }
                        else
                        {
                            c.Stop();
                            c.CleanSource();
                        }
                    }
                    switchingChannelIdx = -1;
                    yield break;
                }
                idx = bgmChannelIndex % BgmChannelCnt;
                oldMusic = newMusic;
                newMusic = bgmChannels[idx];
                switchingChannelIdx = idx;
                t = 0;
                if (newMusic.NextId > 0)
                {
                    newMusic.Stop();
                    newMusic.CleanSource();
                    newMusic.LoadSourceById(newMusic.NextId);
                    newMusic.NextId = 0;
                }
            }
            float k = Math.Clamp(t / time, 0f, 1f);
            oldMusic.SetVolume(musicVol * (1 - k));
            newMusic.SetVolume(musicVol * k);
            yield return null;
            t += Time.deltaTime;
        }
    }

    /// <summary>A fade reached its target, but a later change was parked on that very channel
    /// (three changes within one fade): the parked music moves to the other channel, which becomes
    /// the current one, so that the fade goes on to the music asked for last. False when nothing
    /// (or the music already playing there) was parked.</summary>
    private bool TakeUpLaterChange(IAudioChannel target)
    {
        int parked = target.NextId;
        target.NextId = 0;
        if (parked <= 0 || parked == target.CurId) return false;
        bgmChannelIndex++;
        GetCurMusicChannel().NextId = parked;
        return true;
    }
}
