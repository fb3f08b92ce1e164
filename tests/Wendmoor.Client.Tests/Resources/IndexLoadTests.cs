/*
 * Runs the creation routine with index files that the tests write straight into a temporary disk
 * folder. One test leaves the file missing, then malformed, then good, while the same routine
 * keeps retrying. The other creates, destroys and creates again, showing that the lookup tables
 * outlive Destroy and are refreshed in the background.
 */
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>The creation task's index load through the package disk: success, retries of an
/// index that cannot be opened or read, and a second creation after a reload.</summary>
public sealed class IndexLoadTests : IDisposable
{
    private readonly string _disk = Path.Combine(Path.GetTempPath(), "wendmoor-res-index-" + Guid.NewGuid().ToString("N"));
    private readonly ResHost _res;

    public IndexLoadTests()
    {
        // The folder exists but Index_All does not, so the first reads fail at opening.
        Directory.CreateDirectory(Path.Combine(_disk, "public", "abs", "Android"));
        _res = new ResHost(disk: _disk);
    }

    public void Dispose()
    {
        _res.Dispose();
        try { Directory.Delete(_disk, true); } catch (IOException) { }
    }

    private string IndexFile => Path.Combine(_disk, "public", "abs", "Android", "Index_All");

    [Fact]
    public void A_missing_then_malformed_index_is_retried_until_a_good_one_is_read()
    {
        var routine = GameLib.RoutineManager.Inst.StartRoutine(Res.Create());
        _res.FramesUntil(() => _res.Count("load asset bundle depend all erro:") >= 2);
        Assert.False(routine.IsDone);
        Assert.False(Res.s_IsLoadedDep);

        // Eight bytes that can be opened but not parsed; the error text tells this failure from
        // the missing file.
        File.WriteAllBytes(IndexFile, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        _res.FramesUntil(() => _res.Count("load asset bundle depend all erro:malformed resource index") >= 1);
        Assert.False(Res.s_IsLoadedDep);

        File.WriteAllBytes(IndexFile, IndexBytes.Of(false, ("a.ab", null, new[] { "x.png" })));
        _res.FramesUntil(() => routine.IsDone);
        // The lookup ignores case, and the bundle name comes back with the platform folder in
        // front: "a.ab" becomes "public/abs/android/a.ab".
        Assert.Equal("public/abs/android/a.ab", Res.GetBundleNameByAsset("X.png"));
    }

    [Fact]
    public void A_second_creation_after_destroy_refreshes_the_tables_and_finishes_at_once()
    {
        File.WriteAllBytes(IndexFile, IndexBytes.Of(true, ("a.ab", null, new[] { "x.png" })));
        GameLib.ResManager.Loader.AssetDependsLoader.VersionValue = k => k == "compressIndex" ? "1" : "";
        _res.LoadIndex();
        Res.Destroy();
        Assert.False(Res.s_ValidComponent.isValid);

        File.WriteAllBytes(IndexFile, IndexBytes.Of(true, ("b.ab", null, new[] { "y.png" })));
        var routine = GameLib.RoutineManager.Inst.StartRoutine(Res.Create());
        _res.Frames(1);
        // The tables of the first creation still count as loaded, so the routine does not wait for
        // the new read; y.png becomes known only some frames later.
        Assert.True(routine.IsDone);
        Assert.True(Res.s_ValidComponent.isValid);
        _res.FramesUntil(() => Res.GetBundleNameByAsset("y.png") != "");
        // The refresh adds to the tables: x.png still resolves although the new index no longer
        // lists it.
        Assert.Equal("public/abs/android/a.ab", Res.GetBundleNameByAsset("x.png"));
        Assert.Equal("public/abs/android/b.ab", Res.GetBundleNameByAsset("y.png"));
    }
}
