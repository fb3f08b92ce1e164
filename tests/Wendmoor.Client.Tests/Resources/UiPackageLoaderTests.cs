/*
 * Tests loading of UI packages whose description and pictures sit in bundles. The constructor
 * writes two packages to a temporary disk, mounts it and loads the index, in that order, since
 * requests find bundles through the index. Common1 takes its atlas from a second bundle by way of
 * info.prefab, while Plain keeps everything in its own. Tests request a package by name, run
 * frames until the callback, then look up textures in the registered package or release it and
 * check what remains.
 */
using GameLib.ResManager;
using GameLib.ResManager.Request;
using GameLib.ResManager.Res;
using Wendmoor.Engine;
using Wendmoor.UI;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>UI packages served from bundles, with files listed by "info.prefab" coming from the
/// bundles that hold them.</summary>
public sealed class UiPackageLoaderTests : IDisposable
{
    /// <summary>
    /// Writes a minimal package description. The images text is inserted as it stands, so it must
    /// already be valid JSON members.
    /// </summary>
    private static string Description(string name, string images) =>
        "{\"format\": 1, \"name\": \"" + name + "\", \"id\": \"" + name.ToLowerInvariant() + "\", \"images\": {" + images + "}, \"components\": {\"Main\": {}}}";

    private readonly TestDisk _disk = new();
    private readonly ResHost _res;

    public UiPackageLoaderTests()
    {
        // Common1 describes three pictures: "atlas0_a" has to be found as atlas0.png in the atlas
        // bundle, own.png lies in the package's own bundle, and "gone_x" has no file at all. Its
        // info.prefab lists atlas0.png and gone.png, so one listed file is also missing.
        _disk.Bundle("assets/ui/common1_atlas.ab", [], ("assets/ui/common1/atlas0.png", "texture", TestDisk.Png(32, 16)))
            .Bundle("assets/ui/common1.ab", ["assets/ui/common1_atlas.ab"],
                ("assets/ui/common1/common1_ui.json", "text", TestDisk.Text(Description("Common1",
                    "\"atlas\": {\"file\": \"atlas0_a\", \"ext\": \".png\"}, \"own\": {\"file\": \"own\", \"ext\": \".png\"}, \"lost\": {\"file\": \"gone_x\", \"ext\": \".png\"}"))),
                ("assets/ui/common1/info.prefab", "template", TestDisk.Text("{\"name\": \"info\", \"components\": [{\"type\": \"GameLib.ResManager.ResLoaderComponent\", \"ResInfos\": [\"atlas0.png\", \"gone.png\"]}]}")),
                ("assets/ui/common1/own.png", "texture", TestDisk.Png(8, 4)))
            .Bundle("assets/ui/plain.ab", [],
                ("assets/ui/plain/plain_ui.json", "text", TestDisk.Text(Description("Plain", "\"pic\": {\"file\": \"pic\", \"ext\": \".png\"}"))),
                ("assets/ui/plain/pic.png", "texture", TestDisk.Png(12, 6)))
            .Write();
        _res = new ResHost(disk: _disk.Folder);
        _res.LoadIndex();
    }

    public void Dispose()
    {
        _res.Dispose();
        // Registered packages are static and would otherwise be visible to the next test.
        UiPackage.RemoveAllPackages();
        _disk.Dispose();
    }

    private sealed class Req : IRequestUIPackage
    {
        public readonly List<string> Loaded = new();
        public readonly List<string> Errors = new();
        public bool IsValid() => true;
        public void OnLoadError(string why) => Errors.Add(why);
        public void OnLoadFinish(string uiName) => Loaded.Add(uiName);
    }

    [Fact]
    public void Listed_files_come_from_their_own_bundles_and_suffixed_textures_find_them()
    {
        var req = new Req();
        Res.AsyncLoadUIPackage("Common1", req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        // A listed file that cannot be found is logged but does not fail the package: the request
        // finishes without an error and only the "lost" picture is null.
        Assert.Empty(req.Errors);
        var pkg = UiPackage.GetByPath("Assets/UI/Common1/Common1");
        Assert.NotNull(pkg);
        Assert.NotNull(Res.GetBundleLoader("public/abs/android/assets/ui/common1.ab"));

        Assert.Equal((32, 16), Size(pkg!.GetTexture("atlas")));
        Assert.Equal((8, 4), Size(pkg.GetTexture("own")));
        Assert.Null(pkg.GetTexture("lost"));
        Assert.Contains("Assets/UI/Common1/Common1 load resource can not find name:assets/ui/common1/gone.png", _res.Errors);
    }

    [Fact]
    public void A_package_without_info_serves_its_bundle_and_is_shared_until_released()
    {
        Res.LoaderExpireTime = 0;
        var req = new Req();
        Res.AsyncLoadUIPackage("Plain", req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        Assert.Equal((12, 6), Size(UiPackage.GetByName("Plain")!.GetTexture("pic")));

        var again = new Req();
        Res.AsyncLoadUIPackage("Plain", again);
        // The package is already loaded, so the second request is answered inside the call and
        // adds a second reference.
        Assert.Equal(new[] { "Plain" }, again.Loaded);
        // The name is given twice to match the two requests. With an expiry time of 0, the package
        // and its bundle loader are gone when the call returns, and one more unload finds no
        // loader.
        Res.UnloadUIPackages(new[] { "Plain", "Plain" });
        Assert.Null(UiPackage.GetByPath("Assets/UI/Plain/Plain"));
        Assert.Null(Res.GetBundleLoader("public/abs/android/assets/ui/plain.ab"));
        Res.UnloadUIPackage("Plain");
        Assert.Contains("UnloadUIPackage, loader not found Plain", _res.Errors);
    }

    [Fact]
    public void A_second_release_of_a_package_is_an_error_the_loader_logs()
    {
        var req = new Req();
        Res.AsyncLoadUIPackage("Plain", req);
        _res.FramesUntil(() => req.Loaded.Count == 1);
        var loader = Res.s_UILoaders["Plain"];
        var asset = Assert.IsType<UIPackageAsset>(loader.Resource);
        asset.Release();
        // Release may succeed only once for each asset; a repeat throws and names the package
        // path.
        Assert.Equal("dup package release: 'Assets/UI/Plain/Plain", Assert.Throws<InvalidOperationException>(asset.Release).Message);
        // Discard releases the already released asset again, but catches the exception and logs
        // it, so teardown can go on.
        loader.Discard();
        Assert.Contains("ResUIPackageLoader Release error dup package release: 'Assets/UI/Plain/Plain", _res.Errors);
    }

    [Fact]
    public void A_package_without_a_bundle_fails_its_request()
    {
        var req = new Req();
        Res.AsyncLoadUIPackage("Nothing", req);
        // Two frames are enough because the bundle is missing from the index, so nothing is read
        // from disk.
        _res.Frames(2);
        Assert.Equal("can not find abInfo:public/abs/android/assets/ui/nothing.ab", Assert.Single(req.Errors));
        Assert.Empty(req.Loaded);
    }

    /// <summary>
    /// A missing texture becomes (0, 0), so a test fails on a size comparison and not on a null
    /// reference.
    /// </summary>
    private static (int, int) Size(TextureWrapper? t) => t == null ? (0, 0) : (t.width, t.height);
}
