using System.Collections;
using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib.ResManager;

/// <summary>The single entry point for resources: one shared, reference-counted loader per
/// resource key, discarded only after it has been unreferenced for <see cref="LoaderExpireTime"/>
/// seconds, plus the resource index tables. Main thread only.</summary>
public static partial class ResManager
{
    /// <summary>Seconds an unreferenced loader is kept before it is discarded; 0 discards at once.</summary>
    public static float LoaderExpireTime = 30f;

    /// <summary>Minimum seconds between two expiry passes.</summary>
    public static float LoaderExpireInterval = 5f;

    /// <summary>The manager's own validity flag: gates the expiry pass and validates the index request.</summary>
    public static ResValidComponent s_ValidComponent = new();

    public static float s_LastCheckExpireTime;

    /// <summary>Index loads tried in a row by <see cref="Create"/> before the player is asked.</summary>
    public const int IndexLoadTries = 4;

    /// <summary>True once <see cref="Create"/> ran: the boot component then runs <see cref="Update"/> every frame.</summary>
    internal static bool Started { get; private set; }

    /// <summary>Asks the player to retry or quit after an index that would not load (its last
    /// value is the answer, true to retry); the boot component hands its dialog down. Without one
    /// the index is tried again a frame later.</summary>
    internal static Func<string?, IEnumerator>? RetryDialog { get; set; }

    /// <summary>The step task that loads the resource index. An index that cannot be opened or read
    /// is tried again up to three more times, one frame apart; then the offline dialog asks the
    /// player to retry (OK) or quit (cancel).</summary>
    public static IEnumerator Create()
    {
        s_ValidComponent.isValid = true;
        // Loaders that packages place show "ext://" package files and web pictures.
        GameLib.UI.UIExtLoader.Register();
        Started = true;
        if (!GameConfig.UseRemoteResource)
        {
            yield return null;
            yield break;
        }
        var failures = 0;
        while (true)
        {
            string? error = null;
            StartIndexLoad(why => error = why);
            while (!s_IsLoadedDep && error == null) yield return null;
            if (s_IsLoadedDep) yield break;
            failures++;
            if (failures < IndexLoadTries)
            {
                yield return null;
                continue;
            }
            failures = 0;
            var ask = RetryDialog?.Invoke(error);
            if (ask == null)
            {
                yield return null;
                continue;
            }
            var retry = true;
            yield return StepAnswer.Await(ask, b => retry = b);
            if (!retry)
            {
                Application.Quit();
                yield break;
            }
        }
    }

    private static void StartIndexLoad(Action<string> onFail)
    {
        var loader = new AssetDependsLoader("All");
        s_DependsLoader = loader;
        loader.LoadReq(new ReqDepends
        {
            validObj = s_ValidComponent,
            OnLoaded = onLoadDependAll,
            OnLoadFail = why =>
            {
                onLoadDependError(why);
                onFail(why);
            },
            OnLoadProgress = onLoadDependProgress,
        });
        AsyncLoader.Inst.StartAsync(loader);
        loader.Update();
    }

    /// <summary>The expiry pass: discards the loaders whose delay ran out. Once a frame.</summary>
    public static void Update()
    {
        if (!s_ValidComponent.isValid || LoaderExpireTime == 0) return;
        var now = Time.unscaledTime;
        if (now < s_LastCheckExpireTime + LoaderExpireInterval) return;
        s_LastCheckExpireTime = now;
        ExpireShared<AssetBundleLoader, IReqAssetbundle, RemoveAbInfo>(s_BundleLoaders, s_ToRemoveBundleLoaders, s_ToRemoveBundleLists, now);
        ExpireShared<AssetUIPackageLoader, IRequestUIPackage, RemoveUIInfo>(s_UILoaders, s_ToRemoveUILoaders, s_ToRemoveUILists, now);
        ExpireShared<AssetTextureLoader, IReqTexture, RemoveTextureInfo>(s_TextureLoaders, s_ToRemoveTextureLoaders, s_ToRemoveTextureLists, now);
        ExpireShared<AssetUrlTextureLoader, IReqTexture, RemoveUrlTextureInfo>(s_UrlTextureLoaders, s_ToRemoveUrlTextureLoaders, s_ToRemoveUrlTextureLists, now);
    }

