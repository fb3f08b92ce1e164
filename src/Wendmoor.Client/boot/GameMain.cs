using Wendmoor.Engine;
using Wendmoor.NativeRuntime;
using Wendmoor.Scripting;
using Vorn;

namespace GameLib;

/// <summary>The boot component: owns the Lua environment, drives the native runtime, the tick
/// scheduler and the binding layer every frame, forwards keys and application events to the global
/// script functions, and captures the engine log into day-of-week files.</summary>
public partial class GameMain : Component
{
    private static GameMain? s_inst;

    /// <summary>Frames per frame-rate sample.</summary>
    public const int FpsSampleFrames = 60;

    public static GameMain Inst => s_inst ?? throw new InvalidOperationException("GameMain has not been created");
    public static GameMain? InstOrNull => s_inst;

    /// <summary>The running script environment, if any.</summary>
    public static LuaEnv? CurrentEnv => s_inst?.luaEnv;

    public LuaEnv? luaEnv;

    /// <summary>The script host (the same environment as <see cref="luaEnv"/>).</summary>
    public LuaEnv? LuaStateEnv => luaEnv;
    public bool isReady;
    public bool isCloseUpdate;
    public bool resVersionLoaded;
    /// <summary>Resource version (a CRC-like number, shown in hexadecimal).</summary>
    public uint resVersion;
    /// <summary>The version server's data; null until a version check succeeded.</summary>
    public System.Text.Json.Nodes.JsonObject? resVersionData;
    /// <summary>Frame-rate sampling: frames per sample, time and frames accumulated so far, and the
    /// last sampled rate.</summary>
    public float fpsSampleFrameTime = FpsSampleFrames;
    public float fpsDeltaTime;
    public uint frameDelta;
    public float fps;

    /// <summary>Review mode: written by scripts, read by the table providers.</summary>
    public bool IsArraignment;
    private EngineLogFiles? m_LogFiles;
    private Coroutine? m_BootTask;

    /// <summary>The error reporter that receives every captured error text (set by whoever reports errors).</summary>
    public static Action<string>? ErrorRecorder { get; set; }

    internal static void ResetProcessState()
    {
        s_inst = null;
        BootOnCreate = false;
        ErrorRecorder = null;
    }

    protected override void Awake()
    {
        s_inst = this;
        HandDown();
        ErrorRecorder ??= ErrorLog.RecordLog;
        m_LogFiles = new EngineLogFiles(Application.persistentDataPath) { ErrorSink = t => ErrorRecorder?.Invoke(t) };
        Application.logMessageReceived += logMessageReceived;
        if (BootOnCreate) RunCreationSteps();
    }

    /// <summary>Creates the Lua environment: the message handler (optional), the script loader, the
    /// native runtime's script support, the tick scheduler and the script view of the framework.</summary>
    public LuaEnv CreateLuaEnv(bool withMessageHandler = true)
    {
        var env = new LuaEnv(withMessageHandler ? LuaUtils.ErrorHandle : null);
        env.AddLoader(GameConfig.LuaCustomLoader);
        luaEnv = env;
        Native.Vorn_Setup(env.State);
        VornExport.Setup();
        ScriptBindings.Install(env);
        // The event functions the host calls, empty until the game defines its own: a game that
        // has no use for one of them does not fail at every focus change or at quit.
        env.DoString(EventDefaults, "=host");
        return env;
    }

    private const string EventDefaults = @"
for _, name in ipairs({ 'OnEditorKeyDown', 'OnApplicationFocus', 'OnApplicationPause', 'OnApplicationQuit', 'OnApplicationDestroy' }) do
  if _G[name] == nil then _G[name] = function() end end
end";

    /// <summary>Runs a chunk under the chunk name "chunk"; a script error throws with its text.</summary>
    public object?[] RunChunk(string chunk)
    {
        var env = luaEnv ?? throw new InvalidOperationException("no Lua environment");
        return env.DoString(chunk, "chunk");
    }

    /// <summary>Runs the entry module; <see cref="isReady"/> is set only when it ran without error.</summary>
    public bool RunEntry(string module = "game")
    {
        RunChunk($"require '{module}'");
        isReady = true;
        return true;
    }

    protected override void Update()
    {
        fpsDeltaTime += Time.unscaledDeltaTime;
        frameDelta++;
        if (frameDelta % FpsSampleFrames == 0)
        {
            fps = fpsDeltaTime > 0 ? frameDelta / fpsDeltaTime : 0;
            fpsDeltaTime = 0;
            frameDelta = 0;
        }
        // The log lines of the last frame go to their files once a frame.
        m_LogFiles?.Flush();
        CheckBootTask();
        if (isCloseUpdate) return;

        SetFrameTimeText();

        Native.Vorn_OnFrame();
        VornExport.OnFrame();
        AdvanceLoadingProgress();
        if (!isReady) return;

        luaEnv?.Tick();
        if (GameLib.ResManager.ResManager.Started) GameLib.ResManager.ResManager.Update();
        RunFrameUpdateCallBack();

        if (Input.GetKeyDown(KeyCode.Escape)) RunChunk($"OnEditorKeyDown({27})");
        else if (Input.GetKeyDown(KeyCode.Return)) RunChunk($"OnEditorKeyDown({13})");
    }

    /// <summary>Watches the running boot or reload: when it raised, the error screen shows why,
    /// instead of a loading panel that never moves again.</summary>
    private void CheckBootTask()
    {
        if (m_BootTask is not { IsDone: true } task) return;
        m_BootTask = null;
        if (task.Failure == null) return;
        CrashReporter.ReportBootFailure(task.Failure);
        ErrorScreen.ShowFatal(gameObject, "The game could not start", ErrorScreen.TextOf(task.Failure));
    }

