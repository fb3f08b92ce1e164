using System.Collections;
using System.Diagnostics;
using System.Globalization;
using GameLib.ResManager.Res;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;
using UtilityTool;
using Vorn;
using Debug = Wendmoor.Engine.Debug;
using ResMgr = GameLib.ResManager.ResManager;

namespace GameLib;

/// <summary>The boot sequence: the creation steps, then the step task <see cref="runGame"/> that
/// walks loading panel, SDK, version check, package disk, resource manager, tables, language,
/// font and audio up to "require 'game'"; boot marks and dot events; the reload sequence.</summary>
public partial class GameMain
{
    public const int DefaultTargetFrameRate = 30;

    /// <summary>Screen sleep time-out meaning "never sleep".</summary>
    private const int NeverSleep = -1;

    /// <summary>When set, creating the component runs the creation steps and starts the boot
    /// (the app's start scene); hosts that drive the component themselves leave it off.</summary>
    public static bool BootOnCreate;

    /// <summary>Creates the boot component on an object kept across scene loads, which starts the
    /// boot: what the app's start scene does.</summary>
    [Wendmoor.Scripting.ScriptHidden]
    public static GameMain CreateAndBoot()
    {
        BootOnCreate = true;
        try
        {
            var go = new GameObject("GameMain");
            GameObject.DontDestroyOnLoad(go);
            return go.AddComponent<GameMain>();
        }
        finally
        {
            BootOnCreate = false;
        }
    }

    /// <summary>Fixed path of the dot-event endpoint used when the version data names no "logUrl".</summary>
    public const string DotReportPath = "/Dot/redisRecord";
    public const int DotReportPort = 9443;

    public string PersistentDataPath = "";
    public string StreamingAssetsPath = "";
    public bool initResManagerDone;
    public bool fontInit;
    public bool useCSharpCsv;
    public Stopwatch sw = new();

    /// <summary>Scene object of the UI stage camera, kept across scene loads.</summary>
    public GameObject? StageCamera;

    /// <summary>The audio pool size the version data asked for (-1 = the pool's default); applied
    /// when the audio manager starts.</summary>
    public int audioPoolMaxCount = -1;

    /// <summary>Creation: configuration, engine and screen settings, folders, log capture, then the
    /// boot step task.</summary>
    public void RunCreationSteps()
    {
        s_inst = this;
        GameConfig.initConfig();
        resPath = GameConfig.GetStringValue("DefaultResUrl", resPath) ?? resPath;
        Debug.Log("Wendmoor Game Awake------------");
        Wendmoor.UI.UiConfig.loaderFactory = static () => new GameLib.UI.UIExtLoader();
        StageCamera ??= Wendmoor.UI.Stage.inst.stageCamera;
        if (StageCamera != null) GameObject.DontDestroyOnLoad(StageCamera);
        QualitySettings.SetQualityLevel(0);
        Application.targetFrameRate = DefaultTargetFrameRate;
        Screen.sleepTimeout = NeverSleep;
        Application.runInBackground = true;
        SetupScreen();
        PersistentDataPath = Application.persistentDataPath.Replace('\\', '/');
        Directory.CreateDirectory(PersistentDataPath);
        StreamingAssetsPath = Application.streamingAssetsPath.Replace('\\', '/');
        // The log capture is subscribed when the component is created (Awake).
        StartBootTask(runGame());
    }

    /// <summary>A boot text: a non-empty value stored under the key wins, else the configuration's.</summary>
    public string LoadText(string key)
    {
        string? stored = CacheUtils.ReadKeyValue(key);
        if (!string.IsNullOrEmpty(stored)) return stored;
        return GameConfig.GetStringValue(key, "") ?? "";
    }

    /// <summary>Reports a boot step to the dot-event endpoint; the reply is ignored.</summary>
    public void ReportDotEvent(string account, string roleId, int step) => SendDotEvent(account, roleId, step);

    private void SendDotEvent(string account, string roleId, int step)
    {
        string url = getPath("logUrl");
        if (url == "")
            url = string.Format(CultureInfo.InvariantCulture, "https://{0}:{1}{2}",
                GameConfig.GetStringValue("DotReportHost", "127.0.0.1"), DotReportPort, DotReportPath);
        var session = new HttpSession(HttpRequestType.Post, url);
        session.AppendParam("device", GameDefines.GetDeviceIdentifier());
        session.AppendParam("account", account ?? "");
        session.AppendParam("spid", GameDefines.GetSpid());
        session.AppendParam("role", roleId ?? "");
        session.AppendParam("step", step.ToString(CultureInfo.InvariantCulture));
        HttpUtils.Request(session);
    }

