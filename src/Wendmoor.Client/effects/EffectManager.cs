using System.Globalization;
using System.Numerics;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The one place scripts play visual effects through. An effect is named by its id in the
/// effect table; each play hands out a uid under which the effect is moved, layered, paused and
/// ended. Ended effects are parked, still instantiated, in a pool keyed by template path, so the
/// next play of the same template costs an activation. Lives on the scene object "EffectManager",
/// made and initialised on first access to <see cref="inst"/> and kept across scene loads.</summary>
public sealed class EffectManager : Component
{
    public const int MaxCacheCnt = 0;
    public const int MaxItemCnt = 20;
    public const float ItemSurviveTime = 20.0f;
    public const int InvalidUid = 0;

    private static EffectManager? s_inst;

    /// <summary>Maps every template path before use (the localisation installs one); may be null.</summary>
    public static Func<string, string>? MapEffectPath { get; set; }

    internal static void ResetProcessState()
    {
        s_inst = null;
        MapEffectPath = null;
    }

    internal ItemEffectPool pool = new();
    private readonly List<int> tempDestroyList = new();
    internal readonly Dictionary<int, EffectItem> uid2EffectItemDict = new();
    internal readonly Dictionary<int, EffectGComponent> uid2Effect2DItem = new();
    internal int effectUid;
    private string effectAppendName = "";

    public static EffectManager inst
    {
        get
        {
            if (!IsAlive(s_inst))
            {
                var go = new GameObject("EffectManager");
                GameObject.DontDestroyOnLoad(go);
                s_inst = go.AddComponent<EffectManager>();
                s_inst.Init();
            }
            return s_inst!;
        }
    }

    internal void Init()
    {
        pool = new ItemEffectPool();
        pool.SetName("EffectManager");
        pool.SetPoolOptions(MaxCacheCnt, MaxItemCnt, ItemSurviveTime);
    }

    public void SetPoolMaxItemCount(int count) => pool.SetMaxItemCount(count);

    public void ClearEffectPool() => pool.Clear();

