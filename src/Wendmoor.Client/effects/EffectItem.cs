using System.Numerics;
using GameLib.ResManager;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;
using Res = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>One played effect: loads its template, instantiates it from the async loader's
/// time-budgeted queue, picks the effect kind from what the copy carries, and keeps the parent,
/// layer, order, scale and play state asked for before the copy existed so that they are applied
/// to it. Also keeps the die time from which the manager ends auto-destroyed effects.</summary>
internal class EffectItem : IItemPoolItem, IValidComponent
{
    private const float SameValueSqr = 1e-10f;

    public int uid;
    public string resPath = "";
    public EffectBase? effect;
    public bool isAutoDestroy = true;
    public int resId;
    public float endTime;
    public float playedTime;
    public EffectState state = EffectState.None;
    public Transform? curParent;
    public Vector3 curLocalScale = Vector3.One;
    public Vector3 curAngles = Vector3.Zero;
    public int curLayer = -1;
    public int orderInLayer = -1;
    public bool isLoaded;
    /// <summary>The template could not be had (unknown name, failed bundle, no such asset in its
    /// bundle, not an object template): an auto-destroy item then ends at the next life-time pass
    /// instead of holding its uid for ever.</summary>
    public bool loadFailed;
    private float failTime;
    // Called with the effect once the copy of the loaded template exists.
    private Action<int, EffectBase>? finishCallback;

    /// <summary>True until the item is destroyed; assigning it changes nothing.</summary>
    public bool isValid
    {
        get => state != EffectState.Destroyed;
        set { }
    }

    private GameObject? Obj => effect != null && EngineObject.IsAlive(effect.effectObj) ? effect.effectObj : null;

    public void Play()
    {
        if (state is EffectState.Play or EffectState.Destroyed) return;
        StartPlay();
    }

    public void Replay()
    {
        if (state == EffectState.Destroyed) return;
        StartPlay();
    }

    private void StartPlay()
    {
        state = EffectState.Play;
        if (effect == null) return;
        effect.Play(true);
        endTime = Time.time + effect.GetLifeTime();
        playedTime = 0;
    }

    public void Pause()
    {
        if (state is EffectState.Pause or EffectState.Destroyed) return;
        state = EffectState.Pause;
        if (effect == null) return;
        effect.Pause();
        playedTime = Time.time + GetLifeTime() - endTime;
    }

    public void Resume()
    {
        if (state != EffectState.Pause) return;
        state = EffectState.Play;
        if (effect == null) return;
        effect.Resume();
        endTime = Time.time + GetLifeTime() - playedTime;
    }

    public void SetTimeScale(float scale) => effect?.SetTimeScale(scale);

    public void SetParent(Transform? parent)
    {
        if (parent == curParent) return;
        curParent = parent;
        if (Obj is not { } obj) return;
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = Vector3.Zero;
        obj.transform.localScale = curLocalScale;
    }

    /// <summary>Back to a fresh item for its next play: no parent, scale 1, no layer or order.</summary>
    public void Rest()
    {
        if (Obj is { } obj)
        {
            obj.transform.localPosition = Vector3.Zero;
            obj.transform.localScale = Vector3.One;
        }
        curParent = null;
        curLocalScale = Vector3.One;
        curAngles = Vector3.Zero;
        curLayer = -1;
        orderInLayer = -1;
        state = EffectState.None;
    }

    public void SetLocalPosition(Vector2 pos) => SetLocalPositionV3(new Vector3(pos, 0));

    public void SetLocalPositionV3(Vector3 pos)
    {
        if (Obj is { } obj) obj.transform.localPosition = pos;
    }

    public void SetPosition(Vector3 pos)
    {
        if (Obj is { } obj) obj.transform.position = pos;
    }

    public void SetLocalScale(Vector3 scale)
    {
        if (Vector3.DistanceSquared(scale, curLocalScale) < SameValueSqr) return;
        curLocalScale = scale;
        if (Obj is { } obj) obj.transform.localScale = scale;
    }

    public void SetRotation(Vector3 angles)
    {
        if (Vector3.DistanceSquared(angles, curAngles) < SameValueSqr) return;
        curAngles = angles;
        if (Obj is { } obj) obj.transform.localRotation = MathUtil.FromEulerDegrees(angles);
    }

