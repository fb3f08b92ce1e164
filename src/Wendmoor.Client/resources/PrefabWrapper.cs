/*
 * Requests one asset at a time from the resource manager and puts an instance of it into
 * goWrapper, which the child graph displays. LoadPrefab picks the name, gives back the previous
 * request and starts a new one; the manager then answers through OnLoadFinish or OnLoadError. The
 * pair assetId and assetPath describes the request currently held, with assetId 0 meaning none.
 * OnUpdate reveals instances that were placed out of sight, and disposal gives the request back.
 */
using System.Numerics;
using GameLib.ResManager.Request;
using Wendmoor.Engine;
using Wendmoor.UI;
using Res = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>Shows an object template, loaded by asset name through the resource manager, inside a
/// UI component, so that 3D or particle content can sit in UI screens.</summary>
public class PrefabWrapper : UiComponent, IReqAssets
{
    /// <summary>Optional variant suffix tried before the extension of every requested name.</summary>
    public static string prefabAppendName = "";

    /// <summary>Local scale given to every instance.</summary>
    public static Vector3 defaultScale = new(100, 100, 1);

    internal static void ResetProcessState()
    {
        prefabAppendName = "";
        defaultScale = new(100, 100, 1);
    }

    private static readonly Vector3 s_HiddenPosition = new(-10000, -10000, -10000);

    public SceneObjectWrapper goWrapper = new();
    public UiGraph graph = new();
    public string assetPath = "";
    public int assetId;
    /// <summary>
    /// Read when the asset arrives, so it must be set before then; it also turns on the delayed
    /// reveal.
    /// </summary>
    public bool cloneMatieral;
    public int nextFrameShow;
    public Action? onLoadFinish;
    public Action? onLoadError;
    public int reloadTime;

    public PrefabWrapper()
    {
        graph.SetNativeObject(goWrapper);
        AddChild(graph);
    }

    public void SetOnLoadFinish(Action? callBack) => onLoadFinish = callBack;

    public void SetOnLoadError(Action? callBack) => onLoadError = callBack;

    public void SetCloneMatieral(bool clone) => cloneMatieral = clone;

    public void SetGraphSize(float width, float height) => graph.SetSize(width, height);

    public string GetAssetPath() => assetPath;

    public bool IsValid() => !isDisposed;

    public void LoadPrefab(string path, int reload)
    {
        reloadTime = reload;
        LoadPrefab(path);
    }

    /// <summary>
    /// Asking again for the name already held starts no load and reports success at once. The name
    /// held may carry the variant suffix.
    /// </summary>
    public void LoadPrefab(string path)
    {
        if (path == assetPath)
        {
            onLoadFinish?.Invoke();
            reloadTime = 0;
            return;
        }
        var name = path;
        if (!string.IsNullOrEmpty(prefabAppendName))
        {
            // With the suffix "_b", "ui/hero.prefab" becomes "ui/hero_b.prefab", and a name
            // without a dot gets it at the end. The variant is used only if the index knows its
            // lower-case form.
            var dot = path.LastIndexOf('.');
            var variant = dot < 0 ? path + prefabAppendName : string.Format("{0}{1}{2}", path[..dot], prefabAppendName, path[dot..]);
            if (Res.GetAssetBundleName(variant.ToLowerInvariant()) != null) name = variant;
        }
        // Must run before the new name is stored, because it clears assetPath along with assetId.
        ReleaseRes();
        OnLoadPrefab(name);
        assetPath = name;
        assetId = Res.AsyncLoadAsset(name, this);
    }

    /// <summary>
    /// Gives back only the asset request; the instance in goWrapper stays. Zero can mean "none"
    /// because the manager skips it when it hands out ids.
    /// </summary>
    public void ReleaseRes()
    {
        if (assetId == 0) return;
        Res.UnloadAssets(assetId);
        assetId = 0;
        assetPath = "";
    }

    /// <summary>Called before a load starts.</summary>
    protected virtual void OnLoadPrefab(string path) { }

    /// <summary>Called after an instance was placed.</summary>
    protected virtual void OnPrefabLoadFinish(GameObject gameObject, string path) { }

    public void OnLoadFinish(int id, string path, EngineObject obj)
    {
        GameObject instance;
        switch (obj)
        {
            case ObjectTemplate t: instance = t.Instantiate(); break;
            case GameObject g: instance = EngineObject.Instantiate(g); break;
            default:
                Debug.LogError($"PrefabWrapper {path}: {obj.GetType().Name} is not an object template");
                return;
        }
        instance.transform.localPosition = Vector3.Zero;
        instance.transform.localScale = defaultScale;
        // The old instance is remembered before the wrapper is given the new one and destroyed
        // only afterwards.
        var old = goWrapper.wrapTarget;
        goWrapper.SetWrapTarget(instance, cloneMatieral);
        if (old != null && old != instance) EngineObject.DestroyImmediate(old);
        if (cloneMatieral)
        {
            // The first OnUpdate lowers this to 1, the second to 0, and that one moves the
            // instance from the far-off position to the origin.
            nextFrameShow = 2;
            instance.transform.localPosition = s_HiddenPosition;
        }
        OnPrefabLoadFinish(instance, path);
        onLoadFinish?.Invoke();
        reloadTime = 0;
    }

    public void OnLoadError(string why)
    {
        // ReleaseRes clears assetPath, so the name is saved first; the cleared path also keeps the
        // retry from being taken for a name already held. With reloadTime 2 there are up to three
        // attempts before onLoadError runs.
        var failed = assetPath;
        ReleaseRes();
        if (reloadTime != 0)
        {
            reloadTime--;
            LoadPrefab(failed);
            return;
        }
        onLoadError?.Invoke();
    }

    public void OnFinish(int id) { }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (nextFrameShow <= 0) return;
        nextFrameShow--;
        if (nextFrameShow == 0 && goWrapper.wrapTarget is { IsDestroyed: false } target) target.transform.localPosition = Vector3.Zero;
    }

    protected override void OnDispose()
    {
        // Dropped first, so nothing that happens during the release can reach the caller's finish
        // callback.
        onLoadFinish = null;
        ReleaseRes();
        base.OnDispose();
    }
}
