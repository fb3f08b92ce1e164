using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;
using UtilityTool;

namespace GameLib;

/// <summary>The resource version check and the package disk: asks the version server for the
/// resource version and base URL, sets the native disk up on it with the read-only package of the
/// app, mounts the resource snapshot and downloads the required packages. Failures retry a few
/// times one frame apart and then ask the player (retry or quit).</summary>
public partial class GameMain
{
    public const int MAXInitResVersionRetryTimes = 3;
    public const int InitResVersionSelectCntDown = 5;
    public const int MAXLoadDependResRetryTimes = 3;
    public const int LoadDependResSelectCntDown = 5;

    /// <summary>The read-only package inside the installed app; {0} is the app's data path.</summary>
    public const string ReadOnlyDiskFormat = "@path{0};assets/CommonDisk_Android.qpk";

    /// <summary>Resource base URL: replaced by the version server's "resUrl" or the "Resource" key.</summary>
    public string resPath = "http://127.0.0.1:18090/res/crc/";

    public bool LoadDone;
    public bool LoadError;
    public string ErrorInfo = "";

    /// <summary>The optional package download is running.</summary>
    public bool isStartLoadAllExtValue;
    public uint startLoadAllExtCount;
    public Action<ulong, ulong>? onLoadAllExtOnProgress;

    public bool isStartLoadAllExt => isStartLoadAllExtValue;

    // The native runtime keeps these until it calls them; fields keep them alive.
    private NativeSuccessCallback? m_ExtDone;
    private NativeErrorCallback? m_ExtError;
    private NativeProgressCallback? m_ExtProgress;
    private SnapshotMount? m_Mount;
    private PackageDownload? m_Download;

    private const string LoginServerIdKey = "LoginServerId";

    public void SetLoginServerId(int id) => CacheUtils.SaveKeyValue(LoginServerIdKey, id.ToString(CultureInfo.InvariantCulture));

    public string GetLoginServerId() => CacheUtils.ReadKeyValue(LoginServerIdKey) ?? "";

    /// <summary>Asks the version server for the resource version (<see cref="VersionCheck"/>);
    /// retries silently three times one frame apart, then shows the offline dialog with a
    /// countdown that retries by itself. Cancel quits.</summary>
    public IEnumerator initResVersion()
    {
        string lang = BootLanguage();
        setLoadingMsg(LoadText("VersionTips_text_" + lang));
        string? url = GameDefines.GetVersionPath();
        if (string.IsNullOrEmpty(url))
        {
            yield return ReadyNextFrame.Instance;
            yield break;
        }
        var request = new VersionRequest(url, Application.identifier, Application.version, GameDefines.GetSpid(),
            GetLoginServerId, GameDefines.GetResPlatform() ?? "");
        var check = new VersionCheck(request,
            failureText: LoadText("error_timesnaperversion_" + lang),
            networkErrorText: LoadText("error_sys_" + lang),
            silentRetries: MAXInitResVersionRetryTimes,
            countdown: InitResVersionSelectCntDown,
            accept: ApplyVersionData,
            attemptFailed: () => SendDotEvent("", "", 243),
            dialogs: Dialogs());
        yield return check.Run();
    }