    /// <summary>A boot mark: restarts the stopwatch between marks and sends the step's dot event.
    /// (The scene report with the elapsed time goes to the web mini-game host only.)</summary>
    private void BootMark(int scene, int step)
    {
        sw.Stop();
        sw.Restart();
        SendDotEvent("", "", step);
    }

    private static void TimeLog(string format) =>
        Debug.Log(string.Format(format, DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)));

    /// <summary>The boot step task.</summary>
    public IEnumerator runGame()
    {
        Debug.Log("runGame");
        SetFrameTimeText();
        AddLoadingPackage();
        createLoadingUIPanel();
        if (luaEnv == null) CreateLuaEnv();
        RegisterLowMemory();
        GameDefines.Init();
        GameSetting.ApplyGameSetting();
        SDKManager.Init();
        bool bgDone = false;
        StartCoroutine(Tool.LoadTexture2dFromStreamingAssets("loadingbg.png", tex =>
        {
            SetLoadingBackground(tex);
            bgDone = true;
        }));
        while (!bgDone) yield return null;

        yield return SdkInit();

        string lang = BootLanguage();
        setLoadingMsg(LoadText("LoadingStart_text_" + lang));
        if (!GameConfig.GetBoolValue("NoCrashReporter", false))
        {
            string appId = GameConfig.GetStringValue("CrashReporterAppId", "") ?? "";
            Debug.Log("crash reporter: starting");
            Debug.Log($"crash reporter: app id {appId}");
            CrashReporter.Init(appId, PersistentDataPath);
            CrashReporter.EnableExceptionHandler();
            // Reports left by an earlier run go out while the boot goes on.
            StartCoroutine(CrashReporter.SendPending(CrashReporter.ReportUrl()));
        }
        if (GameConfig.GetBoolValue("openAnalytics", false))
        {
            var sdk = AnalyticsSdk.StartFromConfig();
            AnalyticsSdk.EnableLog(false);
            sdk.EnableAutoTrack(AnalyticsAutoTrack.All);
        }
        SDKManager.OnSDKTrackGameEvent("custom_loss", "logo_display", "1");
        SDKManager.OnSDKTrackGameEvent("custom_loss", "client_init", "1");
        SDKManager.OnSDKTrackGameEvent("custom_loss", "sdk_callup", "501");
        BootMark(1004, 242);
        TimeLog("initResVersion {0}");
        yield return initResVersion();

        resVersionLoaded = true;
        BootMark(1005, 25);
        setLoadingProgressTips("10%");
        setLoadingProgress(10);
        TimeLog("initResVersion end {0}");
        ApplyVersionOptions();
        TimeLog("InitStartLang {0}");
        LangManager.Inst.InitStartLang();
        TimeLog("InitStartLang {0}");
        UpdataAgreementState();
        while (!SDKManager.isSDKInit) yield return null;
        TimeLog("loadResVersionFile {0}");
        BootMark(1006, 29);
        yield return loadResVersionFile();

        BootMark(1007, 30);
        setLoadingProgressTips("20%");
        setLoadingProgress(20);
        TimeLog("loadResVersionFile end {0}");
        if (GameConfig.UseLocalConfig) Native.DiskManager_UseLocalConfig();
        TimeLog("loadDependRes {0}");
        yield return loadDependRes();

        BootMark(1008, 35);
        TimeLog("loadDependRes end {0}");
        yield return initResManager();

        sw.Stop();
        SendDotEvent("", "", 40);
        StartCoroutine(ShaderManager.Setup());
        DataManager.Init();
        StartCoroutine(LangManager.Inst.Init(null));
        yield return FontInit();

        AudioManager.inst.Init();
        // The pool exists only now: the configured size replaces its default here.
        if (audioPoolMaxCount >= 0) AudioManager.inst.SetPoolMaxItemCount(audioPoolMaxCount);
        TimeLog("AudioManager end {0}");

        while (!ShaderManager.Inst.IsFinish() || !fontInit)
        {
            if (ShaderManager.Inst.IsFinish())
            {
                setLoadingProgressTips("70%");
                setLoadingProgress(70);
            }
            yield return null;
        }
        setLoadingProgressTips("75%");
        setLoadingProgress(75);
        StartSmoothLoading(75);
        yield return ReadyNextFrame.Instance;

        RunChunk("require 'game'");
        isReady = true;
        yield return ReadyNextFrame.Instance;
    }

    /// <summary>The run-time options of the version data, each a 32-bit integer in text.</summary>
    private void ApplyVersionOptions()
    {
        useCSharpCsv = ParseInt(getPath("useCSharpCsv"), 0) != 0;
        int expire = ParseInt(getPath("loaderExpireTime"), -1);
        if (expire >= 0)
        {
            Debug.Log($"set ResManager.ResManager.LoaderExpireTime {expire}");
            ResMgr.LoaderExpireTime = expire;
        }
        int audio = ParseInt(getPath("audioPoolMaxCount"), -1);
        if (audio >= 0)
        {
            Debug.Log($"set AudioManager.inst.SetPoolMaxItemCount {audio}");
            audioPoolMaxCount = audio;
        }
        int effect = ParseInt(getPath("effectPoolMaxCount"), -1);
        if (effect >= 0)
        {
            Debug.Log($"set EffectManager.inst.SetPoolMaxItemCount {effect}");
            EffectManager.inst.SetPoolMaxItemCount(effect);
        }
        if (ParseInt(getPath("scriptBatching"), 0) != 0) GameConfig.LuaBatching = true;
    }

    /// <summary>Asks the SDK bridge to start and waits, without a time-out, until it reports.</summary>
    public IEnumerator SdkInit()
    {
        Debug.Log("SdkInit");
        SDKManager.ReqSdkInit();
        setLoadingMsg(BootText("Init_sdk_"));
        while (!SDKManager.isSDKInit) yield return null;
        SendDotEvent("", "", 248);
        Debug.Log("SdkInitEnd");
    }

    /// <summary>Asks the font helper for the font and waits until it answers.</summary>
    public IEnumerator FontInit()
    {
        fontInit = false;
        if (gameObject.GetComponent<TextFontHelper>() == null) gameObject.AddComponent<TextFontHelper>();
        gameObject.SendMessage("InitFont");
        while (!fontInit) yield return null;
    }

    public void FontReady() => fontInit = true;

    /// <summary>Starts the resource manager (its index) and waits for it.</summary>
    public IEnumerator initResManager()
    {
        TimeLog("initResManager {0}");
        setLoadingMsg(LoadText("ResInitTips_text_" + BootLanguage()));
        yield return ResMgr.Create();
        TimeLog("initResManager end {0}");
        initResManagerDone = true;
    }

    /// <summary>Tears the managers, the Lua environment and the native runtime down and walks the
    /// boot stages again (without progress, marks or language choice).</summary>
    public void ReloadRes()
    {
        createLoadingUIPanel();
        StartBootTask(reload());
    }

    private IEnumerator reload()
    {
        yield return null;
        isReady = false;
        SDKManager.SetScriptCallBack(null);
        Wendmoor.UI.UiTimers.inst.Update();
        AudioManager.inst.Destroy();
        ResMgr.Destroy();
        DisposeEnv();
        if (GameConfig.UseRemoteResource && resVersionLoaded)
        {
            resVersionLoaded = false;
            Native.DiskManager_Discard();
        }
        Native.Vorn_Discard();
        if (VornExport.Ticker != null) VornExport.Discard();
        CreateLuaEnv();
        yield return initResVersion();
        Debug.Log("reload initResVersion done");
        yield return loadResVersionFile();
        Debug.Log("reload loadResVersionFile done");
        yield return loadDependRes();
        Debug.Log("reload loadDependRes done");
        yield return initResManager();
        Debug.Log("reload ResManager Setup done");
        yield return ShaderManager.Setup();
        Debug.Log("reload Shader Setup done");
        DataManager.Init();
        yield return LangManager.Inst.Init(null);
        Debug.Log("Lang Setup done");
        yield return FontInit();
        Debug.Log("Font Init done");
        AudioManager.inst.Init();
        RunChunk("require 'game'");
        isReady = true;
    }
}