    /// <summary>Invalidates the manager and discards every loader it holds except the web
    /// texture loaders (their textures may still be shown).</summary>
    public static void Destroy()
    {
        s_ValidComponent.isValid = false;
        foreach (var loader in s_AssetLoaders.Values.ToArray()) loader.Discard();
        s_AssetLoaders.Clear();
        foreach (var loader in s_UILoaders.Values.ToArray()) loader.Discard();
        s_UILoaders.Clear();
        // Discarding a bundle gives back its dependencies' references, which looks them up here,
        // so the table is emptied only after every loader is discarded.
        foreach (var loader in s_BundleLoaders.Values.ToArray()) loader.Discard();
        s_BundleLoaders.Clear();
        foreach (var loader in s_TextureLoaders.Values.ToArray()) loader.Discard();
        s_TextureLoaders.Clear();
    }

    /// <summary>As before the first <see cref="Create"/>: every loader discarded (the web texture
    /// loaders too), the index tables empty, the settings at their defaults, no dialog.</summary>
    internal static void ResetProcessState()
    {
        foreach (var loader in s_AssetLoaders.Values.ToArray()) loader.Discard();
        foreach (var loader in s_UILoaders.Values.ToArray()) loader.Discard();
        foreach (var loader in s_BundleLoaders.Values.ToArray()) loader.Discard();
        foreach (var loader in s_TextureLoaders.Values.ToArray()) loader.Discard();
        AssetBundle.UnloadAllAssetBundles(true);
        s_AssetLoaders = new();
        s_LoadAssetId = 0;
        s_BundleLoaders = new();
        s_ToRemoveBundleLoaders = new();
        s_ToRemoveBundleLists = new();
        s_TextureLoaders = new();
        s_ToRemoveTextureLoaders = new();
        s_ToRemoveTextureLists = new();
        s_UrlTextureLoaders = new();
        s_ToRemoveUrlTextureLoaders = new();
        s_ToRemoveUrlTextureLists = new();
        s_UILoaders = new();
        s_ToRemoveUILoaders = new();
        s_ToRemoveUILists = new();
        s_IsLoadedDep = false;
        s_AssetGroupDefine = null;
        s_AssetBundles = null;
        s_Name2AssetBundle = new();
        s_Asset2AssetBundle = new();
        s_DependsLoader = null;
        s_NameIndex = 1;
        s_Name2Index = new();
        s_Index2Name = new();
        LoaderExpireTime = 30f;
        LoaderExpireInterval = 5f;
        s_ValidComponent = new();
        s_LastCheckExpireTime = 0;
        Started = false;
        RetryDialog = null;
    }

    /// <summary>Gives every failed loader a fresh retry budget.</summary>
    public static void CleanBundlesErrorCount()
    {
        foreach (var loader in s_BundleLoaders.Values) loader.ClearErrorCount();
        foreach (var loader in s_UILoaders.Values) loader.ClearErrorCount();
        foreach (var loader in s_TextureLoaders.Values) loader.ClearErrorCount();
        foreach (var loader in s_UrlTextureLoaders.Values) loader.ClearErrorCount();
    }

    public static void PrintInfo()
    {
        Debug.Log($"ResManager s_BundleLoaders:{s_BundleLoaders.Count}  s_ToRemoveBundleLoaders:{s_ToRemoveBundleLoaders.Count}");
        Debug.Log($"ResManager s_UILoaders:{s_UILoaders.Count}  s_ToRemoveUILoaders:{s_ToRemoveUILoaders.Count}");
        Debug.Log($"ResManager s_TextureLoaders:{s_TextureLoaders.Count}  s_ToRemoveTextureLoaders:{s_ToRemoveTextureLoaders.Count}");
        Debug.Log($"ResManager s_UrlTextureLoaders:{s_UrlTextureLoaders.Count}  s_ToRemoveUrlTextureLoaders:{s_ToRemoveUrlTextureLoaders.Count}");
    }
}
