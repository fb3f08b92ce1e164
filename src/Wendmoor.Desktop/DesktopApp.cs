using Stopwatch = System.Diagnostics.Stopwatch;
using GameLib;
#if WENDMOOR_DEV_TOOLS
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Hosting;
#endif
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.NativeRuntime;
using Wendmoor.Scripting;

namespace Wendmoor.Desktop;

/// <summary>The desktop program: builds the sample content when its sources changed, opens the
/// window (or runs headless), creates the boot component and runs the game or one script file.</summary>
public sealed class DesktopApp
{
    private readonly DesktopOptions _o;
    private string? _failure;
    private bool _devServicesInProcess;
    private Task? _loadingPackage;
#if WENDMOOR_DEV_TOOLS
    private ContentBuildOptions? _build;
#endif

    /// <summary>Game runs watch their sources when asked, and by default with in-process dev services.</summary>
    private bool Watching => _o.Exec == null && (_o.Watch ?? _devServicesInProcess);

    public DesktopApp(DesktopOptions options) => _o = options;

    public int Run()
    {
        // Ctrl+C, SIGTERM and SIGQUIT run the quit sequence like closing the window does.
        using var signals = new QuitSignals(TimeSpan.FromSeconds(_o.QuitGrace));
        var root = RepositoryPaths.FindRoot();
        string game = _o.GameFolder ?? (root != null ? Path.Combine(root, "game") : "game");
        string outDir = _o.OutFolder ?? (root != null ? Path.Combine(root, "out") : "out");
        if (DevTools && !Directory.Exists(Path.Combine(game, "lua")))
        {
            Console.Error.WriteLine($"error: the game sources were not found at {Path.GetFullPath(game)} (use --game DIR)");
            return 2;
        }
        if (_o.DataFolder != null) Application.persistentDataPath = _o.DataFolder;
        // Development builds keep the start-up profiles with the build output; a packaged program
        // has no output folder of its own and keeps them with its persistent data.
        var startProfiles = Path.Combine(DevTools ? outDir : Application.persistentDataPath, "jit");
        // Debug and Release builds compile different code, so each keeps its own profiles.
        string runKind = (_o.Exec == null ? "game" : "exec") + (IsDebugBuild ? "-debug" : "");
        StartupJitProfile.Start(startProfiles, runKind);
        // The script binder's wrappers that the last run of this kind used are compiled ahead on
        // a spare core while the window opens.
        WrapperWarmUp.Start(Path.Combine(startProfiles, runKind + ".wrappers"));
        // So is the binder's reading of the classes scripts see.
        Task.Run(ScriptBindings.Prepare);

        var contentDir = Path.Combine(outDir, "content");
        // The dev services and the content check (which needs their address) run on the thread
        // pool while the main thread opens the window; each takes a few hundred milliseconds.
        if (!_o.Quiet) Debug.Echo = EchoLine;
        var preparing = Task.Run(() =>
        {
            var prepared = Prepare(game, contentDir);
            if (prepared.content != null) ReadConfiguration(prepared.content);
            return prepared;
        });
        var backend = CreateBackend();
        var (services, content) = preparing.GetAwaiter().GetResult();
        // The loading panel's package belongs to the main thread from here on.
        _loadingPackage?.GetAwaiter().GetResult();
        using var _ = services;
        if (content == null)
        {
            backend.Dispose();
            return 2;
        }
        using var host = new EngineHost(backend, _o.VirtualClock ? new VirtualFrameClock(1.0 / 60) : new RealFrameClock());
        signals.Quit = () => host.Post(host.RequestQuit);
        Application.logMessageReceived += OnLog;
        try
        {
            return RunGame(host, content);
        }
        finally
        {
            host.FinishQuit();
        }
    }

    /// <summary>Starts the dev services (unless the settings name other servers) and brings the
    /// sample content up to date; null content (with the reason on the console) when the build
    /// failed.</summary>
#if WENDMOOR_DEV_TOOLS
    private static bool DevTools => true;

