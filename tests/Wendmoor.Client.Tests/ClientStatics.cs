using System.Runtime.CompilerServices;
using GameLib;
using GameLib.ResManager.Loader;
using UtilityTool;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests;

/// <summary>The client's process-wide state back at its start-up values. Every test world runs
/// this when it is disposed, so a test never sees what the one before it left behind.</summary>
internal static class ClientStatics
{
    [ModuleInitializer]
    internal static void Register() => TestWorld.AddReset(Reset);

    public static void Reset()
    {
        ResetResources();
        GameConfig.UseRemoteResource = false;
        GameDefines._VersionPath = "";
        GameDefines.s_ResPlatform = null;
        GameDefines.s_CDNResPlatform = null;
        GameDefines.spid = "";
        GameDefines.TimeSnaperVersion = "";
        SDKManager.isSDKInit = false;
        SDKManager.m_SDK = null;
        LangManager.langManager = null;
        CacheUtils.jsonData = null;
        HttpUtils.m_Inst = null;
        AssetDependsLoader.VersionValue = AssetDependsLoader.NoVersionData;
        ArraignmentProvider.ReviewMode = ArraignmentProvider.NotReviewing;
        Res.RetryDialog = null;
    }

    /// <summary>The resource manager's loaders discarded and its tables emptied.</summary>
    public static void ResetResources()
    {
        Res.s_IsLoadedDep = false;
        Res.s_AssetGroupDefine = null;
        Res.s_AssetBundles = null;
        Res.s_Name2AssetBundle.Clear();
        Res.s_Asset2AssetBundle.Clear();
        Res.s_DependsLoader = null;
        Res.s_NameIndex = 1;
        Res.s_Name2Index.Clear();
        Res.s_Index2Name.Clear();
        foreach (var l in Res.s_UILoaders.Values) l.Discard();
        Res.s_UILoaders.Clear();
        Res.s_ToRemoveUILoaders.Clear();
        foreach (var l in Res.s_TextureLoaders.Values) l.Discard();
        Res.s_TextureLoaders.Clear();
        Res.s_ToRemoveTextureLoaders.Clear();
        Res.s_UrlTextureLoaders.Clear();
        Res.s_ToRemoveUrlTextureLoaders.Clear();
        foreach (var l in Res.s_BundleLoaders.Values.ToArray()) l.Discard();
        Res.s_BundleLoaders.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        Res.s_ToRemoveBundleLoaders.Clear();
        Res.s_AssetLoaders.Clear();
        Res.s_LoadAssetId = 0;
        Res.LoaderExpireTime = 30;
        Res.LoaderExpireInterval = 5;
        Res.s_LastCheckExpireTime = 0;
        Res.s_ValidComponent.isValid = true;
        AssetBundleLoader.MaxFailCount = 3;
    }
}
