using Stopwatch = System.Diagnostics.Stopwatch;
using GameLib;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Hosting;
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
    private QuitSignals? _signals;

    public DesktopApp(DesktopOptions options) => _o = options;

    public int Run()
    {
        // Ctrl+C, SIGTERM and SIGQUIT run the quit sequence like closing the window does.
        using var signals = new QuitSignals();
        _signals = signals;
        var root = RepositoryPaths.FindRoot();
        string game = _o.GameFolder ?? (root != null ? Path.Combine(root, "game") : "game");
        string outDir = _o.OutFolder ?? (root != null ? Path.Combine(root, "out") : "out");
        if (!Directory.Exists(Path.Combine(game, "lua")))
        {
            Console.Error.WriteLine($"error: the game sources were not found at {Path.GetFullPath(game)} (use --game DIR)");
            return 2;
        }
        if (_o.DataFolder != null) Application.persistentDataPath = _o.DataFolder;

        var contentDir = Path.Combine(outDir, "content");
        using var services = StartDevServices(Path.Combine(contentDir, "cdn"), game);
        var versionPath = _o.VersionPath ?? services?.VersionUrl;
        ContentBuildResult content;
        try
        {
            content = ContentBuilder.Build(new ContentBuildOptions
            {
                GameFolder = game,
                OutputFolder = contentDir,
                ConfigOverrides = ConfigOverrides(versionPath, services?.GameUrl),
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"error: building the content failed: {e.Message}");
            return 2;
        }
        // The built app folder is the installed app: its data path holds the read-only package
        // ("@path{dataPath};assets/CommonDisk_Android.qpk") and the streaming assets.
        Application.dataPath = content.AppFolder;
        Application.streamingAssetsPath = Path.Combine(content.AppFolder, "StreamingAssets");
        Application.resourcesPath = content.ResourcesFolder;

        if (!_o.Quiet) Debug.Echo = EchoLine;
        using var host = new EngineHost(CreateBackend(), _o.VirtualClock ? new VirtualFrameClock(1.0 / 60) : new RealFrameClock());
        if (_o.VirtualClock) Vorn.Clock.SetSource(() => (long)(host.Clock.Now * 1000));
        Application.logMessageReceived += OnLog;
        try
        {
            return RunGame(host, content);
        }
        finally
        {
            host.FinishQuit();
            Vorn.Clock.SetSource(null);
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
                    Game = GameServerSettings(game),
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

    // Where the built client looks for the version server and, until the version reply names one,
    // the game server.
    private static Dictionary<string, string>? ConfigOverrides(string? versionPath, string? gameUrl)
    {
        var overrides = new Dictionary<string, string>();
        if (versionPath != null) overrides["VersionPath"] = versionPath;
        if (!string.IsNullOrEmpty(gameUrl)) overrides["GameServer"] = gameUrl;
        return overrides.Count == 0 ? null : overrides;
    }

    // The game server speaks the sample schema; without a schema that compiles it stays off.
    private static GameServerOptions? GameServerSettings(string game)
    {
        try
        {
            return GameServerSetup.FromGameFolder(game);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("warning: no game server: " + e.Message);
            return null;
        }
    }

    private int RunGame(EngineHost host, ContentBuildResult content)
    {
        GameConfig.initConfig();
        // Snapshots are checked against this public key when the configuration names one.
        Native.SnapshotPublicKey = GameConfig.GetStringValue("SnapshotPublicKey", null);
        GameDefines.Init();
        if (_o.Exec == null) return RunBoot(host);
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

        int frames = 0;
        var pace = Stopwatch.StartNew();
        while (true)
        {
            if (_o.Frames > 0 && frames == _o.Frames - 1 && _o.Screenshot != null) host.RequestScreenshot(_o.Screenshot);
            host.RunFrame();
            frames++;
            if (_failure != null && _o.Exec != null)
            {
                Console.Error.WriteLine("error: " + _failure);
                return Finish(host, 1);
            }
            if (step != null)
            {
                object?[] r;
                try { r = step.Call(); }
                catch (Exception e)
                {
                    Console.Error.WriteLine("error: " + ExecFailure(e));
                    return Finish(host, 1);
                }
                if (r.Length > 0 && r[0] != null) return Finish(host, 0);
            }
            if (QuitAsked(host)) return Finish(host, 0);
            if (_o.Frames > 0 && frames >= _o.Frames)
            {
                if (step != null)
                {
                    Console.Error.WriteLine($"error: the script did not finish within {_o.Frames} frames");
                    return Finish(host, 1);
                }
                return Finish(host, host.LastScreenshotSaved == false ? 1 : 0);
            }
            if (!host.Backend.HasWindow && !_o.VirtualClock) Pace(pace);
        }
    }

    /// <summary>How long a run with --frames may take to boot (real time) before it gives up.</summary>
    private static readonly TimeSpan BootTimeLimit = TimeSpan.FromSeconds(120);

    /// <summary>The game: the boot component walks the boot sequence (version check, package disk,
    /// managers, "require 'game'"). With --frames, the frames are counted from the moment the boot
    /// is ready, so a screenshot shows the game; a boot that fails or does not finish in time is
    /// an error.</summary>
    private int RunBoot(EngineHost host)
    {
        GameMain.BootOnCreate = true;
        GameMain main;
        try
        {
            var go = new GameObject("GameMain");
            GameObject.DontDestroyOnLoad(go);
            main = go.AddComponent<GameMain>();
        }
        finally
        {
            GameMain.BootOnCreate = false;
        }

        int frames = 0;
        var pace = Stopwatch.StartNew();
        var booting = Stopwatch.StartNew();
        while (true)
        {
            // A failed boot shows the error screen; with --frames the frames then count from the
            // failure, so a screenshot shows that screen, and the run exits 1.
            bool failed = !main.isReady && _failure != null;
            bool counting = main.isReady || failed;
            if (counting && _o.Frames > 0 && frames == _o.Frames - 1 && _o.Screenshot != null) host.RequestScreenshot(_o.Screenshot);
            host.RunFrame();
            if (counting) frames++;
            if (QuitAsked(host)) return Finish(host, failed ? 1 : 0);
            if (!main.isReady && _o.Frames > 0 && !failed && booting.Elapsed > BootTimeLimit)
            {
                Console.Error.WriteLine($"error: the boot did not finish within {BootTimeLimit.TotalSeconds:F0} seconds");
                return Finish(host, 1);
            }
            if (_o.Frames > 0 && frames >= _o.Frames)
            {
                if (failed)
                {
                    Console.Error.WriteLine("error: the boot failed: " + _failure);
                    return Finish(host, 1);
                }
                return Finish(host, host.LastScreenshotSaved == false ? 1 : 0);
            }
            if (!host.Backend.HasWindow)
            {
                if (!_o.VirtualClock) Pace(pace);
                // Under the virtual clock the boot waits on the network in real time: do not spin.
                else if (!main.isReady && !failed) Thread.Sleep(1);
            }
        }
    }

    /// <summary>The reason a script file stopped, for the console. Script errors carry their own
    /// text; anything else names what went wrong on the host's side.</summary>
    private static string ExecFailure(Exception e) => e switch
    {
        LuaScriptException => e.Message,
        ObjectDisposedException => "the script's Lua environment was disposed while the file ran (a reload replaces it): " + e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    private const string ExecDefaults = @"
errorHandler = errorHandler or function(m) return debug.traceback(tostring(m), 2) end
for _, name in ipairs({ 'OnEditorKeyDown', 'OnApplicationFocus', 'OnApplicationPause', 'OnApplicationQuit', 'OnApplicationDestroy' }) do
  _G[name] = _G[name] or function() end
end";

    // A headless run on the real clock keeps to the target frame rate instead of spinning.
    private static void Pace(Stopwatch pace)
    {
        double frame = 1.0 / Math.Max(1, Application.targetFrameRate);
        double wait = frame - pace.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        pace.Restart();
    }

    /// <summary>The window was closed, the game asked to quit, or a signal did.</summary>
    private bool QuitAsked(EngineHost host) => host.Backend.CloseRequested || host.IsQuitting || _signals?.Requested != null;

    private int Finish(EngineHost host, int code)
    {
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
