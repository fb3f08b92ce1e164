using System.Globalization;
using Wendmoor.Engine;

namespace GameLib;

// Ordinary sounds and Spe sounds: each play gets a uid (one counter for both classes) by which
// the scripts pause, resume and stop it until the frame after it ends.
public sealed partial class AudioManager
{
    /// <summary>Plays the sound-table row <paramref name="id"/> as an ordinary sound; its uid, or
    /// 0 when nothing was started (sound volume 0, unknown or invalid row).</summary>
    public int PlaySound(int id) =>
        Play(id, soundVol, "PlaySoundById Unexist sound:", "SoundChannel", uid2SoundChannel);

    public void PauseSound(int uid)
    {
        if (uid2SoundChannel.TryGetValue(uid, out var c)) c.Pause();
    }

    public void UnPauseSound(int uid)
    {
        if (uid2SoundChannel.TryGetValue(uid, out var c)) c.UnPause();
    }

    public void StopSound(int uid)
    {
        if (uid2SoundChannel.TryGetValue(uid, out var c)) c.Stop();
    }

    /// <summary>Plays the sound-table row <paramref name="id"/> as a Spe sound; its uid, or 0.</summary>
    public int PlaySoundSpe(int id) =>
        Play(id, soundSpeVol, "PlaySoundSpe Unexist sound:", "SoundSpeChannel", uid2SoundSpeChannel);

    public void PauseSoundSpe(int uid)
    {
        if (uid2SoundSpeChannel.TryGetValue(uid, out var c)) c.Pause();
    }

    public void UnPauseSoundSpe(int uid)
    {
        if (uid2SoundSpeChannel.TryGetValue(uid, out var c)) c.UnPause();
    }

    public void StopSoundSpe(int uid)
    {
        if (uid2SoundSpeChannel.TryGetValue(uid, out var c)) c.Stop();
    }

    /// <summary>Sets the volume of the one running Spe sound <paramref name="uid"/>; <see cref="SoundSpeVol"/> stays.</summary>
    public void SetSoundSpeVol(int uid, float value)
    {
        if (uid2SoundSpeChannel.TryGetValue(uid, out var c)) c.SetVolume(value);
    }

    private int Play(int id, float volume, string unknownText, string channelName, Dictionary<int, IAudioChannel> running)
    {
        if (volume <= float.Epsilon) return InvalidUid;
        var info = FindSound(id);
        if (info == null)
        {
            Debug.Assert(false, unknownText + id.ToString(CultureInfo.InvariantCulture));
            return InvalidUid;
        }
        if (info.valid != 1) return InvalidUid;
        int uid = ++audioUid;
        // A pooled channel still holds this sound's clip, loop flag and id.
        IAudioChannel? channel = null;
        if (pool == null || !pool.TryGet(id, out channel) || channel == null)
        {
            channel = CreateNewAudioChannel(channelName, transform);
            channel.LoadSource(TemplatePath(info.assetname));
            channel.SetLoop(info.loop);
            channel.CurId = id;
        }
        running[uid] = channel;
        channel.CurUid = uid;
        channel.SetVolume(volume);
        channel.Play();
        return uid;
    }
}
