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
        Host = new HostFixture();
        Host.Host.AddFrameHook(_nativeHook);
        Host.Host.AddFrameHook(Res.Update);
        if (mountSample) disk = s_Content.Value.DiskFolder;
        if (disk != null) Native.DiskManager_Setup("|", disk, null);
    }

    public HostFixture Host { get; }

    public static ContentBuildResult Content => s_Content.Value;

    public IEnumerable<string> Errors => Host.Errors;

    public int Count(string part) => Host.Lines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs frames until <paramref name="done"/> holds; the package disk reads on worker
    /// threads, so this may take real time.</summary>
    public void FramesUntil(Func<bool> done, int maxMilliseconds = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(maxMilliseconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not come true");
            Host.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Advances the virtual clock by whole frames of <paramref name="seconds"/>.</summary>
    public void Wait(double seconds, double step = 0.25)
    {
        for (double t = 0; t < seconds; t += step)
        {
            Host.Clock.Advance(step);
            Host.Host.RunFrame();
        }
    }

    /// <summary>Loads the sample index through the resource manager's creation task.</summary>
    public void LoadIndex()
    {
        var create = Res.Create();
        var routine = GameLib.RoutineManager.Inst.StartRoutine(create);
        FramesUntil(() => routine.IsDone);
        Assert.True(Res.s_IsLoadedDep);
    }

    public static void Reset()
    {
        GameConfig.UseRemoteResource = true;
        GameDefines.s_ResPlatform = "Android";
        AssetDependsLoader.VersionValue = _ => "";
        Res.s_IsLoadedDep = false;
        Res.s_AssetGroupDefine = null;
        Res.s_AssetBundles = null;
        Res.s_Name2AssetBundle.Clear();
        Res.s_Asset2AssetBundle.Clear();
        Res.s_DependsLoader = null;
        Res.s_NameIndex = 1;
        Res.s_Name2Index.Clear();
        Res.s_Index2Name.Clear();
        foreach (var l in Res.s_UILoaders.Values) l.Discard();
        Res.s_UILoaders.Clear();
        Res.s_ToRemoveUILoaders.Clear();
        foreach (var l in Res.s_TextureLoaders.Values) l.Discard();
        Res.s_TextureLoaders.Clear();
        Res.s_ToRemoveTextureLoaders.Clear();
        Res.s_UrlTextureLoaders.Clear();
        Res.s_ToRemoveUrlTextureLoaders.Clear();
        foreach (var l in Res.s_BundleLoaders.Values.ToArray()) l.Discard();
        Res.s_BundleLoaders.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        Res.s_ToRemoveBundleLoaders.Clear();
        Res.s_AssetLoaders.Clear();
        Res.s_LoadAssetId = 0;
        Res.LoaderExpireTime = 30;
        Res.LoaderExpireInterval = 5;
        Res.s_LastCheckExpireTime = 0;
        Res.s_ValidComponent.isValid = true;
        AssetBundleLoader.MaxFailCount = 3;
    }

    public void Dispose()
    {
        Host.Dispose();
        Native.DiskManager_Discard();
        Native.Vorn_Discard();
        Reset();
        GameConfig.UseRemoteResource = false;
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
