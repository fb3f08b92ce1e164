using Common;
using GameLib;
using GameLib.ResManager.Loader;
using Wendmoor.Content;
using Wendmoor.Content.Build;
using Wendmoor.Engine;
using Wendmoor.NativeRuntime;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>A headless host on a virtual clock with the resource manager's process-wide state
/// reset, the native runtime's callbacks delivered once a frame and, when asked, the sample
/// content's package disk mounted.</summary>
internal sealed class ResHost : IDisposable
{
    private static readonly Lazy<ContentBuildResult> s_Content = new(BuildSample);
    private readonly Action _nativeHook = Native.Vorn_OnFrame;

    public ResHost(bool mountSample = false, string? disk = null)
    {
        Reset();
        Host = new TestWorld();
        Host.Host.AddFrameHook(_nativeHook);
        Host.Host.AddFrameHook(Res.Update);
        if (mountSample) disk = s_Content.Value.DiskFolder;
        if (disk != null) Native.DiskManager_Setup("|", disk, null);
    }

    public TestWorld Host { get; }

    public static ContentBuildResult Content => s_Content.Value;

    /// <summary>Copies the sample content's disk into <paramref name="folder"/>, leaving out the
    /// entries named in <paramref name="without"/>, and mounts the copy as the package disk.</summary>
    public static void MountSampleCopy(string folder, params string[] without)
    {
        var from = Content.DiskFolder;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (Array.IndexOf(without, rel) >= 0) continue;
            var to = Path.Combine(folder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        Native.DiskManager_Setup("|", folder, null);
    }

    public IEnumerable<string> Errors => Host.Errors;

    public int Count(string part) => Host.Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs frames until <paramref name="done"/> holds; the package disk reads on worker
    /// threads, so this may take real time.</summary>
    public void FramesUntil(Func<bool> done, string what = "the condition") => Host.RunUntil(done, what);

    /// <summary>Advances the virtual clock by whole frames of <paramref name="seconds"/>.</summary>
    public void Wait(double seconds, double step = 0.25) => Host.Advance(seconds, step);

    /// <summary>Loads the sample index through the resource manager's creation task.</summary>
    public void LoadIndex()
    {
        var create = Res.Create();
        var routine = GameLib.RoutineManager.Inst.StartRoutine(create);
        FramesUntil(() => routine.IsDone, "the resource index to load");
        Assert.True(Res.s_IsLoadedDep);
    }

    /// <summary>The resource manager's state cleared, set up for a test on the sample disk.</summary>
    public static void Reset()
    {
        ClientStatics.ResetResources();
        GameConfig.UseRemoteResource = true;
        GameDefines.s_ResPlatform = "Android";
        AssetDependsLoader.VersionValue = _ => "";
    }

    public void Dispose()
    {
        Host.Dispose();
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        ClientStatics.Reset();
    }

    private static string GameFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Wendmoor.sln"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine(dir, "game");
    }

    private static ContentBuildResult BuildSample()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wendmoor-res-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        };
        return ContentBuilder.Build(new ContentBuildOptions { GameFolder = GameFolder(), OutputFolder = dir });
    }
}

/// <summary>Builds index graphs for the reader tests.</summary>
internal static class IndexBytes
{
    public static byte[] Of(bool gzip, params (string Name, int[]? Depends, string[] Assets)[] bundles)
    {
        var index = new Wendmoor.Content.Index.ResourceIndex();
        for (var i = 0; i < bundles.Length; i++)
        {
            index.Bundles.Add(new(bundles[i].Name, bundles[i].Depends));
            foreach (var a in bundles[i].Assets) index.Assets.Add(new(a, i));
        }
        return Wendmoor.Content.Index.ResourceIndexWriter.Write(index, gzip);
    }

    public static GlobalRes Decode(byte[] bytes, bool gzip) =>
        IndexDecoder.Decode(new MemoryStream(bytes), gzip, new DeserializationBinder());
}
