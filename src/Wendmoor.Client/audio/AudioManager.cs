using System.Globalization;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The one place scripts play sound through: two music channels cross-faded when the
/// music changes, ordinary sounds and Spe sounds (each class with its own volume and its own map
/// of running sounds by uid), and a pool that keeps finished sound channels, clip loaded, for the
/// next play of the same sound. Lives on the scene object "AudioManager", made on first access
/// to <see cref="inst"/> and kept across scene loads; <see cref="Init"/> must run before any play.</summary>
public sealed partial class AudioManager : Component
{
    public const int PoolMaxCacheCnt = 0;
    public const int PoolMaxItemCnt = 16;
    public const float PoolItemSurviveTime = 10.0f;
    public const int InvalidUid = 0;
    public const int BgmChannelCnt = 2;
    public const float BgmFadeoutTime = 0.5f;

    private const string DefaultSoundUrl = "Assets/Prefabs/Sound/{0}.prefab";

    private static AudioManager? s_inst;

    internal static void ResetProcessState() => s_inst = null;

    private float musicVol = 1;
    private float soundVol = 1;
    private float soundSpeVol = 1;
    private string soundUrl = DefaultSoundUrl;
    internal ItemAudioPool? pool;
    internal readonly List<IAudioChannel> bgmChannels = new();
    internal readonly Dictionary<int, IAudioChannel> uid2SoundChannel = new();
    internal readonly Dictionary<int, IAudioChannel> uid2SoundSpeChannel = new();
    private readonly List<IAudioChannel> tempDestroyList = new();
    internal int bgmChannelIndex;
    internal int switchingChannelIdx = -1;
    internal int audioUid;

    /// <summary>The manager; the first access creates its scene object (it does not call <see cref="Init"/>).</summary>
    public static AudioManager inst
    {
        get
        {
            if (!IsAlive(s_inst))
            {
                var go = new GameObject("AudioManager");
                GameObject.DontDestroyOnLoad(go);
                s_inst = go.AddComponent<AudioManager>();
                s_inst.SoundUrl = DefaultSoundUrl;
            }
            return s_inst!;
        }
    }

    /// <summary>Format of a sound template's asset path; "{0}" is the sound table's asset name. A
    /// text that is not a valid format is refused with an error and the old one stays.</summary>
    public string SoundUrl
    {
        get => soundUrl;
        set
        {
            try
            {
                _ = string.Format(CultureInfo.InvariantCulture, value ?? throw new FormatException("the format is null"), "x");
                soundUrl = value;
            }
            catch (FormatException e)
            {
                Debug.LogError("AudioManager SoundUrl \"" + value + "\" is not a path format: " + e.Message);
            }
        }
    }

    public float MusicVol
    {
        get => musicVol;
        set
        {
            musicVol = value;
            foreach (var c in bgmChannels) c.SetVolume(value);
        }
    }

    public float SoundVol
    {
        get => soundVol;
        set
        {
            soundVol = value;
            foreach (var c in uid2SoundChannel.Values) c.SetVolume(value);
        }
    }

    public float SoundSpeVol
    {
        get => soundSpeVol;
        set
        {
            soundSpeVol = value;
            foreach (var c in uid2SoundSpeChannel.Values) c.SetVolume(value);
        }
    }

    /// <summary>Creates the two music channels and the sound pool when they are missing.</summary>
    public void Init()
    {
        if (bgmChannels.Count == 0)
            for (int i = 0; i < BgmChannelCnt; i++)
                bgmChannels.Add(CreateNewAudioChannel(string.Format(CultureInfo.InvariantCulture, "BgmChannel_{0}", i), transform));
        if (pool == null)
        {
            pool = new ItemAudioPool
            {
                name = "SoundPool",
                itemSurviveTime = PoolItemSurviveTime,
                maxCacheCnt = PoolMaxCacheCnt,
                maxItemCnt = PoolMaxItemCnt,
            };
        }
    }

    /// <summary>Destroys the music channels and the running ordinary sounds and empties the pool.
    /// Spe sounds go on and are recycled as usual; a later <see cref="Init"/> makes new music channels.</summary>
    public void Destroy()
    {
        if (bgmChannels.Count > 0)
        {
            foreach (var c in bgmChannels) c.Destroy();
            bgmChannels.Clear();
        }
        foreach (var c in uid2SoundChannel.Values) c.Destroy();
        uid2SoundChannel.Clear();
        pool?.Clear();
    }

    /// <summary>Sets the pool's capacity (0 switches it off); nothing before <see cref="Init"/>.</summary>
    public void SetPoolMaxItemCount(int count) => pool?.SetMaxItemCount(count);

    public void ClearAudioPool() => pool?.Clear();

    public void PrintInfo()
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "AudioManager uid2SoundChannel:{0}", uid2SoundChannel.Count));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "AudioManager uid2SoundSpeChannel:{0}", uid2SoundSpeChannel.Count));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "AudioManager bgmChannels:{0}", bgmChannels.Count));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "AudioManager pool:{0}", pool?.curCnt ?? 0));
    }

    internal int GenerateAudioUid() => ++audioUid;

    internal static IAudioChannel CreateNewAudioChannel(string name, Transform root) => new AudioChannel(name, root);

    /// <summary>The sound-table row <paramref name="id"/>, or null.</summary>
    internal static SoundInfo? FindSound(int id) =>
        DataManager.soundProvider.Data.TryGetValue(id, out var info) ? info : null;

    /// <summary>The asset path of the sound template named <paramref name="assetName"/>.</summary>
    internal static string TemplatePath(string assetName) =>
        string.Format(CultureInfo.InvariantCulture, inst.SoundUrl, assetName);

    /// <summary>The per-frame pass: finished or stopped sounds go to the pool (their uids end),
    /// then the pool's expiry sweep runs.</summary>
    protected override void Update() => FramePass();

    internal void FramePass()
    {
        float curTime = Time.time;
        Recycle(uid2SoundChannel);
        Recycle(uid2SoundSpeChannel);
        pool?.Update(curTime);
    }

    private void Recycle(Dictionary<int, IAudioChannel> running)
    {
        foreach (var c in running.Values)
        {
            if (!c.IsDone()) continue;
            c.Stop();
            tempDestroyList.Add(c);
        }
        foreach (var c in tempDestroyList)
        {
            if (pool != null) pool.Push(c.CurId, c);
            else c.Destroy();
            running.Remove(c.CurUid);
        }
        tempDestroyList.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_inst, this)) s_inst = null;
    }
}
