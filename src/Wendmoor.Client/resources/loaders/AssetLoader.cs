using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using Wendmoor.Engine;

namespace GameLib.ResManager.Loader;

/// <summary>Serves one request for assets by name: groups the names by the bundle that holds them,
/// acquires each bundle once, lets each loaded bundle load its share and forwards every object,
/// then reports completion once every bundle delivered all its names. Not shared: the caller ends
/// it with <c>ResManager.UnloadAssets(id)</c>, which releases the bundle references it took.</summary>
public class AssetLoader : AssetBaseLoader<IReqAssets>, IReqAssetbundle, IReqABAsset
{
    /// <summary>What one bundle owes this loader.</summary>
    public class LoadState
    {
        public List<string> Assets = new();
        public bool IsFinish;

        /// <summary>The bundle reference taken for this entry has been given back.</summary>
        public bool Released;
    }

    private bool isValid_ = true;
    private readonly string[] paths_;
    public int id;
    private readonly Dictionary<string, LoadState> states_ = new();

    public AssetLoader(string[] assetPaths) : base("AssetLoader")
    {
        paths_ = assetPaths ?? Array.Empty<string>();
    }

    public void SetId(int value) => id = value;

    public override bool ResetError() => false;

    public override void Setup()
    {
        if (GameConfig.UseRemoteResource) StartLoadUsingRemote();
        else StartLoadInEditor();
    }

    public void StartLoadInEditor() { }

    public override void Process() { }

    public override void Discard()
    {
        base.Discard();
        isValid_ = false;
        releaseAllAb();
    }

    public override void SetError(string msg)
    {
        isValid_ = false;
        base.SetError(msg);
        releaseAllAb();
    }

    public void OnLoadError(string why)
    {
        Debug.LogError($"AssetLoader load fail:{why}");
        SetError(why);
    }

    public bool IsValid() => isValid_;

    public void OnLoadFinish(BundleAsset resource)
    {
        if (!states_.TryGetValue(resource.Name(), out var entry)) throw new ArgumentException("unknown name " + resource.Name());
        resource.AsyncLoadResource(entry.Assets, this);
    }

    public void OnLoadAsset(string abName, string assetName, EngineObject obj)
    {
        foreach (var r in requests_.ToArray())
            if (r.IsValid()) r.OnLoadFinish(id, assetName, obj);
    }

    public void OnAllFinish(string abName)
    {
        if (!states_.TryGetValue(abName, out var entry)) throw new ArgumentException("unknown name3 " + abName);
        entry.IsFinish = true;
        foreach (var s in states_.Values)
            if (!s.IsFinish) return;
        IsLoadFinish = true;
        foreach (var r in requests_.ToArray())
            if (r.IsValid()) r.OnFinish(id);
    }

    private void StartLoadUsingRemote()
    {
        var missing = false;
        foreach (var name in paths_)
        {
            var path = name == null ? null : ResManager.GetAssetBundleName(name.ToLowerInvariant());
            if (path == null)
            {
                Debug.LogError($"StartLoadInStandalone can not find abName:{name}");
                missing = true;
                continue;
            }
            if (states_.TryGetValue(path, out var known))
            {
                known.Assets.Add(name!);
                continue;
            }
            var entry = new LoadState();
            entry.Assets.Add(name!);
            states_.Add(path, entry);
            ResManager.AsyncLoadBundlePath(path, this);
        }
        if (missing) SetError("StartLoadInStandalone can not find abName: " + string.Join(" ", paths_));
    }

    /// <summary>Gives back every bundle reference taken and not given back yet.</summary>
    public void releaseAllAb()
    {
        if (!GameConfig.UseRemoteResource) return;
        foreach (var (path, entry) in states_)
        {
            if (entry.Released) continue;
            entry.Released = true;
            ResManager.UnloadBundlePath(path);
        }
    }
}
