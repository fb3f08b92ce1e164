/*
 * Shares package loaders by exact name: a load serves a registered package at once or joins its
 * loader, and an unload gives the reference back. The last unload puts the loader in
 * s_ToRemoveUILoaders, where a new load can still rescue it before the expiry pass discards it.
 */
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
                // Counted before the callback runs, so the request already holds its reference
                // when it is told.
                TakeShared<AssetUIPackageLoader, IRequestUIPackage, RemoveUIInfo>(loader, s_ToRemoveUILoaders, key);
                request.OnLoadFinish(uiPackageName);
                return;
            }
            RestartShared(loader);
        }
        else loader = AddShared(s_UILoaders, key, new AssetUIPackageLoader(uiPackageName));
        // A loader that could not be restarted reports this error, yet the reference is still
        // taken and must be given back.
        JoinShared(loader, s_ToRemoveUILoaders, key, request, "AsyncLoadUIPackage {0} not working");
    }

    public static void UnloadUIPackage(string uiPackageName) =>
        ReleaseShared<AssetUIPackageLoader, IRequestUIPackage, RemoveUIInfo>(s_UILoaders, s_ToRemoveUILoaders, uiPackageName,
            "UnloadUIPackage, loader not found {0}", "package {0} unload reference error {1}");

    /// <summary>
    /// Gives back one reference per entry, so a name listed twice is released twice. An unknown
    /// name is only logged and the rest still follow.
    /// </summary>
    public static void UnloadUIPackages(string[] uiPackageNames)
    {
        foreach (var name in uiPackageNames) UnloadUIPackage(name);
    }
}
