/*
 * Sets up a running engine for boot tests without the real game start. The constructor points the
 * process-wide paths, configuration, store and UI packages at fresh test values, then builds the
 * engine host and adds the boot component to it. Tests move time forward by running frames, build
 * the panel with CreatePanel and touch it with Tap, while log messages collect in Lines. Dispose
 * has to run before another test relies on that shared static state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using GameLib;
using UtilityTool;
using Wendmoor.Content.Ui;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Boot;

/// <summary>A headless engine with the game's loading package in the built-in resources, a boot
/// configuration with English and Chinese texts, an empty key-value store and the boot component.</summary>
public sealed class BootUiHost : IDisposable
{
    private readonly string _dir;
    private readonly string _oldResources, _oldData;

    public BootUiHost(int width = 750, int height = 1334) : this(new HeadlessBackend(width, height)) { }

    /// <summary>The same on another back-end (an open window).</summary>
    public BootUiHost(IPlatformBackend backend)
    {
        // The process id and a new GUID keep the folders of parallel or repeated runs apart.
        _dir = Path.Combine(Path.GetTempPath(), $"wendmoor-bootui-{Environment.ProcessId}-{Guid.NewGuid():N}");
        // Both paths are static, so the old values are kept for Dispose to put back.
        _oldResources = Application.resourcesPath;
        _oldData = Application.persistentDataPath;
        Application.resourcesPath = Path.Combine(_dir, "res");
        Application.persistentDataPath = Path.Combine(_dir, "data");
        // The package has to be written after resourcesPath is redirected, because that path is
        // its destination.
        UiPackageBuilder.WriteBuiltIn(UiPackageBuilder.Build(Path.Combine(RepoRoot(), "game", "ui", "Loading")), Application.resourcesPath);
        UiConfig.Reset();
        UiPackage.RemoveAllPackages();
        CacheUtils.jsonData = new JsonObject();
        // Lang lists two languages, but Offline_Ok is the one text with a Chinese entry; the other
        // suffixed texts exist in English alone, and NeedUpdate has no language suffix.
        GameConfig.m_Config = new JsonObject
        {
            ["Lang"] = "en,zh",
            ["UpdateTips_title_en"] = "Update",
            ["Offline_Ok_en"] = "Retry",
            ["Offline_Cancel_en"] = "Quit",
            ["UpdateTips_BtnOk_en"] = "OK",
            ["UpdateTips_BtnCancel_en"] = "Cancel",
            ["CleanCache_title_en"] = "Clean cache",
            ["CleanCache_text_en"] = "Clean the downloaded resources?",
            ["CleanCache_BtnOk_en"] = "Clean",
            ["CleanCache_BtnCancel_en"] = "Keep",
            ["NeedUpdate"] = "A new version is out.",
            ["Offline_Ok_zh"] = "重试",
        };
        Clock = new VirtualFrameClock(1.0 / 60);
        Backend = backend;
        Host = new EngineHost(Backend, Clock);
        // Subscribed before GameMain is added, so messages logged while the component is being
        // added are captured too.
        Application.logMessageReceived += OnLog;
        Main = new GameObject("GameMain").AddComponent<GameMain>();
    }

    public VirtualFrameClock Clock { get; }
    public IPlatformBackend Backend { get; }
    /// <summary>
    /// The cast throws InvalidCastException when the host was built on another back-end.
    /// </summary>
    public HeadlessBackend Headless => (HeadlessBackend)Backend;
    public EngineHost Host { get; }
    public GameMain Main { get; }
    public List<(LogType Type, string Text)> Lines { get; } = new();
    /// <summary>
    /// A lazy query over Lines: enumerating it again later includes errors logged since.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    private void OnLog(string m, string stack, LogType t) => Lines.Add((t, m));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>The boot's panel set-up: the screen, the loading package and the panel.</summary>
    public void CreatePanel()
    {
        Main.SetupScreen();
        Main.AddLoadingPackage();
        Main.createLoadingUIPanel();
        Assert.NotNull(Main.loadingUIPanel);
    }

    /// <summary>Presses in one frame and releases in the next at the centre of <paramref name="target"/>.</summary>
    public void Tap(UiObject target)
    {
        var p = target.LocalToGlobal(new Vector2(target.width / 2, target.height / 2));
        // Touch coordinates count y from the bottom and UI coordinates from the top, hence the
        // flip: on a 1334 high screen a UI y of 100 becomes 1234.
        var screen = new Vector2(p.X, Backend.ScreenHeight - p.Y);
        Input.InjectTouch(0, screen, Vector2.Zero, TouchPhase.Began);
        Host.RunFrame();
        Input.InjectTouch(0, screen, Vector2.Zero, TouchPhase.Ended);
        Host.RunFrame();
    }

    public static string RepoRoot()
    {
        // Climbs from the test binaries' folder towards the drive root and stops at the first
        // folder holding the Loading package's package.json.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "game", "ui", "Loading", "package.json"))) return d.FullName;
        throw new InvalidOperationException("the repository's game/ui folder was not found");
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        UiPackage.RemoveAllPackages();
        Host.Dispose();
        GameConfig.m_Config = null;
        CacheUtils.jsonData = null;
        Application.resourcesPath = _oldResources;
        Application.persistentDataPath = _oldData;
        // A missing or locked folder raises an IOException, which is ignored so that clean-up
        // cannot fail a test.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