    private (IDisposable? services, AppContent? content) Prepare(string game, string contentDir)
    {
        string cdn = Path.Combine(contentDir, "cdn");
        // On a fixed port the services' addresses are known before they listen: the content check
        // runs here while they start beside it, and runs again only when what it was given turns
        // out wrong (the port was taken, or no game server started).
        string? expected = _o.VersionPath == null && _o.DevServerPort != 0 ? $"http://127.0.0.1:{_o.DevServerPort}" : null;
        var starting = expected != null ? Task.Run(() => StartDevServices(cdn, game)) : null;
        DevServerHost? services = starting == null ? StartDevServices(cdn, game) : null;
        Dictionary<string, string>? builtWith = null;
        AppContent? content = null;
        string? failure = null;
        if (expected != null)
        {
            builtWith = ContentOverrides(game, expected + "/version", "ws" + expected["http".Length..] + new GameServerOptions().Path,
                expected + "/report/crash", watching: _o.Exec == null && (_o.Watch ?? true));
            content = BuildContent(game, contentDir, builtWith, out failure);
        }
        if (starting != null) services = starting.GetAwaiter().GetResult();
        _devServicesInProcess = services != null;
        if (services != null && _o.Exec == null) LoopbackWarmUp.Start(services.BaseUrl + "/");
        var overrides = ContentOverrides(game, _o.VersionPath ?? services?.VersionUrl, services?.GameUrl,
            services == null ? null : services.BaseUrl + "/report/crash", Watching);
        if (content == null || !SameOverrides(builtWith, overrides)) content = BuildContent(game, contentDir, overrides, out failure);
        if (content == null) Console.Error.WriteLine($"error: building the content failed: {failure}");
        return (services, content);
    }

    /// <summary>What the packaged configuration gets from this run: the servers' addresses and,
    /// for hot reload, where the script sources are.</summary>
    private static Dictionary<string, string>? ContentOverrides(string game, string? versionPath, string? gameUrl, string? crashReportUrl, bool watching)
    {
        var overrides = ConfigOverrides(versionPath, gameUrl, crashReportUrl);
        if (watching)
        {
            // Hot reload compares each loaded module with its source file under game/lua.
            overrides ??= new Dictionary<string, string>();
            overrides["luaRoot"] = Path.GetFullPath(Path.Combine(game, "lua"));
            overrides["luaSuffix"] = ".lua";
        }
        return overrides;
    }

