/*
 * Drives asset requests by name through the static resource manager over the mounted sample
 * content. A test starts a request with a recording request object, advances frames until a
 * condition holds, then checks deliveries, errors and bundle reference counts. The int that a
 * request returns is the key under which its loader is stored and later unloaded. Loaders, ids and
 * bundles are static state, so the constructor loads the index before a test and Dispose tears the
 * host down after it.
 */
using GameLib.ResManager;
using GameLib.ResManager.Loader;
using UtilityTool;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>Asset requests by name over the sample content: grouping by bundle, delivery under
/// the request's id, completion, failures and the bundle references they hold.</summary>
public sealed class AssetLoaderTests : IDisposable
{
    private const string Common = "public/abs/android/assets/textures/common.ab";
    private const string Scene = "public/abs/android/assets/textures/scene.ab";
    private readonly ResHost _res;

    public AssetLoaderTests()
    {
        _res = new ResHost(mountSample: true);
        _res.LoadIndex();
    }

    public void Dispose() => _res.Dispose();

    private sealed class Req : GameLib.ResManager.Request.IReqAssets
    {
        /// <summary>
        /// Clearing isValid makes IsValid answer false, which is how a test withdraws a request
        /// while its loader carries on.
        /// </summary>
        public readonly ResValidComponent Valid = new();
        public readonly List<(int Id, string Name, EngineObject Obj)> Loaded = new();
        public readonly List<int> Finished = new();
        public readonly List<string> Errors = new();
        public bool IsValid() => Valid.isValid;
        public void OnLoadError(string why) => Errors.Add(why);
        public void OnLoadFinish(int id, string assetPath, EngineObject obj) => Loaded.Add((id, assetPath, obj));
        public void OnFinish(int id) => Finished.Add(id);
    }

    [Fact]
    public void Names_from_two_bundles_arrive_under_the_id_as_requested_then_finish_once()
    {
        var req = new Req();
        // Ground.PNG is spelled with capitals on purpose: the lookup ignores case, but the name
        // must come back exactly as it was asked for.
        var id = Res.AsyncLoadAssets(new[] { "Assets/Textures/Scene/Ground.PNG", "assets/textures/common/white.png", "assets/textures/scene/tile.png" }, req);
        Assert.Equal(1, id);
        Assert.Empty(req.Loaded);
        _res.FramesUntil(() => req.Finished.Count > 0);
        // These extra frames give a second OnFinish the chance to show up; the check below accepts
        // a single one.
        _res.Frames(3);

        Assert.Equal(new[] { id }, req.Finished);
        // Both sides are sorted because the order of arrival across two bundles is not part of the
        // contract.
        Assert.Equal(
            new[] { "Assets/Textures/Scene/Ground.PNG", "assets/textures/common/white.png", "assets/textures/scene/tile.png" }.Order(),
            req.Loaded.Select(l => l.Name).Order());
        Assert.All(req.Loaded, l => Assert.Equal(id, l.Id));
        // EndsWith is case-sensitive here, so "PNG" picks out the one name asked for in capitals.
        Assert.Equal(256, Assert.IsType<Texture2D>(req.Loaded.Single(l => l.Name.EndsWith("PNG")).Obj).width);
        Assert.Equal(LoadState.Finish, Res.s_AssetLoaders[id].GetState());

        // The scene bundle was taken once for its two names; common by the asset request and by scene.
        Assert.Equal(1, Res.GetBundleLoader(Scene)!.Reference);
        Assert.Equal(2, Res.GetBundleLoader(Common)!.Reference);
        Res.UnloadAssets(id);
        // Unloading gives back one reference per bundle, not per name: scene goes from 1 to 0 and
        // common from 2 to 1. The one left on common belongs to the scene bundle, which is
        // released but still loaded.
        Assert.Equal(0, Res.GetBundleLoader(Scene)!.Reference);
        Assert.Equal(1, Res.GetBundleLoader(Common)!.Reference);
        Assert.False(Res.s_AssetLoaders.ContainsKey(id));
        Res.UnloadAssets(id);
        Assert.Contains($"UnloadAssetbundle, can not found id:{id}", _res.Errors);
    }

