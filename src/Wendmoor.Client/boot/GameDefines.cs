/*
 * Keeps process-wide identity and platform values in static fields, filled by setters or resolved
 * on first use. The setters follow different rules: the ids and the safe inset keep the first
 * value that is set, while the version path takes the latest non-empty one. Platform names,
 * version path and device model are looked up when first asked for and then cached. Several of
 * these look-ups read GameConfig, so its configuration must be loaded before them.
 */
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Identity and platform values of this build: channel/platform/game ids, platform names
/// for bundles, resources and the CDN, and the version-server URL.</summary>
public static class GameDefines
{
    public static int PixelPerUnit = 100;
    public static string? s_Platform;
    public static string? s_ResPlatform;
    public static string? s_CDNResPlatform;
    public static string spid = "";
    public static string pid = "";
    public static string gid = "";
    public static int _SafeInsetTop;
    public static bool IsShowAccountLogin;
    public static string _SDKPlatform = "";
    public static string _DeviceModel = "";
    public static string? _VersionPath = "";

    /// <summary>The resource version the boot component holds (set by the version check).</summary>
    public static string TimeSnaperVersion = "";

    /// <summary>
    /// Null platform names and empty strings mean "not resolved yet", so after this the getters
    /// look their values up again.
    /// </summary>
    internal static void ResetProcessState()
    {
        PixelPerUnit = 100;
        s_Platform = s_ResPlatform = s_CDNResPlatform = null;
        spid = pid = gid = "";
        _SafeInsetTop = 0;
        IsShowAccountLogin = false;
        _SDKPlatform = _DeviceModel = "";
        _VersionPath = "";
        TimeSnaperVersion = "";
    }

    /// <summary>
    /// Assigns directly, unlike SetSpid, so it replaces an id set earlier, even with "" when the
    /// configuration has none; SetSpid can then still fill it.
    /// </summary>
    public static void Init() => spid = GameConfig.GetStringValue("Spid", "") ?? "";

    public static string GetSpid()
    {
        // An empty id is logged, not thrown, and the caller receives the empty string.
        if (string.IsNullOrEmpty(spid)) Debug.LogError("spid == null");
        return spid;
    }

    public static string GetPid()
    {
        if (string.IsNullOrEmpty(pid)) Debug.LogError("pid == null");
        return pid;
    }

    public static string GetGid()
    {
        if (string.IsNullOrEmpty(gid)) Debug.LogError("gid == null");
        return gid;
    }

    /// <summary>
    /// The first non-empty id wins: after SetSpid("a"), SetSpid("b") changes nothing. Passing null
    /// leaves the id empty and still open to a later call.
    /// </summary>
    public static void SetSpid(string s) { if (string.IsNullOrEmpty(spid)) spid = s ?? ""; }
    public static void SetPid(string s) { if (string.IsNullOrEmpty(pid)) pid = s ?? ""; }
    public static void SetGid(string s) { if (string.IsNullOrEmpty(gid)) gid = s ?? ""; }

    /// <summary>
    /// Zero stands for "not set", so the first non-zero inset stays until the reset.
    /// </summary>
    public static void SetSafeInsetTop(int h) { if (_SafeInsetTop == 0) _SafeInsetTop = h; }
    public static int GetSafeInsetTop() => _SafeInsetTop;

    public static void SetIsShowAccountLogin(bool b) => IsShowAccountLogin = b;
    public static bool GetIsShowAccountLogin() => IsShowAccountLogin;
    public static void SetSDKPlatform(string s) => _SDKPlatform = s ?? "";
    public static string GetSDKPlatform() => _SDKPlatform;

    /// <summary>
    /// A later non-empty path replaces the earlier one; null or "" is ignored, so it cannot clear
    /// the path.
    /// </summary>
    public static void SetVersionPath(string path) { if (!string.IsNullOrEmpty(path)) _VersionPath = path; }

    public static string? GetVersionPath()
    {
        // When the configuration has no path either, the field stays null or empty and the next
        // call looks again.
        if (string.IsNullOrEmpty(_VersionPath)) _VersionPath = GameConfig.GetStringValue("VersionPath", null);
        return _VersionPath;
    }

    /// <summary>
    /// Editor and player of one system share a name; a platform outside the list gives null.
    /// </summary>
    public static string? GetBundlePlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "Linux",
        _ => null,
    };

    public static string? GetPlatform() => s_Platform ??= GetBundlePlatformName(Application.platform);

    /// <summary>
    /// The configured "Platform" wins over the running system's name. The result is cached, so a
    /// call before the configuration is loaded would fix the system's name until the reset.
    /// </summary>
    public static string? GetResPlatform() => s_ResPlatform ??= GameConfig.GetStringValue("Platform", GetPlatform());

    /// <summary>
    /// Reads the same key as GetResPlatform but caches it in its own field, so setting one field
    /// leaves the other alone.
    /// </summary>
    public static string? GetCDNResPlatform() => s_CDNResPlatform ??= GameConfig.GetStringValue("Platform", GetPlatform());

    public static string GetDeviceIdentifier() => SystemIdentity.DeviceUniqueIdentifier;

    public static string GetDeviceModel()
    {
        if (string.IsNullOrEmpty(_DeviceModel)) _DeviceModel = SystemIdentity.DeviceModel;
        return _DeviceModel;
    }

    public static string GetTimeSnaperVersion() => TimeSnaperVersion;
}
