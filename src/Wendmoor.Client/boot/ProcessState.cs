/*
 * Calls one static reset per class, in a fixed order and on the calling thread, and holds no state
 * of its own. Each class decides what its start-up values are, so this list only fixes who takes
 * part and when. Nothing here catches, so an exception from one call leaves the classes after it
 * as they were.
 */
namespace GameLib;

/// <summary>The framework's process-wide state back at its start-up values. Every class whose
/// statics change puts them back in its own <c>ResetProcessState()</c>, called from here (the
/// resource manager first: discarding its loaders still needs the rest); statics kept on purpose
/// carry <see cref="Wendmoor.NoResetAttribute"/>. Test hosts call this between tests; the program runs once
/// per process and never does.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        GameLib.ResManager.ResManager.ResetProcessState();
        // A generic class has separate statics for each closed type, so resetting one request type
        // leaves the other four untouched. A loader base closed over a further request type needs
        // its own line here.
        GameLib.ResManager.Loader.AssetBaseLoader<GameLib.ResManager.Request.IReqAssetbundle>.ResetProcessState();
        GameLib.ResManager.Loader.AssetBaseLoader<GameLib.ResManager.Request.IReqAssets>.ResetProcessState();
        GameLib.ResManager.Loader.AssetBaseLoader<GameLib.ResManager.Request.IReqTexture>.ResetProcessState();
        GameLib.ResManager.Loader.AssetBaseLoader<GameLib.ResManager.Request.IRequestDepends>.ResetProcessState();
        GameLib.ResManager.Loader.AssetBaseLoader<GameLib.ResManager.Request.IRequestUIPackage>.ResetProcessState();
        GameLib.ResManager.Loader.AssetBundleLoader.ResetProcessState();
        GameLib.ResManager.Loader.AssetDependsLoader.ResetProcessState();
        GameLib.ResManager.Loader.AssetTextureLoader.ResetProcessState();
        GameLib.ResManager.Loader.AssetUrlTextureLoader.ResetProcessState();
        UtilityTool.AsyncLoader.ResetProcessState();
        // Empties the one readonly instance in place, so references to it stay valid and the next
        // shader setup starts with no shaders and no error.
        ShaderManager.ResetProcessState();
        AudioManager.ResetProcessState();
        EffectManager.ResetProcessState();
        EasyWrapper.ResetProcessState();
        PrefabWrapper.ResetProcessState();
        TiledCamera.ResetProcessState();
        WorldCamera.ResetProcessState();
        Vorn.VornExport.ResetProcessState();
        Vorn.Clock.ResetProcessState();
        Vorn.KwProtocol.ResetProcessState();
        Vorn.RPCServerIdSender.ResetProcessState();
        Vorn.RpcTrace.ResetProcessState();
        Vorn.CSTypeTool.ResetProcessState();
        Vorn.Log.ResetProcessState();
        UtilityTool.CacheUtils.ResetProcessState();
        UtilityTool.HttpSession.ResetProcessState();
        UtilityTool.HttpUtils.ResetProcessState();
        UtilityTool.StringUtils.ResetProcessState();
        ArraignmentProvider.ResetProcessState();
        LangManager.ResetProcessState();
        SDKManager.ResetProcessState();
        AnalyticsSdk.ResetProcessState();
        AndroidTools.ResetProcessState();
        OtherTools.ResetProcessState();
        Record.ResetProcessState();
        Rocorder.ResetProcessState();
        DevReload.ResetProcessState();
        HotFix.ResetProcessState();
        // Detaches the exception handlers and clears the report folder, so a failure in the calls
        // below writes no crash report.
        CrashReporter.ResetProcessState();
        ErrorLog.ResetProcessState();
        ErrorScreen.ResetProcessState();
        LogErrorComponent.ResetProcessState();
        // Only forgets the component and does not destroy its scene object; the next access to
        // Inst creates a new one.
        RoutineManager.ResetProcessState();
        Tool.ResetProcessState();
        WXConfig.ResetProcessState();
        GameConfig.ResetProcessState();
        GameDefines.ResetProcessState();
        GameMain.ResetProcessState();
        EarlyVersionRequest.ResetProcessState();
    }
}
