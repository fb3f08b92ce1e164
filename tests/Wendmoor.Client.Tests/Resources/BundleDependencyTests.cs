using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>A bundle with two dependencies whose first one fails while the bundle sets up.</summary>
public sealed class BundleDependencyTests : IDisposable
{
    private const string A = "public/abs/android/assets/a.ab";
    private const string B = "public/abs/android/assets/b.ab";
    private const string C = "public/abs/android/assets/c.ab";
    private readonly TestDisk _disk = new();
    private readonly ResHost _res;

    public BundleDependencyTests()
    {
        _disk.Bundle("assets/a.ab", [], ("assets/a/x.txt", "text", TestDisk.Text("a")))
            .Bundle("assets/b.ab", [], ("assets/b/x.txt", "text", TestDisk.Text("b")))
            .Bundle("assets/c.ab", ["assets/a.ab", "assets/b.ab"], ("assets/c/x.txt", "text", TestDisk.Text("c")))
            .Write();
        // a.ab is listed by the index but absent from the disk, so it cannot be opened.
        File.Delete(Path.Combine(_disk.Folder, "public/abs/android/assets/a.ab"));
        _res = new ResHost(disk: _disk.Folder);
        _res.LoadIndex();
    }

    public void Dispose()
    {
        _res.Dispose();
        _disk.Dispose();
    }

    [Fact]
    public void A_dependency_failing_during_setup_stops_it_and_holds_no_other_dependency()
    {
        var first = new BundleLoaderTests.BundleReq();
        Res.AsyncLoadBundlePath(A, first);
        _res.FramesUntil(() => first.Errors.Count == 1);
        Res.GetBundleLoader(A)!.tryCount = (byte)(AssetBaseLoader<IReqAssetbundle>.MaxTryCount + 1);

        // a answers "not working" inside c's setup; b must not be taken after that.
        var req = new BundleLoaderTests.BundleReq();
        Res.AsyncLoadBundlePath(C, req);
        Assert.Equal(LoadState.Error, Res.GetBundleLoader(C)!.GetState());
        Assert.Equal(0, Res.GetBundleLoader(B)?.Reference ?? 0);
        Assert.Equal(1, Res.GetBundleLoader(A)!.Reference);
        _res.Frames(1);
        Assert.Equal($"AsyncLoadBundlePath {A} not working", Assert.Single(req.Errors));
    }
}
