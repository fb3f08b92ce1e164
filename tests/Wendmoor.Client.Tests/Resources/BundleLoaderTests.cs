/*
 * Exercises bundle loaders from request to discard: the dependency is taken first, then the file
 * is opened through the package disk, and the finished bundle is handed to its requests. Loaders
 * are shared per path and counted by reference, so a load needs a matching unload, and the last
 * unload schedules a discard or performs it at once. Tests move time with frames and waits, then
 * read the loader's state, its reference count and the number of open disk handles. Failure cases
 * swap in a disk that lacks a bundle, or call the loader's callbacks directly.
 */
using GameLib.ResManager;
using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using Wendmoor.Engine;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>Bundles of the sample content loaded through the package disk: dependencies first,
/// shared and reference-counted loaders, expiry, open failures and discards.</summary>
public sealed class BundleLoaderTests : IDisposable
{
    /// <summary>
    /// Loaders are keyed by this full lower-case path. AsyncLoadBundlePath takes it as it is, while
    /// AsyncLoadBundle builds it from a shorter name, such as "Assets/Textures/Scene.ab".
    /// </summary>
    private const string Common = "public/abs/android/assets/textures/common.ab";
    private const string Scene = "public/abs/android/assets/textures/scene.ab";
    private readonly ResHost _res;
    /// <summary>
    /// Stays null unless MountWithout made a copy, and then names the folder that Dispose has to
    /// delete.
    /// </summary>
    private string? _disk;

    public BundleLoaderTests()
    {
        _res = new ResHost(mountSample: true);
        _res.LoadIndex();
    }

    public void Dispose()
    {
        _res.Dispose();
        // Runs after the host is disposed, since the host may have files of this folder open. A
        // folder that still cannot be deleted does not fail the test.
        if (_disk != null) try { Directory.Delete(_disk, true); } catch (IOException) { }
    }

    internal sealed class BundleReq : IReqAssetbundle
    {
        public readonly ResValidComponent Valid = new();
        public readonly List<BundleAsset> Loaded = new();
        public readonly List<string> Errors = new();
        public bool IsValid() => Valid.isValid;
        public void OnLoadError(string why) => Errors.Add(why);
        public void OnLoadFinish(BundleAsset resource) => Loaded.Add(resource);
    }

    /// <summary>A copy of the sample disk with some bundles removed, mounted in place of the sample.</summary>
    private void MountWithout(params string[] bundles)
    {
        _disk = Path.Combine(Path.GetTempPath(), "wendmoor-res-disk-" + Guid.NewGuid().ToString("N"));
        // The constructor's mount has to go before the copy is set up. The index read from it
        // stays loaded, so a removed bundle is still known and fails when it is opened, not when
        // it is looked up.
        GameLib.DiskManager.Discard();
        ResHost.MountSampleCopy(_disk, bundles);
    }

