/*
 * Exercises the resource manager's bundle loading at the edges of a loader's life: a loader that
 * has used up its retries, and teardown while released loaders still await expiry. The constructor
 * mounts the sample content and loads its index, which the bundle requests rely on, and each test
 * then drives the static manager frame by frame through the host. Loader tables are static, so
 * Dispose hands cleanup to the host.
 */
using GameLib.ResManager.Loader;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>The facade's restarts, reports and teardown across the loader kinds.</summary>
public sealed class ResManagerFacadeTests : IDisposable
{
    private const string Scene = "public/abs/android/assets/textures/scene.ab";
    private readonly ResHost _res;

    public ResManagerFacadeTests()
    {
        _res = new ResHost(mountSample: true);
        _res.LoadIndex();
    }

    public void Dispose() => _res.Dispose();

    [Fact]
    public void A_loader_out_of_retries_restarts_after_the_budgets_are_cleaned()
    {
        var scene = new AssetBundleLoader(Scene);
        Res.s_BundleLoaders[Scene] = scene;
        scene.Update();
        scene.SetError("broken");
        scene.Update();
        // One past MaxTryCount puts the loader beyond its retry budget, so the next request is
        // refused.
        scene.tryCount = (byte)(AssetBaseLoader<GameLib.ResManager.Request.IReqAssetbundle>.MaxTryCount + 1);

        var refused = new BundleLoaderTests.BundleReq();
        Res.AsyncLoadBundlePath(Scene, refused);
        Assert.Equal($"AsyncLoadBundlePath {Scene} not working", Assert.Single(refused.Errors));

        Res.CleanBundlesErrorCount();
        var req = new BundleLoaderTests.BundleReq();
        Res.AsyncLoadBundlePath(Scene, req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        // The count is 2 although only the second request received the bundle.
        Assert.Equal(2, scene.Reference);
    }

    [Fact]
    public void Destroy_discards_every_loader_and_stops_the_expiry_pass()
    {
        var req = new BundleLoaderTests.BundleReq();
        Res.AsyncLoadBundlePath(Scene, req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        var ab = req.Loaded[0].ab!;
        Res.UnloadBundlePath(Scene);
        Res.Destroy();
        Assert.Empty(Res.s_BundleLoaders);
        Assert.True(ab.IsDestroyed);
        _res.Wait(40);
        // Wait(40) runs 160 frames of 0.25 seconds, and the two queued entries outlast them
        // because Destroy ended the pass that would drain the list.
        Assert.Equal(2, Res.s_ToRemoveBundleLoaders.Count);

        Res.PrintInfo();
        Assert.Contains(_res.Host.Lines, l => l.Text == "ResManager s_BundleLoaders:0  s_ToRemoveBundleLoaders:2");
        Assert.Contains(_res.Host.Lines, l => l.Text == "ResManager s_UrlTextureLoaders:0  s_ToRemoveUrlTextureLoaders:0");
    }
}