    public void PrintInfo()
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "EffectManager uid2EffectItemDict:{0}", uid2EffectItemDict.Count));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "EffectManager uid2Effect2DItem:{0}", uid2Effect2DItem.Count));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "EffectManager pool:{0}", pool.curCnt));
    }

    public void SetEffectAppendName(string? name) => effectAppendName = name ?? "";

    public int PlayEffect(uint id, bool autoDestroy) => PlayEffect(id, null, autoDestroy);

    /// <summary>Plays the effect of table row <paramref name="id"/>; 0 when there is no such row.
    /// <paramref name="finishCallback"/> gets the effect once its instance exists.</summary>
    public int PlayEffect(uint id, Action<int, EffectBase>? finishCallback, bool autoDestroy)
    {
        if (!TryFind(id, out var data)) return InvalidUid;
        effectUid++;
        int uid = effectUid;
        PlayEffect(uid, data.resPath, finishCallback, autoDestroy);
        return uid;
    }

    public EffectGComponent Play2DEffect(uint id, bool autoDestroy, bool cloneMaterial) =>
        Play2DEffect(id, null, autoDestroy, cloneMaterial);

    /// <summary>Plays the effect of table row <paramref name="id"/> inside a new UI component; an
    /// unknown id gives a component that shows nothing.</summary>
    public EffectGComponent Play2DEffect(uint id, Action<EffectGComponent>? finishCallback, bool autoDestroy, bool cloneMaterial)
    {
        var component = new EffectGComponent();
        if (!TryFind(id, out var data)) return component;
        effectUid++;
        int uid = effectUid;
        component.SetEffectUid(uid);
        component.SetCloneMatieral(cloneMaterial);
        PlayEffect(uid, data.resPath, (_, effect) =>
        {
            if (effect.GetObj() is { } obj && !component.isDisposed && !component.disposing)
            {
                component.Wrap(obj);
                finishCallback?.Invoke(component);
            }
        }, autoDestroy);
        if (autoDestroy) uid2Effect2DItem[uid] = component;
        return component;
    }

    public bool ShowEffect(int uid) => SetEffectActive(uid, true);

    public bool HideEffect(int uid) => SetEffectActive(uid, false);

    private bool SetEffectActive(int uid, bool value)
    {
        if (!uid2EffectItemDict.TryGetValue(uid, out var item) || item.effect?.GetObj() is not { IsDestroyed: false } obj) return false;
        obj.SetActive(value);
        return true;
    }

    public float GetLifeTime(int uid) => uid2EffectItemDict.TryGetValue(uid, out var item) ? item.GetLifeTime() : 0;

    public void SetEffectParent(int uid, Transform? parent) { if (Live(uid) is { } item) item.SetParent(parent); }
    public void SetEffectLayer(int uid, int layer) { if (Live(uid) is { } item) item.SetLayer(layer); }
    public void SetEffectOrderInLayer(int uid, int orderInLayer) { if (Live(uid) is { } item) item.SetEffectOrderInLayer(orderInLayer); }
    public void SetEffectLocalPosition(int uid, Vector2 pos) { if (Live(uid) is { } item) item.SetLocalPosition(pos); }
    public void SetEffectLocalPositionV3(int uid, Vector3 pos) { if (Live(uid) is { } item) item.SetLocalPositionV3(pos); }
    public void SetEffectPosition(int uid, Vector3 pos) { if (Live(uid) is { } item) item.SetPosition(pos); }
    public void SetEffectLocalScale(int uid, Vector3 scale) { if (Live(uid) is { } item) item.SetLocalScale(scale); }
    public void SetEffectRotation(int uid, Vector3 angles) { if (Live(uid) is { } item) item.SetRotation(angles); }
    public void PauseEffect(int uid) => Live(uid)?.Pause();
    public void ResumeEffect(int uid) => Live(uid)?.Resume();
    public void ReplayEffect(int uid) => Live(uid)?.Replay();
    public void SetTimeScale(int uid, float scale) => Live(uid)?.SetTimeScale(scale);

    /// <summary>Takes no scale: it resumes the effect, as <see cref="ResumeEffect"/> does.</summary>
    public void SetTimeScaleEffect(int uid) => Live(uid)?.Resume();

    /// <summary>Ends the effect: its instance is parked for reuse, or destroyed when it has none
    /// (still loading) or the pool refuses it. A uid that is not live is ignored.</summary>
    public void DestroyEffect(int uid)
    {
        if (!uid2EffectItemDict.Remove(uid, out var item)) return;
        if (uid2Effect2DItem.Remove(uid, out var component)) component.Dispose();
        if (item.effect != null)
        {
            if (item.effect.GetObj() is { IsDestroyed: false } obj)
            {
                obj.transform.rotation = Quaternion.Identity;
                pool.Push(item.resPath, item);
                return;
            }
            Debug.LogError(string.Format("EffectManager push null to pool!!! {0}", item.resPath));
        }
        item.Destroy();
    }

    protected override void Update()
    {
        float curTime = Time.time;
        pool.Update(curTime);
        tempDestroyList.Clear();
        foreach (var (uid, item) in uid2EffectItemDict)
        {
            if ((item.isAutoDestroy || uid2Effect2DItem.ContainsKey(uid)) && curTime >= item.GetDieTime())
                tempDestroyList.Add(uid);
        }
        for (int i = tempDestroyList.Count - 1; i >= 0; i--) DestroyEffect(tempDestroyList[i]);
    }

    private EffectItem? Live(int uid) => uid2EffectItemDict.TryGetValue(uid, out var item) ? item : null;

    private static bool TryFind(uint id, out EffectData data)
    {
        if (DataManager.comEffectProvider.Data.TryGetValue(id, out var row) && row != null)
        {
            data = row;
            return true;
        }
        Debug.Assert(false, "PlayEffectById Unexist effect:" + id.ToString(CultureInfo.InvariantCulture));
        data = null!;
        return false;
    }

    /// <summary>The path a template is loaded from: the hook's mapping, then the append name
    /// inserted before the extension (at the end when the path has none).</summary>
    internal string EffectPath(string path)
    {
        if (MapEffectPath != null) path = MapEffectPath(path);
        if (string.IsNullOrEmpty(effectAppendName)) return path;
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path + effectAppendName : string.Format("{0}{1}{2}", path[..dot], effectAppendName, path[dot..]);
    }

    private void PlayEffect(int uid, string path, Action<int, EffectBase>? finishCallback, bool autoDestroy)
    {
        path = EffectPath(path);
        if (pool.TryGet(path, out var pooled) && pooled != null)
        {
            pooled.uid = uid;
            pooled.isAutoDestroy = autoDestroy;
            uid2EffectItemDict[uid] = pooled;
            pooled.Rest();
            pooled.Play();
            if (finishCallback != null && pooled.effect != null) finishCallback(uid, pooled.effect);
            return;
        }
        var item = new EffectItem { uid = uid, isAutoDestroy = autoDestroy };
        uid2EffectItemDict[uid] = item;
        item.LoadSource(path, finishCallback);
        item.Play();
    }
}