    public void SetEffectOrderInLayer(int order)
    {
        if (order == orderInLayer) return;
        orderInLayer = order;
        if (Obj is not { } obj) return;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) SetOrder(t.GetChild(i).gameObject, order);
    }

    public void SetLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        if (Obj is { } obj) SetLayerRecursively(obj.transform, layer);
    }

    public float GetLifeTime() => effect?.GetLifeTime() ?? 0;

    /// <summary>The time the life ends: <see cref="endTime"/> once the copy exists, the time of the
    /// failure when the template could not be loaded, otherwise (still loading) never.</summary>
    public float GetDieTime() => effect != null ? endTime : loadFailed ? failTime : float.MaxValue;

    /// <summary>Starts loading the template at <paramref name="request"/>; the copy is made later
    /// and <paramref name="finishCallback"/> is called with it. Only the first call of an item loads.</summary>
    public void LoadSource(string request, Action<int, EffectBase>? finishCallback)
    {
        if (isLoaded) return;
        resPath = request;
        isLoaded = true;
        this.finishCallback = finishCallback;
        resId = Res.AsyncLoadAsset(request, new TemplateRequest(this));
    }

    /// <summary>Marks the template as not to be had and logs why, once.</summary>
    internal void OnLoadFailed(string why)
    {
        if (state == EffectState.Destroyed || effect != null || loadFailed) return;
        loadFailed = true;
        failTime = Time.time;
        Debug.LogError($"EffectItem {uid} {resPath}: the template cannot be loaded ({why})"
            + (isAutoDestroy ? "; the effect ends" : "; the effect shows nothing until it is destroyed"));
    }

    /// <summary>The item's asset request: the template goes to the async loader's queue for the
    /// copy; an error, or a finished load that delivered nothing, marks the item failed.</summary>
    private sealed class TemplateRequest : IReqAssets
    {
        private readonly EffectItem _item;
        private bool _delivered;

        public TemplateRequest(EffectItem item) => _item = item;

        public bool IsValid() => _item.isValid;

        public void OnLoadFinish(int id, string assetName, EngineObject obj)
        {
            _delivered = true;
            AsyncLoader.Inst.DoSimpleCheckTimeAction(() => _item.Instantiate(obj));
        }

        public void OnFinish(int id)
        {
            if (!_delivered) _item.OnLoadFailed("its bundle holds no such asset");
        }

        public void OnLoadError(string why) => _item.OnLoadFailed(why);
    }

    /// <summary>The queued instantiation step: copies the loaded template and applies what was asked meanwhile.</summary>
    internal void Instantiate(EngineObject template)
    {
        if (state == EffectState.Destroyed || !isLoaded) return;
        GameObject copy;
        switch (template)
        {
            case ObjectTemplate t: copy = t.Instantiate(); break;
            case GameObject g: copy = EngineObject.Instantiate(g); break;
            default:
                OnLoadFailed($"{template.GetType().Name} is not an object template");
                return;
        }
        var kind = KindOf(copy);
        kind.Create(copy);
        InitEffect(kind);
        if (finishCallback != null && effect != null) finishCallback(uid, effect);
    }

    private static EffectBase KindOf(GameObject copy)
    {
        if (copy.GetComponent<SkeletalAnimation>() != null) return new SkeletonEffect2D();
        if (copy.GetComponent<Animator>() != null) return new AnimatorEffect();
        if (copy.GetComponent<Animation>() != null) return new AnimationEffect();
        return new ParticlesEffect();
    }

    private void InitEffect(EffectBase kind)
    {
        effect = kind;
        var t = kind.effectObj!.transform;
        if (curParent != null) t.SetParent(curParent, false);
        if (curLayer != -1) SetLayerRecursively(t, curLayer);
        if (orderInLayer != -1) SetOrder(t.gameObject, orderInLayer);
        t.localScale = curLocalScale;
        switch (state)
        {
            case EffectState.Destroyed:
                kind.Destroy();
                effect = null;
                break;
            case EffectState.Pause:
                kind.Pause();
                playedTime = 0;
                break;
            case EffectState.Play:
                kind.Play(true);
                endTime = Time.time + GetLifeTime();
                playedTime = 0;
                break;
        }
    }

    public void Destroy()
    {
        if (state == EffectState.Destroyed) return;
        state = EffectState.Destroyed;
        if (effect != null)
        {
            effect.Destroy();
            effect = null;
        }
        if (!isLoaded) return;
        isLoaded = false;
        Res.UnloadAssets(resId);
    }

    public void OnPushToPool()
    {
        var manager = EffectManager.inst.transform;
        curParent = manager;
        Obj?.transform.SetParent(manager, true);
        effect?.SetActive(false);
        state = EffectState.None;
    }

    public void OnGetFromPool()
    {
        effect?.SetActive(true);
        effect?.ReSet();
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    private static void SetOrder(GameObject root, int order)
    {
        var renderers = root.GetComponentsInChildren<Renderer>(true);
        for (int i = 0; i < renderers.Count; i++) renderers[i].sortingOrder = order;
    }
}