    /// <summary>Sends the version check's request ahead, from any thread once the configuration is
    /// read (the program does while its window opens), with the form the check's first attempt
    /// would send; the check then takes the reply instead of asking again. Nothing is sent without
    /// a version server or before the identity is known (the SDK may still give the spid).</summary>
    [Wendmoor.Scripting.ScriptHidden]
    public static void SendVersionRequestEarly()
    {
        string? url = GameDefines.GetVersionPath();
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(GameDefines.spid)) return;
        EarlyVersionRequest.Send(new VersionForm(url, Application.identifier, Application.version, GameDefines.spid,
            CacheUtils.ReadKeyValue(LoginServerIdKey) ?? "", GameDefines.GetResPlatform() ?? ""));
    }

    /// <summary>Takes the version data: base URL, resource version ("serverCrc", else "crc", else the
    /// configured "crc"). False when the version is not an unsigned 32-bit number.</summary>
    private bool ApplyVersionData(JsonObject data)
    {
        if (!VersionCheck.TryGetUInt(data["serverCrc"], out uint serverCrc) || !VersionCheck.TryGetUInt(data["crc"], out uint crc))
        {
            Debug.Log("initResVersion  error malformed reply");
            return false;
        }
        resVersionData = data;
        string res = getPath("resUrl");
        if (res != "") resPath = res;
        resVersion = serverCrc != 0 ? serverCrc : crc;
        string? configured = GameConfig.GetStringValue("crc", null);
        if (!string.IsNullOrEmpty(configured))
        {
            if (uint.TryParse(configured, NumberStyles.None, CultureInfo.InvariantCulture, out uint v)) resVersion = v;
            else Debug.LogError($"the configured crc \"{configured}\" is not a version number; the server's {resVersion} is used");
        }
        GameDefines.TimeSnaperVersion = resVersion.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Where the package disk keeps its downloads: the persistent-data folder on phones,
    /// its "Cache" folder elsewhere. Never the app's own data folder: the installed app is read-only
    /// to the running program, and a new build of it replaces that folder's contents.</summary>
    public static string CacheRoot()
    {
        var p = Application.platform;
        return p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
            ? Application.persistentDataPath
            : Path.Combine(Application.persistentDataPath, "Cache");
    }

    /// <summary>Sets the native package disk up on the resource base URL with the app's read-only
    /// package, then mounts the resource snapshot.</summary>
    public IEnumerator loadResVersionFile()
    {
        setLoadingMsg(LoadText("TimesnapTips_text_" + BootLanguage()));
        if (!GameConfig.UseRemoteResource)
        {
            yield return ReadyNextFrame.Instance;
            yield break;
        }
        string? res = GameConfig.GetStringValue("Resource", null);
        if (!string.IsNullOrEmpty(res)) resPath = res;
        Debug.Log($"loadResVersionFile : {resPath}");
        string cdn = GameDefines.GetCDNResPlatform() ?? "";
        string baseUrl = "|" + string.Format("{0}{1}/", resPath, cdn);
        string disk = Path.Combine(CacheRoot(), cdn, "DiskInfo");
        string? key = GameConfig.GetStringValue("DecryptKey", null);
        Native.DiskManager_Setup(baseUrl, disk, string.IsNullOrEmpty(key) ? null : key);
        string readOnly = string.Format(ReadOnlyDiskFormat, Application.dataPath);
        if (!Native.DiskManager_SetReadOnlyDisk(readOnly))
            Native.DiskManager_SetReadOnlyDisk(readOnly.Replace("base.apk", "split_base_assets.apk"));
        yield return loadTimeSnaperVersion();
    }

    /// <summary>Fetches the resource version from the CDN when the version server gave none, then
    /// mounts the snapshot of that version (<see cref="SnapshotMount"/>), asking the player to
    /// retry when either fails.</summary>
    public IEnumerator loadTimeSnaperVersion()
    {
        if (!GameConfig.UseRemoteResource)
        {
            yield return ReadyNextFrame.Instance;
            yield break;
        }
        string lang = BootLanguage();
        m_Mount = new SnapshotMount(
            new SnapshotSource(() => resPath, GameDefines.GetCDNResPlatform() ?? "", GameDefines.GetResPlatform() ?? "", () => resVersion),
            versionErrorText: LoadText("error_timesnaperversion_" + lang),
            dialogs: Dialogs(),
            versionFound: v =>
            {
                resVersion = v;
                GameDefines.TimeSnaperVersion = v.ToString(CultureInfo.InvariantCulture);
            },
            mounting: v => setVersionTips(string.Format("AppVer:{0} ResVer:{1}", Application.version, v.ToString("X", CultureInfo.InvariantCulture))),
            status: SetLoadStatus);
        yield return m_Mount.Run();
    }

    /// <summary>The script-visible state of the running disk operation.</summary>
    private void SetLoadStatus(bool done, bool error, string info)
    {
        LoadDone = done;
        LoadError = error;
        ErrorInfo = info;
    }

    /// <summary>Downloads the required packages of the mounted snapshot (<see cref="PackageDownload"/>),
    /// asking first when the version data's "showConfirm" says so, moving the bar from 20 to 70.
    /// Three silent retries, then the offline dialog with the error and a countdown.</summary>
    public IEnumerator loadDependRes()
    {
        if (!GameConfig.UseRemoteResource) yield break;
        string lang = BootLanguage();
        m_Download = new PackageDownload(
            askFirst: ParseInt(getPath("showConfirm"), 0) != 0,
            texts: new PackageDownloadTexts(LoadText("UpdateTips_text_" + lang), LoadText("UpdateTipsSizeStr"), LoadText("DownloadTips_text_" + lang)),
            silentRetries: MAXLoadDependResRetryTimes,
            countdown: LoadDependResSelectCntDown,
            dialogs: Dialogs(),
            setMessage: setLoadingMsg,
            setProgressTips: setLoadingProgressTips,
            progress: ShowDownloadProgress,
            attemptFailed: () => SendDotEvent("", "", 244),
            status: SetLoadStatus);
        yield return m_Download.Run();
    }

    /// <summary>Download progress on the panel: 20% at the start, 70% when all is in.</summary>
    public void ShowDownloadProgress(ulong cur, ulong total)
    {
        if (total == 0)
        {
            setLoadingProgressTips("20%");
            setLoadingProgress(20);
            return;
        }
        float x = cur * 100f / total * 0.5f + 20f;
        setLoadingProgressTips(LoadingPanel.PercentText((int)MathF.Floor(x)));
        setLoadingProgress(x);
    }

    /// <summary>The size of a download in KB below one megabyte, else in MB, the number printed
    /// through <paramref name="format"/> (the configured size format).</summary>
    public static string DownloadSizeText(ulong size, string format)
    {
        float k = size / 1024f;
        float number = k / 1024f < 1 ? k : k / 1024f;
        string unit = k / 1024f < 1 ? "KB" : "MB";
        return SafeFormat(string.IsNullOrEmpty(format) ? "{0}" : format, number) + unit;
    }

    /// <summary>string.Format over a configured text; a text that is not a valid format is shown as it is.</summary>
    internal static string SafeFormat(string format, object arg)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, arg);
        }
        catch (FormatException)
        {
            Debug.LogError($"the text \"{format}\" is not a valid format");
            return format;
        }
    }

    private static int ParseInt(string text, int defaultValue) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    // ---- optional packages, started by the scripts after the boot ----

    public void SetFirstDownloadList(string[] downloadList)
    {
        if (downloadList == null) return;
        foreach (var path in downloadList) Native.DiskManager_AddFirstDownloadPath(path);
    }

    public void ClearFirstDownloadInfo() => Native.DiskManager_ClearFirstDownloadInfo();

    public ulong GetAllExtFileSize() => Native.DiskManager_InitAllExtFileInfo();

    public ulong GetAllExtFileCurSize() => Native.DiskManager_GetAllExtFileCurSize();

    /// <summary>Starts downloading every optional package with at most <paramref name="maxWork"/>
    /// transfers at once. A newer start or a stop ends the watch of this one without callbacks.</summary>
    public void StartLoadAllExtRes(uint maxWork, Action? sucCallback, Action<string>? errorCallBack, Action<ulong, ulong>? onProgress)
    {
        onLoadAllExtOnProgress = onProgress;
        isStartLoadAllExtValue = true;
        startLoadAllExtCount++;
        StartCoroutine(loadAllExtRes(maxWork, sucCallback, errorCallBack));
    }

    public void StopLoadAllExtRes()
    {
        isStartLoadAllExtValue = false;
        Native.DiskManager_StopLoadAllExt(IntPtr.Zero);
    }

    private IEnumerator loadAllExtRes(uint maxWork, Action? suc, Action<string>? err)
    {
        if (!GameConfig.UseRemoteResource)
        {
            suc?.Invoke();
            yield break;
        }
        uint count = startLoadAllExtCount;
        if (Native.DiskManager_InitAllExtFileInfo() == 0) yield break;
        m_ExtDone ??= _ =>
        {
            LoadDone = true;
            isStartLoadAllExtValue = false;
        };
        m_ExtError ??= (_, msg) =>
        {
            Debug.Log("OnLoadAllExtFail");
            LoadDone = LoadError = true;
            ErrorInfo = msg;
            isStartLoadAllExtValue = false;
        };
        m_ExtProgress ??= (_, cur, total) =>
        {
            try { onLoadAllExtOnProgress?.Invoke(cur, total); }
            catch (Exception e) { Debug.LogError($"onLoadAllExtOnProgress: {e}"); }
        };
        StartExt(maxWork);
        while (true)
        {
            while (!LoadError && isStartLoadAllExtValue && count == startLoadAllExtCount && !LoadDone) yield return null;
            if (!LoadDone && (!isStartLoadAllExtValue || count != startLoadAllExtCount)) yield break;
            if (!LoadError)
            {
                suc?.Invoke();
                yield break;
            }
            LoadError = false;
            err?.Invoke(ErrorInfo);
            StartExt(maxWork);
        }
    }

    private void StartExt(uint maxWork)
    {
        LoadDone = LoadError = false;
        ErrorInfo = "";
        Native.DiskManager_LoadAllExt(IntPtr.Zero, maxWork, m_ExtDone!, m_ExtError!, m_ExtProgress);
    }

    /// <summary>A value of the version-server data as text; empty when the data or the key is missing.</summary>
    public string getPath(string key)
    {
        if (resVersionData == null || key == null || !resVersionData.TryGetPropertyValue(key, out var node) || node == null) return "";
        return node is JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
    }

    public string getAreaSet() => getPath("areaSet");

    /// <summary>The resource version in upper-case hexadecimal without leading zeros.</summary>
    public string GetResVersion() => resVersion.ToString("X", CultureInfo.InvariantCulture);

    public uint GetTimeSnaperVersion() => resVersion;
}
