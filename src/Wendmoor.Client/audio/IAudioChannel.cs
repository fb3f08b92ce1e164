using GameLib.ResManager.Request;

namespace GameLib;

/// <summary>What the audio manager and its pool drive a sound channel through. A channel holds
/// at most one loaded sound template at a time; requests made while it loads apply when it arrives.</summary>
public interface IAudioChannel : IItemPoolItem, IValidComponent
{
    /// <summary>The uid of the play that currently owns the channel.</summary>
    int CurUid { get; set; }

    /// <summary>The sound-table id whose clip the channel holds.</summary>
    int CurId { get; set; }

    /// <summary>A music id waiting to be loaded into this channel when the running cross-fade ends.</summary>
    int NextId { get; set; }

    void SetLoop(bool flag);
    void Play();
    void Stop();
    void Pause();
    void UnPause();

    /// <summary>The clip ended by itself, or the channel was stopped.</summary>
    bool IsDone();

    /// <summary>No template is loaded or loading.</summary>
    bool IsEmpty();

    void SetVolume(float value);

    /// <summary>Loads, sets up and plays the sound-table row <paramref name="id"/>.</summary>
    void LoadSourceById(int id);

    /// <summary>Starts loading the sound template at the asset path <paramref name="request"/>.</summary>
    void LoadSource(string request);

    /// <summary>Drops the clip and gives the template back.</summary>
    void CleanSource();

    AudioState GetState();
}