    /// <summary>Runs the boot or reload step task and keeps it for <see cref="CheckBootTask"/>.</summary>
    public Coroutine StartBootTask(System.Collections.IEnumerator routine) => m_BootTask = StartCoroutine(routine);

    /// <summary>The local date-time text that prefixes log lines.</summary>
    public static string FrameTimeText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sets the frame-time text of the log and of the script transport to the local date-time.</summary>
    private static void SetFrameTimeText()
    {
        string now = FrameTimeText(DateTime.Now);
        Log.SetFrameTime(now);
        CSTypeTool.SetFrameTime(now);
    }

    /// <summary>Steps the loading panel's self-advancing progress (the loading panel adds it).</summary>
    partial void AdvanceLoadingProgress();

    /// <summary>Quit steps of the UI toolkit: run its timers once and dispose its root.</summary>
    partial void QuitUi();

    private static long NowMs() => DateTime.Now.Ticks / 10000;

    protected override void OnApplicationFocus(bool focus)
    {
        Debug.Log($"OnApplicationFocus:{NowMs()}");
        if (!isReady) return;
        RunChunk($"OnApplicationFocus({(focus ? "true" : "false")})");
        Debug.Log($"OnApplicationFocusEnd:{NowMs()}");
    }

    protected override void OnApplicationPause(bool pause)
    {
        Debug.Log($"OnApplicationPause:{NowMs()}");
        if (!isReady) return;
        RunChunk($"OnApplicationPause({(pause ? "true" : "false")})");
        Debug.Log($"OnApplicationPauseEnd:{NowMs()}");
    }

    protected override void OnApplicationQuit()
    {
        SDKManager.Clear();
        if (isReady)
        {
            RunChunk("OnApplicationQuit()");
            RunChunk("OnApplicationDestroy()");
        }
        QuitUi();
        AudioManager.inst.Destroy();
        GameLib.ResManager.ResManager.Destroy();
        DiskManager.Discard();
        if (GameConfig.UseRemoteResource && resVersionLoaded)
        {
            resVersionLoaded = false;
            Native.DiskManager_Discard();
        }
        Native.Vorn_Discard();
        if (VornExport.Ticker != null) VornExport.Discard();
        DisposeEnv();
        m_LogFiles?.Flush();
    }

    /// <summary>Disposes the environment; a failure is logged and ignored.</summary>
    public void DisposeEnv()
    {
        var env = luaEnv;
        luaEnv = null;
        isReady = false;
        // The hook is a function of the environment that goes now.
        onFrameUpdateCallBack = null;
        if (env == null) return;
        try { env.Dispose(); }
        catch (Exception e) { Debug.LogError($"LuaEnv.Dispose {e.Message}"); }
    }

    /// <summary>Starts the script debugger when "emmyCorePath" is configured.</summary>
    public void LoadEmmyDebug(LuaEnv env)
    {
        string? path = GameConfig.GetStringValue("emmyCorePath", null);
        if (string.IsNullOrEmpty(path)) return;
        int port = GameConfig.GetIntValue("emmyDebugPort", 9901);
        // The path comes from the packaged configuration; quote it as a Lua string so it stays data.
        string chunk = string.Format("package.cpath = package.cpath .. {0} local dbg = require('emmy_core')  dbg.tcpListen('localhost', {1})",
            LuaStringLiteral(";" + path), port);
        try { env.DoString(chunk, "chunk"); }
        catch (Exception e) { Debug.LogError($"LuaEnv.LoadEmmyDebug {e.Message}"); }
    }

    private static string LuaStringLiteral(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append('\\').Append(((int)c).ToString("D3"));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>The engine log capture: every line goes to the day-of-week files under "debug".</summary>
    public void logMessageReceived(string str, string logStack, LogType logType)
    {
        m_LogFiles?.Write(str, logStack, logType, DateTime.Now);
        // A script error while the game runs (a timer, an event call) also goes on screen.
        if (logType == LogType.Exception && isReady && ErrorScreen.ShowRuntimeErrors)
            ErrorScreen.ShowRuntime(gameObject, str.StartsWith(ScriptErrorPrefix, StringComparison.Ordinal) ? str[ScriptErrorPrefix.Length..] : str);
    }

    private const string ScriptErrorPrefix = nameof(LuaScriptException) + ": ";

    protected override void OnDestroy()
    {
        if (m_LowMemoryHandler != null) Application.lowMemory -= m_LowMemoryHandler;
        Application.logMessageReceived -= logMessageReceived;
        m_LogFiles?.Dispose();
        m_LogFiles = null;
        if (ReferenceEquals(s_inst, this))
        {
            s_inst = null;
            TakeBack();
        }
    }

    /// <summary>What the lower layers need from the boot component, handed to them instead of
    /// their reaching up: the version-server data look-up (the resource index's "compressIndex"),
    /// the review flag (the review-mode tables) and the retry-or-quit dialog (the resource index).</summary>
    private void HandDown()
    {
        GameLib.ResManager.Loader.AssetDependsLoader.VersionValue = getPath;
        ArraignmentProvider.ReviewMode = () => IsArraignment;
        GameLib.ResManager.ResManager.RetryDialog = AskRetryOrQuit;
    }

    private static void TakeBack()
    {
        GameLib.ResManager.Loader.AssetDependsLoader.VersionValue = GameLib.ResManager.Loader.AssetDependsLoader.NoVersionData;
        ArraignmentProvider.ReviewMode = ArraignmentProvider.NotReviewing;
        GameLib.ResManager.ResManager.RetryDialog = null;
    }
}
