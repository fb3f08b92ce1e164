using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;

namespace GameLib.ResManager;

// UI packages: one shared, reference-counted loader per package name.
public static partial class ResManager
{
    public static Dictionary<string, AssetUIPackageLoader> s_UILoaders = new();
    public static Dictionary<string, RemoveUIInfo> s_ToRemoveUILoaders = new();
    public static List<string> s_ToRemoveUILists = new();

    /// <summary>Takes one reference on the package and tells <paramref name="request"/> once it is
    /// registered (at once when it is already).</summary>
    public static void AsyncLoadUIPackage(string uiPackageName, IRequestUIPackage request)
    {
        var key = uiPackageName;
        if (s_UILoaders.TryGetValue(key, out var loader))
        {
            if (loader.Resource != null)
            {
                if (loader.Reference == 0) s_ToRemoveUILoaders.Remove(key);
                loader.Reference++;
                request.OnLoadFinish(uiPackageName);
                return;
            }
            if (!loader.IsWorking() && loader.ResetError()) AsyncLoader.Inst.StartAsync(loader);
        }
        else
        {
            loader = new AssetUIPackageLoader(uiPackageName);
            s_UILoaders.Add(key, loader);
            AsyncLoader.Inst.StartAsync(loader);
        }
        if (loader.Reference == 0) s_ToRemoveUILoaders.Remove(key);
        var working = loader.IsWorking();
        loader.Reference++;
        if (working)
        {
            loader.LoadReq(request);
            loader.Update();
        }
        else
        {
            request.OnLoadError($"AsyncLoadUIPackage {key} not working");
        }
    }

    public static void UnloadUIPackage(string uiPackageName) =>
        ReleaseShared<AssetUIPackageLoader, IRequestUIPackage, RemoveUIInfo>(s_UILoaders, s_ToRemoveUILoaders, uiPackageName,
            "UnloadUIPackage, loader not found {0}", "package {0} unload reference error {1}");

    public static void UnloadUIPackages(string[] uiPackageNames)
    {
        foreach (var name in uiPackageNames) UnloadUIPackage(name);
    }
}
