using GameLib;
using UtilityTool;
using Wendmoor.Client.Tests.Resources;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Hosting;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.NativeRuntime;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>A headless engine on a virtual clock with the sample content installed as the app
/// (its own copy of the read-only package, so every test starts with an empty package disk), the
/// dev services on a free loopback port serving the content's CDN, the packaged configuration
/// pointing at them, and the boot component.</summary>
public sealed class BootServicesHost : IDisposable
{
    private readonly string _dir;
    private readonly string _oldResources, _oldData, _oldStreaming, _oldPersistent;

    public BootServicesHost(Action<DevServerOptions>? configure = null)
    {
        Content = ResHost.Content;
        _dir = Path.Combine(Path.GetTempPath(), $"wendmoor-boot-{Environment.ProcessId}-{Guid.NewGuid():N}");
        _oldResources = Application.resourcesPath;
        _oldData = Application.dataPath;
        _oldStreaming = Application.streamingAssetsPath;
        _oldPersistent = Application.persistentDataPath;
        var app = Path.Combine(_dir, "app");
        CopyTree(Path.Combine(Content.AppFolder, "assets"), Path.Combine(app, "assets"));
        Application.dataPath = app;
        Application.resourcesPath = Content.ResourcesFolder;
        Application.streamingAssetsPath = Path.Combine(Content.AppFolder, "StreamingAssets");
        Application.persistentDataPath = Path.Combine(_dir, "data");

        var options = new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Content.CdnFolder };
        configure?.Invoke(options);
        Services = DevServerHost.Start(options);

        ClientStatics.ResetClient();
        UiConfig.Reset();
        UiPackage.RemoveAllPackages();
        GameConfig.initConfig();
        GameConfig.m_Config!["VersionPath"] = Services.VersionUrl;
        GameDefines.Init();
        World = new TestWorld(1.0 / 60, 750, 1334);
        Main = new GameObject("GameMain").AddComponent<GameMain>();
    }

    public ContentBuildResult Content { get; }
    public DevServerHost Services { get; }
    public TestWorld World { get; }
    public VirtualFrameClock Clock => World.Clock;
    public EngineHost Host => World.Host;
    public GameMain Main { get; }
    public List<(LogType Type, string Text)> Lines => World.Lines;

    public int Count(string text)
    {
        lock (Lines) return Lines.Count(l => l.Text == text);
    }

    /// <summary>Error lines, leaving out the tick leak reports: the sample game never releases its
    /// timers, so disposing its environment reports them (from the finaliser thread, at any time).</summary>
    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines)
                return Lines.Where(l => l.Type is LogType.Error or LogType.Exception && !IsTickLeak(l.Text)).Select(l => l.Text).ToList();
        }
    }

    private static bool IsTickLeak(string text) => text.Contains(" tick ", StringComparison.Ordinal) && text.Contains(" leak", StringComparison.Ordinal);


    /// <summary>The panel the version steps write to.</summary>
    public void CreatePanel()
    {
        Main.SetupScreen();
        Main.AddLoadingPackage();
        Main.createLoadingUIPanel();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test when
    /// <paramref name="maxFrames"/> ran first (0: no frame limit) or a minute of real time passed.
    /// HTTP and disk work run on worker threads, so frames wait for their results in real time:
    /// how many frames pass meanwhile depends on how busy the machine is, so a wait on such work
    /// sets no frame limit; one is for what the game's own time decides (a countdown, a next
    /// frame).</summary>
    public void FramesUntil(Func<bool> done, int maxFrames = 0, Action? eachFrame = null, string what = "the condition")
    {
        Wait.Until(done, () =>
        {
            Host.RunFrame();
            eachFrame?.Invoke();
        }, what, TimeSpan.FromSeconds(60), maxFrames, () => string.Join(" | ", Errors));
    }

    /// <summary>Runs <paramref name="n"/> frames, giving work on other threads the time to land
    /// between them (to show that nothing arrives that should not).</summary>
    public void FramesWithIo(int n) => Wait.Steps(n, Host.RunFrame);

    /// <summary>Presses in one frame and releases in the next at the centre of <paramref name="target"/>.</summary>
    public void Tap(UiObject target)
    {
        var p = target.LocalToGlobal(new System.Numerics.Vector2(target.width / 2, target.height / 2));
        var screen = new System.Numerics.Vector2(p.X, Host.Backend.ScreenHeight - p.Y);
        Input.InjectTouch(0, screen, System.Numerics.Vector2.Zero, TouchPhase.Began);
        Host.RunFrame();
        Input.InjectTouch(0, screen, System.Numerics.Vector2.Zero, TouchPhase.Ended);
        Host.RunFrame();
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        Main.DisposeEnv();
        // Leak reports of the environment's timers come from finalisers: let them land here.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        World.Dispose();
        UiPackage.RemoveAllPackages();
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        Services.Dispose();
        ClientStatics.Reset();
        GameConfig.m_Config = null;
        Application.resourcesPath = _oldResources;
        Application.dataPath = _oldData;
        Application.streamingAssetsPath = _oldStreaming;
        Application.persistentDataPath = _oldPersistent;
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
