using System.Globalization;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>One engine audio source on a scene object of its own, fed with the clip of a sound
/// template loaded through the resource manager. Play, pause and stop asked for while the template
/// is still loading are recorded in <see cref="GetState"/> and applied when the clip arrives.</summary>
public class AudioChannel : IAudioChannel
{
    private readonly GameObject _go;
    private readonly AudioSource audio;
    private AudioState state = AudioState.None;
    private int resId;
    private bool isLoaded;
    // The request of the load in flight; a delivery for any earlier request is dropped.
    private GameLib.ResManager.ReqAssets? _request;

    public AudioChannel(string name, Transform? root)
    {
        _go = new GameObject(name);
        audio = _go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        GameObject.DontDestroyOnLoad(_go);
        if (root != null) _go.transform.SetParent(root, false);
    }

    public int CurUid { get; set; }
    public int CurId { get; set; }
    public int NextId { get; set; }

    /// <summary>True until the channel is destroyed; assigning it changes nothing.</summary>
    public bool isValid
    {
        get => state != AudioState.Destroyed;
        set { }
    }

    /// <summary>The channel's scene object (null once destroyed).</summary>
    internal GameObject? gameObject => EngineObject.IsAlive(_go) ? _go : null;

    internal AudioSource? Source => EngineObject.IsAlive(audio) ? audio : null;

    internal int ResId => resId;

    private bool HasClip => EngineObject.IsAlive(audio) && audio.clip != null;

    public void SetLoop(bool flag)
    {
        if (EngineObject.IsAlive(audio)) audio.loop = flag;
    }

    public void Play()
    {
        if (state is AudioState.Play or AudioState.Destroyed) return;
        state = AudioState.Play;
        if (HasClip) audio.Play();
    }

    public void Pause()
    {
        if (state is AudioState.Pause or AudioState.Destroyed) return;
        state = AudioState.Pause;
        if (HasClip) audio.Pause();
    }

    public void UnPause()
    {
        if (state != AudioState.Pause) return;
        state = AudioState.Play;
        if (HasClip) audio.UnPause();
    }

    public void Stop()
    {
        if (state is AudioState.Stop or AudioState.Destroyed) return;
        state = AudioState.Stop;
        if (HasClip) audio.Stop();
    }

    public bool IsDone() => HasClip && state == AudioState.Play && !audio.isPlaying || state == AudioState.Stop;

    public bool IsEmpty() => !isLoaded;

    public void SetVolume(float value)
    {
        if (EngineObject.IsAlive(audio)) audio.volume = value;
    }

    public void LoadSourceById(int id)
    {
        var info = AudioManager.FindSound(id);
        if (info == null)
        {
            Debug.Assert(false, "LoadSourceById: Unexist sound:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (info.valid != 1)
        {
            Debug.Assert(false, "LoadSourceById: invalid sound:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        LoadSource(AudioManager.TemplatePath(info.assetname));
        SetLoop(info.loop);
        CurId = id;
        Play();
    }

    public void LoadSource(string request)
    {
        if (isLoaded || state == AudioState.Destroyed) return;
        isLoaded = true;
        var req = new GameLib.ResManager.ReqAssets { validObj = this };
        req.OnLoaded = (_, obj) =>
        {
            if (ReferenceEquals(_request, req)) InitSource(SourceOf(obj, request));
        };
        req.OnError = why => Debug.LogError("AudioChannel LoadSource error:" + why);
        _request = req;
        resId = Res.AsyncLoadAsset(request, req);
    }

    public void CleanSource()
    {
        if (EngineObject.IsAlive(audio))
        {
            audio.clip = null;
            audio.outputAudioMixerGroup = null;
        }
        UnLoadSource();
        resId = -1;
    }

    public void Destroy()
    {
        if (state == AudioState.Destroyed) return;
        state = AudioState.Destroyed;
        UnLoadSource();
        EngineObject.DestroyImmediate(_go);
    }

    public void OnPushToPool() { }

    public void OnGetFromPool() { }

    public AudioState GetState() => state;

    private void UnLoadSource()
    {
        _request = null;
        if (!isLoaded) return;
        isLoaded = false;
        Res.UnloadAssets(resId);
    }

    /// <summary>The audio source a loaded template carries, read without instantiating it.</summary>
    private static AudioSource? SourceOf(EngineObject obj, string path)
    {
        var source = obj switch
        {
            ObjectTemplate t => t.GetComponent<AudioSource>(),
            GameObject g => g.GetComponent<AudioSource>(),
            _ => null,
        };
        if (source == null) Debug.LogError("AudioChannel LoadSource error:" + path + " carries no audio source");
        return source;
    }

    /// <summary>The load callback: takes the template's clip and output group and applies the
    /// state asked for meanwhile.</summary>
    private void InitSource(AudioSource? loadSource)
    {
        if (state == AudioState.Destroyed || loadSource == null || !EngineObject.IsAlive(audio)) return;
        audio.clip = loadSource.clip;
        audio.outputAudioMixerGroup = loadSource.outputAudioMixerGroup;
        switch (state)
        {
            case AudioState.Pause:
                // Held at the start, so that UnPause starts it.
                audio.Play();
                audio.Pause();
                break;
            case AudioState.Play: audio.Play(); break;
            default: audio.Stop(); break;
        }
    }
}
