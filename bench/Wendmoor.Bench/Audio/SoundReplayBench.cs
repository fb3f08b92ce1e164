using BenchmarkDotNet.Attributes;
using GameLib;
using GameLib.ResManager.Loader;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.NativeRuntime;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Bench.Audio;

/// <summary>
/// One play of the sample's click sound through the audio manager on the headless host: start
/// it, run frames until its clip is on the channel's source, stop it and run the frame that
/// recycles it. With the pool on (16), every play after the first takes the waiting channel with
/// its clip still loaded; the peer, the pool switched off (0), makes a channel and loads the
/// template again each time (from the bundle already open: bundle loaders do not expire here).
/// </summary>
[MemoryDiagnoser]
public class SoundReplayBench
{
    private const int Click = 2;
    private readonly Action _nativeHook = Native.Vorn_OnFrame;
    private readonly Action _resHook = Res.Update;
    private EngineHost _host = null!;
    private AudioManager _audio = null!;
    private string _dir = null!;

    [Params(16, 0)]
    public int PoolSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "wendmoor-bench-audio-" + Guid.NewGuid().ToString("N"));
        var content = ContentBuilder.Build(new ContentBuildOptions { GameFolder = GameFolder(), OutputFolder = _dir });
        _host = new EngineHost(new HeadlessBackend(), new VirtualFrameClock(1.0 / 60));
        _host.AddFrameHook(_nativeHook);
        _host.AddFrameHook(_resHook);
        GameConfig.UseRemoteResource = true;
        GameDefines.s_ResPlatform = "Android";
        AssetDependsLoader.VersionValue = _ => "";
        Res.LoaderExpireTime = 1e9f;
        Native.DiskManager_Setup("|", content.DiskFolder, null);
        var create = RoutineManager.Inst.StartRoutine(Res.Create());
        FramesUntil(() => create.IsDone);
        DataManager.soundProvider.Data[Click] = new SoundInfo { id = Click, assetname = "click", loop = false, valid = 1 };
        _audio = AudioManager.inst;
        _audio.Init();
        _audio.SetPoolMaxItemCount(PoolSize);
        PlayOnce();  // opens the bundle
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Native.DiskManager_Discard();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void PlayOnce()
    {
        int uid = _audio.PlaySound(Click);
        var channel = (AudioChannel)_audio.uid2SoundChannel[uid];
        FramesUntil(() => channel.Source!.clip != null);
        _audio.StopSound(uid);
        _host.RunFrame();
    }

    private void FramesUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the sound did not load");
            _host.RunFrame();
        }
    }

    private static string GameFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine(dir, "game");
    }
}
