using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager;

// Bundles: one shared, reference-counted loader per lower-case bundle path.
public static partial class ResManager
{
    public static Dictionary<string, AssetBundleLoader> s_BundleLoaders = new();
    public static Dictionary<string, RemoveAbInfo> s_ToRemoveBundleLoaders = new();
    public static List<string> s_ToRemoveBundleLists = new();

    /// <summary>The bundle path of a bundle name: "public/abs/{platform}/{name}".</summary>
    public static string BundlePath(string bundleName) =>
        GameConfig.UseRemoteResource ? string.Format("public/abs/{0}/{1}", GameDefines.GetResPlatform(), bundleName) : bundleName;

    public static void AsyncLoadBundle(string bundleName, IReqAssetbundle? request) => AsyncLoadBundlePath(BundlePath(bundleName), request);

    /// <summary>Takes one reference on the bundle and delivers it to <paramref name="request"/>
    /// (at once when it is loaded already). Every call that reaches a loader must be paired with
    /// one <see cref="UnloadBundlePath"/>.</summary>
    public static void AsyncLoadBundlePath(string bundlePath, IReqAssetbundle? request)
    {
        var key = bundlePath.ToLowerInvariant();
        if (s_BundleLoaders.TryGetValue(key, out var loader))
        {
            if (loader.bundleAsset != null)
            {
                TakeShared<AssetBundleLoader, IReqAssetbundle, RemoveAbInfo>(loader, s_ToRemoveBundleLoaders, key);
                request?.OnLoadFinish(loader.bundleAsset);
                return;
            }
            RestartShared(loader);
        }
        else
        {
            if (GetAssetBundleInfoByName(key) == null)
            {
                request?.OnLoadError("can not find abInfo:" + key);
                return;
            }
            loader = AddShared(s_BundleLoaders, key, new AssetBundleLoader(key));
        }
        JoinShared(loader, s_ToRemoveBundleLoaders, key, request, "AsyncLoadBundlePath {0} not working");
    }

    public static void UnloadBundle(string assetBundleName) => UnloadBundlePath(BundlePath(assetBundleName));

    /// <summary>Gives back one reference; the last one schedules the loader's discard.</summary>
    public static void UnloadBundlePath(string bundlePath) =>
        ReleaseShared<AssetBundleLoader, IReqAssetbundle, RemoveAbInfo>(s_BundleLoaders, s_ToRemoveBundleLoaders, bundlePath.ToLowerInvariant(),
            "UnloadBundlePath, loader not found {0}", "{0} unload reference error {1}");

    public static AssetBundleLoader? GetBundleLoader(string name) => name != null && s_BundleLoaders.TryGetValue(name, out var l) ? l : null;

    public static AssetBundleLoader? GetAssetBundleLoaderByIndex(int index)
    {
        if (s_AssetBundles == null || index < 0 || index >= s_AssetBundles.Length) return null;
        return GetBundleLoader(s_AssetBundles[index].name);
    }
}
