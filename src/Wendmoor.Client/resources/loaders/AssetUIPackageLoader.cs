using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using Wendmoor.Engine;

namespace GameLib.ResManager.Loader;

/// <summary>Loads a UI package from its bundle "Assets/UI/{name}.ab" and registers it with the UI
/// toolkit under "Assets/UI/{name}/{name}"; discarding unregisters it and releases the bundle.</summary>
public class AssetUIPackageLoader : AssetBaseLoader<IRequestUIPackage>, IReqAssetbundle
{
    private readonly string uiName_;
    private bool isValid_ = true;

    // Bundle references taken (one per start; a restart after a failure takes another).
    private int bundleRefs_;

    public AssetUIPackageLoader(string uiName) : base(string.Format("Assets/UI/{0}/{1}", uiName, uiName))
    {
        uiName_ = uiName;
    }

    /// <summary>The registered package, once loaded.</summary>
    public BaseAsset? Resource { get; private set; }

    public string BundleName => string.Format("Assets/UI/{0}.ab", uiName_);

    public override void Setup()
    {
        if (!GameConfig.UseRemoteResource) return;
        ResManager.AsyncLoadBundle(BundleName, this);
        if (ResManager.GetBundleLoader(ResManager.BundlePath(BundleName).ToLowerInvariant()) != null) bundleRefs_++;
    }

    public override void Process() { }

    public void OnLoadFinish(BundleAsset resource)
    {
        if (!GameConfig.UseRemoteResource) return;
        Resource = new UIPackageAsset(name_, resource);
        foreach (var r in requests_.ToArray())
            if (r.IsValid()) r.OnLoadFinish(uiName_);
        IsLoadFinish = true;
    }

    public void OnLoadError(string why) => SetError(why);

    public bool IsValid() => isValid_;

    public override void Discard()
    {
        base.Discard();
        isValid_ = false;
        if (Resource != null)
        {
            try
            {
                Resource.Release();
            }
            catch (Exception e)
            {
                Debug.LogError($"ResUIPackageLoader Release error {e.Message}");
            }
            Resource = null;
        }
        if (!GameConfig.UseRemoteResource) return;
        if (bundleRefs_ == 0) bundleRefs_ = 1; // an unknown bundle is still reported by the release
        for (; bundleRefs_ > 0; bundleRefs_--) ResManager.UnloadBundle(BundleName);
    }
}
