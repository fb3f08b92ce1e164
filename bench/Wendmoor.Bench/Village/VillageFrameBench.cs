using BenchmarkDotNet.Attributes;
using GameLib;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Hosting;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.NativeRuntime;

namespace Wendmoor.Bench.Village;

/// <summary>
/// One frame of the sample game on the headless engine: the village booted for real (version
/// check, packages, resource manager, tables, the Lua game) against in-process dev services whose
/// game server walks <see cref="Bots"/> bots around, with the whole map (2,304 ground cells and
/// about 200 props), the HUD and a walking hero. Its peer in the same run is the bare frame loop:
/// the same engine host with one camera and nothing else. Game time is a virtual 1/60 s a frame;
/// the bots' moves arrive from the server in real time.
/// </summary>
[MemoryDiagnoser]
public class VillageFrameBench
{
    [Params(100)]
    public int Bots { get; set; } = 100;

    private string _root = "";
    private EngineHost? _host;
    private DevServerHost? _services;
    private GameMain? _main;
    private int _frame;

    [GlobalSetup(Target = nameof(BareFrame))]
    public void SetupBare()
    {
        _host = new EngineHost(new HeadlessBackend(450, 800), new VirtualFrameClock(1.0 / 60));
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        for (int i = 0; i < 10; i++) _host.RunFrame();
    }

    [GlobalSetup(Target = nameof(VillageFrame))]
    public void SetupVillage()
    {
        _root = Path.Combine(Path.GetTempPath(), "wm-bench-village-" + Guid.NewGuid().ToString("N"));
        string game = Path.Combine(RepositoryRoot(), "game");
        var gameServer = GameServerSetup.FromGameFolder(game)!;
        gameServer.Bots = Bots;
        _services = DevServerHost.Start(new DevServerOptions { Url = "http://127.0.0.1:0", CdnFolder = Path.Combine(_root, "content", "cdn"), Game = gameServer });
        var content = ContentBuilder.Build(new ContentBuildOptions
        {
            GameFolder = game,
            OutputFolder = Path.Combine(_root, "content"),
            ConfigOverrides = new Dictionary<string, string> { ["VersionPath"] = _services.VersionUrl, ["GameServer"] = _services.GameUrl },
        });
        Application.persistentDataPath = Path.Combine(_root, "data");
        Application.dataPath = content.AppFolder;
        Application.streamingAssetsPath = Path.Combine(content.AppFolder, "StreamingAssets");
        Application.resourcesPath = content.ResourcesFolder;
        _host = new EngineHost(new HeadlessBackend(450, 800), new VirtualFrameClock(1.0 / 60));
        GameConfig.initConfig();
        GameDefines.Init();
        _main = GameMain.CreateAndBoot();
        var until = DateTime.UtcNow.AddSeconds(120);
        while (!Ready())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the village did not come up with its bots");
            _host.RunFrame();
            Thread.Sleep(1);
        }
    }

    // The village is up once it is online and every bot is on the map.
    private bool Ready()
    {
        if (_main is not { isReady: true } || _main.luaEnv == null) return false;
        var r = _main.luaEnv.DoString("local V = require('village.main').current return V ~= nil and V.ready and V.session ~= nil and V.session:IsLoggedIn() and V.actors.count or 0");
        return r.Length > 0 && r[0] is long n && n >= Bots + 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _services?.Dispose();
        Native.DiskManager_Discard();
        if (_root.Length > 0)
        {
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    [Benchmark(Baseline = true)]
    public void BareFrame() => _host!.RunFrame();

    /// <summary>A frame of the village; every 300 frames the hero sets off to a cell 6 away and back.</summary>
    [Benchmark]
    public void VillageFrame()
    {
        if (++_frame % 300 == 1)
            _main!.luaEnv!.DoString("local V = require('village.main').current local s = V.world.spawn V:tapCell(s.x + ((V.benchOut and 0) or 3), s.y - ((V.benchOut and 0) or 3)) V.benchOut = not V.benchOut");
        _host!.RunFrame();
    }

    private static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("the repository root was not found");
    }
}
