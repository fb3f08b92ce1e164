/*
 * Keeps callers of the mini-game host's functions compiling and running when that host is absent.
 * Nothing here holds state or calls another method, so the hooks can be called in any order and
 * from any thread. A callback handed to one of them is neither stored nor invoked, so no caller
 * may wait for an answer through it.
 */
namespace GameLib;

// Hooks of the web mini-game host. This build does not run inside that host, so each does nothing
// or answers a neutral value (nothing, empty text or 0), whatever arguments it is given.
public static partial class Tool
{
    /// <summary>
    /// These two overloads have fixed parameters, unlike the params hooks below, so a call with
    /// another argument count or an unconvertible type does not compile.
    /// </summary>
    public static void WXReportScene(int sceneId) { }
    public static void WXReportScene(int sceneId, long costTime) { }
    public static void WXMarkScene(params object?[] args) { }
    public static void WXReportGameStart(params object?[] args) { }
    public static void WXReportGameSceneError(params object?[] args) { }
    public static void WXSetEnableDebug(params object?[] args) { }
    public static void WXRestartMiniProgram(params object?[] args) { }
    public static void WXNavigateToMiniProgram(params object?[] args) { }
    public static void OpenWXProfileStats(params object?[] args) { }
    public static void OpenWXCustomerServiceConversation(params object?[] args) { }
    public static void OnShareAppMessage(params object?[] args) { }
    public static void AddWXOnShowCallBack(params object?[] args) { }
    /// <summary>
    /// Returns void and drops its arguments, so a login step that continues only from a callback
    /// passed here would not go on.
    /// </summary>
    public static void GetJsCode(params object?[] args) { }
    public static void WxRequestSubscribeMessage(params object?[] args) { }
    public static void IsSubscribeMessage(params object?[] args) { }
    public static void SubscribeMessage(params object?[] args) { }
    public static void RegiestWXOnTouchEnd(params object?[] args) { }
    public static void UnRegiestWXOnTouchEnd(params object?[] args) { }
    public static void SetPreferredFramesPerSecond(params object?[] args) { }

    public static string WXGetSystemInfoSync(params object?[] args) => "";
    public static string GetWebPlatform(params object?[] args) => "";
    public static string GetWXSDKVersion(params object?[] args) => "";
    public static string GetWXLaunchOptionsSyncQuery(params object?[] args) => "";
    public static string WXGetMenuButtonBoundingClientRect(params object?[] args) => "";

    /// <summary>
    /// The literal 0 widens to long for the size getters. Test these results before dividing by
    /// one, because integer division by zero throws.
    /// </summary>
    public static int GetWXLaunchOptionsSyncScene(params object?[] args) => 0;
    public static long GetWXTotalHeapMemory(params object?[] args) => 0;
    public static long GetDynamicMemorySize(params object?[] args) => 0;
    public static long GetUsedMemorySize(params object?[] args) => 0;
    public static long GetUnAllocatedMemorySize(params object?[] args) => 0;
    public static int GetBundleNumberInMemory(params object?[] args) => 0;
    public static long GetBundleSizeInMemory(params object?[] args) => 0;

    /// <summary>Kept for scripts; what a clean would remove is not defined, so it removes nothing.</summary>
    public static void CleanCacheData() { }
}