    private static bool SameOverrides(Dictionary<string, string>? a, Dictionary<string, string>? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Count != b.Count) return false;
        foreach (var (key, value) in a)
            if (!b.TryGetValue(key, out var other) || other != value) return false;
        return true;
    }

    /// <summary>Brings the sample content up to date; null with the reason when the build failed.</summary>
    private AppContent? BuildContent(string game, string contentDir, Dictionary<string, string>? overrides, out string? failure)
    {
        failure = null;
        try
        {
            _build = new ContentBuildOptions
            {
                GameFolder = game,
                OutputFolder = contentDir,
                ConfigOverrides = overrides,
            };
            var built = ContentBuilder.Build(_build);
            return new AppContent(built.AppFolder, built.DiskFolder);
        }
        catch (Exception e)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>The version server, CDN and report endpoints on loopback, unless the settings point
    /// at other servers. When the port is taken (another run, say) the services take a free port
    /// instead, and the packaged "Config" names that one, so two runs never share a server.</summary>
    private DevServerHost? StartDevServices(string cdnFolder, string game)
    {
        if (_o.VersionPath != null) return null;
        foreach (var port in _o.DevServerPort == 0 ? new[] { 0 } : new[] { _o.DevServerPort, 0 })
        {
            try
            {
                var services = DevServerHost.Start(new DevServerOptions
                {
                    Url = $"http://127.0.0.1:{port}",
                    CdnFolder = cdnFolder,
                    Game = GameServerSettings(game, _o.Bots),
                });
                if (!_o.Quiet) Console.Error.WriteLine($"[info] dev services at {services.BaseUrl}");
                return services;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine($"warning: the dev services could not start on port {port}: {e.Message}");
            }
        }
        return null;
    }

    // Where the built client looks for the version server, the crash-report endpoint and, until
    // the version reply names one, the game server.
    private static Dictionary<string, string>? ConfigOverrides(string? versionPath, string? gameUrl, string? crashReportUrl)
    {
        var overrides = new Dictionary<string, string>();
        if (versionPath != null) overrides["VersionPath"] = versionPath;
        if (!string.IsNullOrEmpty(gameUrl)) overrides["GameServer"] = gameUrl;
        if (crashReportUrl != null) overrides["CrashReportUrl"] = crashReportUrl;
        return overrides.Count == 0 ? null : overrides;
    }

    // The game server speaks the sample schema; without a schema that compiles it stays off.
    private static GameServerOptions? GameServerSettings(string game, int bots)
    {
        try
        {
            var options = GameServerSetup.FromGameFolder(game, new GameSources(game, GameSources.DefaultFolder).Folder("schema", "*.schema"));
            if (options != null) options.Bots = bots;
            return options;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("warning: no game server: " + e.Message);
            return null;
        }
    }

    /// <summary>Rebuilds on edits; modules then load from the rebuilt archives of the build's
    /// disk folder and reload through the hot-fix path.</summary>
    private GameSourceWatcher? WatchSources(EngineHost host, AppContent content)
    {
        if (!Watching || _build == null) return null;
        DevReload.Enabled = true;
        DevReload.ScriptFolder = content.DiskFolder;
        return new GameSourceWatcher(_build.GameFolder, _build, host);
    }
#else
    private static bool DevTools => false;

    /// <summary>A packaged program: the built app content it carries, and no dev services.</summary>
    private (IDisposable? services, AppContent? content) Prepare(string game, string contentDir)
    {
        _devServicesInProcess = false;
        return (null, AppContent.Packaged());
    }

    private static IDisposable? WatchSources(EngineHost host, AppContent content) => null;
#endif

    /// <summary>The app's folders and its packaged configuration, read on the worker while the
    /// main thread opens the window (nothing else touches them until it has); a game run then sends
    /// the boot's version request ahead, so its reply is in by the time the boot asks, and gets the
    /// loading panel's package ready.</summary>
    private void ReadConfiguration(AppContent content)
    {
        // The built app folder is the installed app: its data path holds the read-only package
        // ("@path{dataPath};assets/CommonDisk_Android.qpk") and the streaming assets.
        Application.dataPath = content.AppFolder;
        Application.streamingAssetsPath = Path.Combine(content.AppFolder, "StreamingAssets");
        Application.resourcesPath = content.ResourcesFolder;
        // --version-url (or "VersionPath" in the settings) wins over the packaged configuration's.
        if (_o.VersionPath != null) GameDefines.SetVersionPath(_o.VersionPath);
        GameConfig.initConfig();
        // Snapshots are checked against this public key when the configuration names one.
        Native.SnapshotPublicKey = GameConfig.GetStringValue("SnapshotPublicKey", null);
        GameDefines.Init();
        if (_o.Exec != null) return;
        GameMain.SendVersionRequestEarly();
        _loadingPackage = Task.Run(GameMain.PrepareLoadingPackage);
    }

    private int RunGame(EngineHost host, AppContent content)
    {
        if (_o.Exec == null) return RunBoot(host, content);
        if (content.DiskFolder == null)
        {
            Console.Error.WriteLine("error: --exec runs script files against the game's sources; a packaged program has none");
            return 2;
        }
        Native.DiskManager_Setup("|", content.DiskFolder, GameConfig.GetStringValue("DecryptKey", null));

        var go = new GameObject("GameMain");
        GameObject.DontDestroyOnLoad(go);
        var main = go.AddComponent<GameMain>();
        var env = main.CreateLuaEnv();

        ScriptFunction? step = null;
        try
        {
            // A script file is not the game: give it the global event functions the host calls,
            // which the file may replace.
            env.DoString(ExecDefaults, "=exec");
            var results = env.DoString(File.ReadAllBytes(_o.Exec), "@" + Path.GetFileName(_o.Exec));
            step = results.Length > 0 ? results[0] as ScriptFunction : null;
            main.isReady = true;
            if (step == null) return Finish(host, 0);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: " + ExecFailure(e));
            return Finish(host, 1);
        }

        // The file's function runs once a frame until it returns a value.
        int code = new FrameDriver(host).Run(new FrameRun
        {
            MaxFrames = _o.Frames,
            Screenshot = _o.Screenshot,
            AfterFrame = () =>
            {
                if (_failure != null)
                {
                    Console.Error.WriteLine("error: " + _failure);
                    return 1;
                }
                object?[] r;
                try { r = step.Call(); }
                catch (Exception e)
                {
                    Console.Error.WriteLine("error: " + ExecFailure(e));
                    return 1;
                }
                return r.Length > 0 && r[0] != null ? 0 : null;
            },
            LimitReached = () =>
            {
                Console.Error.WriteLine($"error: the script did not finish within {_o.Frames} frames");
                return 1;
            },
        });
        return Finish(host, code);
    }

#if DEBUG
    private const bool IsDebugBuild = true;
#else
    private const bool IsDebugBuild = false;
#endif

    /// <summary>How long a run with --frames may take to boot (real time) before it gives up.</summary>
    private static readonly TimeSpan BootTimeLimit = TimeSpan.FromSeconds(120);

    /// <summary>The game: the boot component walks the boot sequence (version check, package disk,
    /// managers, "require 'game'"). With --frames, the frames are counted from the moment the boot
    /// is ready, so a screenshot shows the game; a boot that fails or does not finish in time is
    /// an error.</summary>
    private int RunBoot(EngineHost host, AppContent content)
    {
        var main = GameMain.CreateAndBoot();
        if (_o.DevConsole ?? _devServicesInProcess) AddDevConsole(main.gameObject);
        using var watcher = WatchSources(host, content);

        var booting = Stopwatch.StartNew();
        var script = new GameScript(_o.Script);
        bool reported = false;
        // A failed boot shows the error screen; with --frames the frames then count from the
        // failure, so a screenshot shows that screen, and the run exits 1.
        bool Failed() => !main.isReady && _failure != null;
        var driver = new FrameDriver(host);
        int code = driver.Run(new FrameRun
        {
            MaxFrames = _o.Frames,
            Screenshot = _o.Screenshot,
            Counts = () => main.isReady || Failed(),
            // Under the virtual clock the boot waits on the network in real time.
            WaitingOnIo = () => !main.isReady && !Failed(),
            AfterFrame = () =>
            {
                // The first game frame is the first one drawn with the game's scripts loaded.
                if (main.isReady && !reported && host.LastFrameDrawn) reported = ReportFirstGameFrame(driver);
                if (main.isReady && script.Step(main.luaEnv) is int scriptDone) return scriptDone;
                if (!main.isReady && _o.Frames > 0 && !Failed() && booting.Elapsed > BootTimeLimit)
                {
                    Console.Error.WriteLine($"error: the boot did not finish within {BootTimeLimit.TotalSeconds:F0} seconds");
                    return 1;
                }
                return null;
            },
            Closed = () => Failed() ? 1 : 0,
            LimitReached = () =>
            {
                if (!Failed()) return host.LastScreenshotSaved == false ? 1 : 0;
                Console.Error.WriteLine("error: the boot failed: " + _failure);
                return 1;
            },
        });
        return Finish(host, code);
    }

    /// <summary>Logs how long the start took, from the process start to the end of the first
    /// frame that ran with the game's scripts loaded (the start-up benchmark waits for this line).</summary>
    private static bool ReportFirstGameFrame(FrameDriver driver)
    {
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Debug.Log($"first game frame {ms:F0} ms after the process started");
        Debug.Log($"the boot ran {Time.frameCount} frames, {driver.Hurried} of them without waiting for the frame rate, {driver.Undrawn} of them not drawn");
        // The wrappers the start used, for the next start to compile ahead.
        WrapperWarmUp.Save();
        return true;
    }

    /// <summary>The reason a script file stopped, for the console. Script errors carry their own
    /// text; anything else names what went wrong on the host's side.</summary>
    private static string ExecFailure(Exception e) => e switch
    {
        LuaScriptException => e.Message,
        ObjectDisposedException => "the script's Lua environment was disposed while the file ran (a reload replaces it): " + e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    /// <summary>The developer's console (hidden until F1 or backquote), RPC tracing for its
    /// network page, script errors on the error screen while the game runs, and the keys F3
    /// (frame-time overlay) and F12 (screenshot into the data folder).</summary>
    private static void AddDevConsole(GameObject go)
    {
        go.AddComponent<LogErrorComponent>().Begin(false);
        go.AddComponent<DeveloperKeys>();
        Vorn.RpcTrace.Enabled = true;
        ErrorScreen.ShowRuntimeErrors = true;
    }

    private const string ExecDefaults = @"
errorHandler = errorHandler or function(m) return debug.traceback(tostring(m), 2) end
for _, name in ipairs({ 'OnEditorKeyDown', 'OnApplicationFocus', 'OnApplicationPause', 'OnApplicationQuit', 'OnApplicationDestroy' }) do
  _G[name] = _G[name] or function() end
end";

    private int Finish(EngineHost host, int code)
    {
        // A script run records the wrappers of its whole run (a game run has saved at its first
        // frame; saving again is a no-op).
        WrapperWarmUp.Save();
        host.FinishQuit();
        if (_failure != null && _o.Exec != null && code == 0)
        {
            Console.Error.WriteLine("error: " + _failure);
            return 1;
        }
        return code;
    }

    private IPlatformBackend CreateBackend()
    {
        if (_o.Headless) return new HeadlessBackend(_o.Width, _o.Height);
        var window = WindowBackends.TryOpen(new WindowSettings { Width = _o.Width, Height = _o.Height, Title = "Wendmoor" });
        if (window != null) return window;
        Console.Error.WriteLine("warning: no display is available; running headless");
        return new HeadlessBackend(_o.Width, _o.Height);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Exception && _failure == null) _failure = message;
    }

    private static void EchoLine(string message, LogType type)
    {
        string tag = type switch
        {
            LogType.Error => "error",
            LogType.Exception => "exception",
            LogType.Warning => "warning",
            LogType.Assert => "assert",
            _ => "info",
        };
        Console.Error.WriteLine($"[{tag}] {message}");
    }
}