    [Fact]
    public void A_name_no_bundle_holds_fails_the_request_and_its_bundles_are_released_once()
    {
        var req = new Req();
        var id = Res.AsyncLoadAssets(new[] { "assets/textures/scene/ground.png", "assets/none.png" }, req);
        Assert.Contains("StartLoadInStandalone can not find abName:assets/none.png", _res.Errors);
        // The missing name fails the whole request inside the call, so the reference already taken
        // on scene is back to 0 here.
        Assert.Equal(0, Res.GetBundleLoader(Scene)!.Reference);
        // The failure is logged at once but reaches the request only with the next frame.
        Assert.Empty(req.Errors);
        _res.Frames(1);
        Assert.Equal("StartLoadInStandalone can not find abName: assets/textures/scene/ground.png assets/none.png", Assert.Single(req.Errors));

        // The scene bundle goes on loading without a holder; its arrival must not revive the
        // failed request.
        _res.FramesUntil(() => Res.GetBundleLoader(Scene)!.bundleAsset != null);
        _res.Frames(3);
        Assert.Empty(req.Loaded);
        Assert.Empty(req.Finished);
        Res.UnloadAssets(id);
        // The failure already released the bundle, so unloading must not do it again. A second
        // release would log an Assert line, which the last check looks for.
        Assert.Equal(0, Res.GetBundleLoader(Scene)!.Reference);
        Assert.DoesNotContain(_res.Host.Lines, l => l.Type == LogType.Assert);
    }

    [Fact]
    public void A_request_cleared_before_completion_hears_nothing_more()
    {
        var req = new Req();
        var id = Res.AsyncLoadAsset("assets/textures/scene/ground.png", req);
        req.Valid.isValid = false;
        // The loader still runs to Finish and keeps its bundle reference; only the callbacks are
        // skipped, so the id must be unloaded as usual.
        _res.FramesUntil(() => Res.s_AssetLoaders[id].GetState() == LoadState.Finish);
        Assert.Empty(req.Loaded);
        Assert.Empty(req.Finished);
        Res.UnloadAssets(id);
        Assert.Equal(0, Res.GetBundleLoader(Scene)!.Reference);
    }

    [Fact]
    public void Ids_count_up_and_skip_zero_and_ids_in_use_after_wrapping()
    {
        var req = new Req();
        Assert.Equal(new[] { 1, 2, 3 }, Enumerable.Range(0, 3).Select(_ => Res.AsyncLoadAsset("assets/textures/common/white.png", req)));
        // Counting on from -1 gives 0, which is skipped, then 1, 2 and 3, which live loaders still
        // hold, so the next id is 4.
        Res.s_LoadAssetId = -1;
        Assert.Equal(4, Res.AsyncLoadAsset("assets/textures/common/white.png", req));
        // One past int.MaxValue wraps to int.MinValue, so an id may be negative and must not be
        // tested with "greater than zero".
        Res.s_LoadAssetId = int.MaxValue;
        Assert.Equal(int.MinValue, Res.AsyncLoadAsset("assets/textures/common/white.png", req));
    }

    [Fact]
    public void Loaders_unloaded_while_loading_leave_their_polling_slots()
    {
        // More than the 255 slots, each discarded before its bundle arrives.
        var req = new Req();
        for (var i = 0; i < 260; i++) Res.UnloadAssets(Res.AsyncLoadAsset("assets/textures/scene/ground.png", req));
        // With 260 loaders and 255 slots, slots kept by discarded loaders would leave the rest
        // pending and this condition would not come true.
        _res.FramesUntil(() => AsyncLoader.Inst.LoadingCount == 0 && AsyncLoader.Inst.PendingCount == 0);
        Assert.Empty(req.Loaded);

        // A later request is still polled, so its error arrives.
        var late = new Req();
        Res.AsyncLoadAsset("assets/none.png", late);
        _res.FramesUntil(() => late.Errors.Count == 1);
    }

    [Fact]
    public void The_ready_made_request_reports_objects_and_errors()
    {
        var got = new List<string>();
        var errors = new List<string>();
        var valid = new ResValidComponent();
        // One request object serves both loads: the good name ends in OnLoaded and the missing one
        // in OnError, without affecting each other.
        var req = new ReqAssets { validObj = valid, OnLoaded = (n, o) => got.Add(n + ":" + o.GetType().Name), OnError = errors.Add };
        Res.AsyncLoadAsset("assets/textures/common/white.png", req);
        Res.AsyncLoadAsset("assets/missing.png", req);
        _res.FramesUntil(() => got.Count == 1 && errors.Count == 1);
        Assert.Equal("assets/textures/common/white.png:Texture2D", got[0]);
        Assert.StartsWith("StartLoadInStandalone can not find abName:", errors[0]);
    }
}