    [Fact]
    public void A_bundle_loads_after_its_dependency_and_a_second_request_is_served_at_once()
    {
        var req = new BundleReq();
        Res.AsyncLoadBundle("Assets/Textures/Scene.ab", req);
        // The dependency's loader exists as soon as the call returns, with one reference that
        // belongs to scene.
        var common = Res.GetBundleLoader(Common)!;
        Assert.Equal(1, common.Reference);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        var scene = Res.GetBundleLoader(Scene)!;
        Assert.Equal(Scene, req.Loaded[0].Name());
        Assert.NotNull(common.bundleAsset);
        Assert.Contains("assets/textures/scene/ground.png", req.Loaded[0].nameMap.Keys);
        var tex = req.Loaded[0].LoadResource("assets/textures/scene/ground.png", typeof(Texture2D)) as Texture2D;
        Assert.Equal(256, tex!.width);
        // The type is part of the lookup: the same name asked for as a Material gives null instead
        // of the texture.
        Assert.Null(req.Loaded[0].LoadResource("assets/textures/scene/ground.png", typeof(Material)));

        // Served inside the call, one more reference.
        var again = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, again);
        Assert.Same(req.Loaded[0], Assert.Single(again.Loaded));
        Assert.Equal(2, scene.Reference);
        _res.Frames(2);
        Assert.Equal(LoadState.Finish, scene.GetState());
        Assert.Empty(_res.Errors);
    }

    [Fact]
    public void A_bundle_whose_dependency_is_loaded_opens_during_the_request()
    {
        var first = new BundleReq();
        Res.AsyncLoadBundlePath(Common, first);
        _res.FramesUntil(() => first.Loaded.Count == 1);
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, req);
        // The dependency answered inside Setup, so the native open is already asked for.
        var scene = Res.GetBundleLoader(Scene)!;
        // One reference comes from the first request and one from scene, although common was
        // already loaded.
        Assert.Equal(2, Res.GetBundleLoader(Common)!.Reference);
        Assert.Equal(LoadState.Loading, scene.GetState());
        _res.FramesUntil(() => req.Loaded.Count == 1);
    }

    [Fact]
    public void Released_bundles_expire_after_the_delay_unless_requested_again()
    {
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        var scene = Res.GetBundleLoader(Scene)!;
        // Kept so that the test can see the native bundle destroyed after its loader has left the
        // table.
        var ab = scene.bundleAsset!.ab!;

        Res.UnloadBundlePath(Scene);
        // The last release only schedules the discard; the loader stays usable until the delay has
        // passed.
        Assert.True(Res.s_ToRemoveBundleLoaders.ContainsKey(Scene));
        // A wait of 10 falls within the delay, so the new request gets the same loader, is served
        // inside the call and takes the loader off the removal list. The wait of 36 further down
        // runs past the delay.
        _res.Wait(10);
        var back = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, back);
        Assert.Same(scene, Res.GetBundleLoader(Scene));
        Assert.Single(back.Loaded);
        Assert.False(Res.s_ToRemoveBundleLoaders.ContainsKey(Scene));

        Res.UnloadBundlePath(Scene);
        _res.Wait(36);
        Assert.Null(Res.GetBundleLoader(Scene));
        Assert.True(ab.IsDestroyed);
        // The scene's discard released its dependency, which then expired too.
        _res.Wait(36);
        Assert.Null(Res.GetBundleLoader(Common));
    }

    [Fact]
    public void With_no_expiry_delay_the_last_release_discards_at_once()
    {
        Res.LoaderExpireTime = 0;
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Common, req);
        // A null request still counts as a holder. Two loads therefore need two unloads: the first
        // leaves the loader in place and the second discards it.
        Res.AsyncLoadBundlePath(Common, null);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        // Taken while the bundle is open, so closing its stream must lower the count by exactly
        // one.
        var before = GameLib.DiskFileStream.DiskFileHandleCount;
        Res.UnloadBundlePath(Common);
        Assert.NotNull(Res.GetBundleLoader(Common));
        Res.UnloadBundlePath(Common);
        Assert.Null(Res.GetBundleLoader(Common));
        Assert.Equal(before - 1, GameLib.DiskFileStream.DiskFileHandleCount);
        Assert.Empty(Res.s_ToRemoveBundleLoaders);
    }

    [Fact]
    public void Unknown_bundles_and_extra_releases_are_reported()
    {
        var req = new BundleReq();
        Res.AsyncLoadBundle("Assets/None.ab", req);
        // No frame has passed: an unknown bundle is reported to the request inside the call, and
        // no loader is involved.
        Assert.Equal("can not find abInfo:public/abs/android/assets/none.ab", Assert.Single(req.Errors));
        Res.UnloadBundle("Assets/None.ab");
        Assert.Contains("UnloadBundlePath, loader not found public/abs/android/assets/none.ab", _res.Errors);
        Assert.Null(Res.GetBundleLoader("assets/textures/common.ab"));

        Res.AsyncLoadBundlePath(Common, req);
        Res.UnloadBundlePath(Common);
        // The count is already 0 here, so this release is logged and must not push it to -1, or
        // the next holder would bring it only to 0.
        Res.UnloadBundlePath(Common);
        Assert.Contains(_res.Host.Lines, l => l.Type == LogType.Assert && l.Text == Common + " unload reference error 0");

        // The extra release changed nothing: a new holder cancels the scheduled discard and keeps the bundle.
        var loader = Res.GetBundleLoader(Common)!;
        Assert.Equal(0, loader.Reference);
        var holder = new BundleReq();
        Res.AsyncLoadBundlePath(Common, holder);
        Assert.Equal(1, loader.Reference);
        Assert.False(Res.s_ToRemoveBundleLoaders.ContainsKey(Common));
        // Longer than the wait of 36 that expires a released bundle elsewhere, so a discard that
        // was still scheduled would have happened by now.
        _res.Wait(45);
        Assert.Same(loader, Res.GetBundleLoader(Common));
    }

    [Fact]
    public void A_bundle_discarded_while_loading_is_unloaded_and_no_request_hears_of_it()
    {
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Common, req);
        var loader = Res.GetBundleLoader(Common)!;
        var before = GameLib.DiskFileStream.DiskFileHandleCount;
        // The discard has to come while the native load is running, the case in which the stream
        // cannot be closed straight away.
        _res.FramesUntil(() => loader.beginLoading);
        loader.Discard();
        // The native load may still read from the stream, so Discard leaves it open; it is closed
        // once beginLoading has dropped, and the handle count then returns to its starting value.
        Assert.NotNull(loader.diskFileStream);
        _res.FramesUntil(() => !loader.beginLoading);
        _res.Frames(2);
        Assert.Null(loader.diskFileStream);
        Assert.Null(loader.bundleAsset);
        Assert.Empty(req.Loaded);
        Assert.Empty(req.Errors);
        Assert.Equal(before, GameLib.DiskFileStream.DiskFileHandleCount);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_fails_after_four_tries_and_gives_back_its_dependency()
    {
        MountWithout("public/abs/android/assets/textures/scene.ab");
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, req);
        _res.FramesUntil(() => req.Errors.Count == 1);
        Assert.Empty(req.Loaded);
        // The repeated tries produce a single logged failure, not one for each try.
        Assert.Equal(1, _res.Count("load ab fail " + Scene));
        var scene = Res.GetBundleLoader(Scene)!;
        Assert.Equal(LoadState.Error, scene.GetState());
        // Failing gives back what scene held on its dependency, but scene keeps the reference of
        // its own requester, who still has to unload it.
        Assert.Equal(0, Res.GetBundleLoader(Common)!.Reference);
        Assert.Equal(1, scene.Reference);

        // Used-up retries answer "not working", and the reference still counts.
        scene.tryCount = (byte)(AssetBaseLoader<IReqAssetbundle>.MaxTryCount + 1);
        var late = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, late);
        Assert.Equal($"AsyncLoadBundlePath {Scene} not working", Assert.Single(late.Errors));
        // A request that is refused at once has taken a reference all the same, so callers must
        // unload after an error too.
        Assert.Equal(2, scene.Reference);
    }

    [Fact]
    public void A_failed_dependency_fails_its_dependent_with_the_same_message()
    {
        MountWithout("public/abs/android/assets/textures/common.ab");
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Scene, req);
        _res.FramesUntil(() => req.Errors.Count == 1);
        var common = Res.GetBundleLoader(Common)!;
        // The dependent passes the dependency's message on unchanged, so the error names the
        // bundle that really failed.
        Assert.Equal(common.GetErrorMessage(), req.Errors[0]);
        Assert.Equal(LoadState.Error, Res.GetBundleLoader(Scene)!.GetState());
        Assert.Equal(0, common.Reference);
    }

    [Fact]
    public void Native_callbacks_with_handles_nobody_knows_log_and_throw_nothing()
    {
        // A bundle index past the index is ignored; a texture handle the name table lacks raises
        // inside the callback, which logs it instead of letting it out.
        AssetBundleLoader.OnOpenFile(new IntPtr(-5), "pkg", 0, 10);
        AssetBundleLoader.OnOpenFileError(new IntPtr(99_999), "gone");
        AssetTextureLoader.OnOpenTextureSuccess(new IntPtr(999_999), IntPtr.Zero, 0);
        AssetTextureLoader.OnOpenTextureError(new IntPtr(999_999), "gone");
        // The two come from the texture callbacks, one for success and one for error, both with
        // the unknown handle 999999.
        Assert.Equal(2, _res.Errors.Count(e => e.Contains("GetNameByIndex index not find999999", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_open_failures_then_success_load_the_bundle()
    {
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Common, req);
        var loader = Res.GetBundleLoader(Common)!;
        // The first answer from the disk is replaced by two failures before the real one arrives.
        loader.OpenError("disk busy");
        loader.OpenError("disk busy");
        // Two failures stay below the limit, so the loader is still trying and no request has been
        // told.
        Assert.Equal(2, loader.openFailCount);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        // Success resets the count, so old failures do not use up the tries of a later open.
        Assert.Equal(0, loader.openFailCount);
        Assert.Empty(req.Errors);
    }

    [Fact]
    public void A_range_beyond_two_gibibytes_fails_instead_of_reading_wrong_bytes()
    {
        var req = new BundleReq();
        Res.AsyncLoadBundlePath(Common, req);
        var loader = Res.GetBundleLoader(Common)!;
        // With no failures allowed the first one is final, which lets the state be checked right
        // after LoadAb instead of after more tries.
        AssetBundleLoader.MaxFailCount = 0;
        // 1UL << 31 is 2147483648, one more than int.MaxValue, so the offset no longer fits a
        // signed 32-bit position. It must be refused before a stream is opened.
        loader.LoadAb("pkg", 1UL << 31, 100);
        Assert.Equal(LoadState.Error, loader.GetState());
        Assert.Null(loader.diskFileStream);
        // The state changes at once, but the request hears of the error on the next frame.
        _res.Frames(1);
        Assert.Contains("beyond the 2 GiB", Assert.Single(req.Errors));
    }
}
