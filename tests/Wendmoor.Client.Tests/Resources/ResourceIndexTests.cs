/*
 * Checks the resource index from serialized bytes to look-up results. Most tests write a small
 * graph with IndexBytes, optionally spoil it, and decode it again; the table tests then pass the
 * result to onLoadDependAll and query the static manager. The last two tests feed the depends
 * loader a block of memory as its native callback would and look at what the request receives.
 * Bundles refer to one another, and assets to bundles, by position in the bundle list, so the
 * order of the sample entries matters.
 */
using System.IO.Compression;
using System.Text;
using Common;
using GameLib.ResManager;
using GameLib.ResManager.Loader;
using GameLib.ResManager.Request;
using Res = GameLib.ResManager.ResManager;

namespace Wendmoor.Client.Tests.Resources;

/// <summary>The index reader (MS-NRBF, optionally gzip-wrapped, read without building types) and
/// the lookup tables built from it.</summary>
public sealed class ResourceIndexTests : IDisposable
{
    private readonly ResHost _res = new();

    public void Dispose() => _res.Dispose();

    /// <summary>
    /// Dependencies are positions: a.ab's { 1, 2 } means b.ab and c.ab, and both of those point at
    /// 3, d.ab. The last two bundles have a null and an empty list, which the tests tell apart.
    /// </summary>
    private static GlobalRes Sample(bool gzip = false) => IndexBytes.Decode(IndexBytes.Of(gzip,
        ("a.ab", new[] { 1, 2 }, new[] { "ui/a.png" }),
        ("b.ab", new[] { 3 }, Array.Empty<string>()),
        ("c.ab", new[] { 3 }, new[] { "ui/c.png", "ui/c2.png" }),
        ("d.ab", null, new[] { "ui/d.png" }),
        ("e.ab", Array.Empty<int>(), new[] { "ui/e.png" })), gzip);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_written_graph_reads_back_with_every_member(bool gzip)
    {
        var define = Sample(gzip);
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab", "d.ab", "e.ab" }, define.AssetBundles.Select(b => b.Name));
        Assert.Equal(new[] { 1, 2 }, define.AssetBundles[0].Depends);
        Assert.Null(define.AssetBundles[3].Depends);
        Assert.Equal(new[] { ("ui/a.png", 0), ("ui/c.png", 2), ("ui/c2.png", 2), ("ui/d.png", 3), ("ui/e.png", 4) },
            define.Assets.Select(a => (a.Name, a.AssetBundleIndex)));

        // The conversion copies dependency arrays instead of sharing them, and turns the empty
        // list of e.ab into null.
        var writerForm = (AssetGroupDefine)define;
        Assert.Equal(new[] { 1, 2 }, writerForm.AssetBundles[0].Depends);
        Assert.NotSame(define.AssetBundles[0].Depends, writerForm.AssetBundles[0].Depends);
        Assert.Null(writerForm.AssetBundles[4].Depends);
        Assert.Equal(2, writerForm.Assets[2].AssetBundleIndex);
    }

    [Fact]
    public void Tables_resolve_names_paths_and_dependency_closures()
    {
        Res.onLoadDependAll(Sample());
        // Building the tables puts this prefix before each bundle name, so a look-up by the bare
        // name "c.ab" finds nothing.
        const string p = "public/abs/android/";
        Assert.True(Res.s_IsLoadedDep);
        Assert.Equal(Enumerable.Range(0, 5), Res.s_AssetBundles!.Select(b => b.index));
        Assert.Equal(p + "c.ab", Res.GetAssetBundleInfoByName(p + "c.ab")!.name);
        Assert.Null(Res.GetAssetBundleInfoByName("c.ab"));

        // Diamond: a → b, c; both → d.
        Assert.Equal(new[] { p + "a.ab", p + "b.ab", p + "d.ab", p + "c.ab", p + "d.ab" }, Res.GetBundleNameListByAsset("UI/A.png"));
        // Null and empty dependency lists both close over the bundle alone.
        Assert.Equal(new[] { p + "d.ab" }, Res.GetBundleNameListByAsset("ui/d.png"));
        Assert.Equal(new[] { p + "e.ab" }, Res.GetBundleNameListByAsset("ui/e.png"));
        Assert.Null(Res.s_AssetBundles![3].deps);
        Assert.Empty(Res.s_AssetBundles[4].deps!);

        // Only the lower-casing look-ups find a mixed-case request.
        Assert.Equal(p + "c.ab", Res.GetBundleNameByAsset("UI/C2.PNG"));
        // GetAssetBundleName compares the name as given, so the upper-case request misses here. An
        // unknown asset gives an empty string from GetBundleNameByAsset, but an empty request
        // gives null.
        Assert.Null(Res.GetAssetBundleName("UI/C2.PNG"));
        Assert.Equal("", Res.GetBundleNameByAsset("ui/none.png"));
        Assert.Null(Res.GetBundleNameByAsset(""));
        Assert.Null(Res.GetBundleNameListByAsset("ui/none.png"));
    }

    /// <summary>
    /// The two bundles depend on each other, so following dependencies would not end without the
    /// cap. The closure alternates a.ab, b.ab, a.ab and so on: even places hold a.ab and odd ones
    /// b.ab, which is why the last entry, 99, is b.ab. Reaching the cap is logged once and still
    /// returns the list.
    /// </summary>
    [Fact]
    public void A_cyclic_index_is_cut_at_one_hundred_entries()
    {
        Res.onLoadDependAll(IndexBytes.Decode(IndexBytes.Of(false, ("a.ab", new[] { 1 }, new[] { "x" }), ("b.ab", new[] { 0 }, Array.Empty<string>())), false));
        var list = Res.GetBundleNameListByAsset("x")!;
        Assert.Equal(100, list.Length);
        Assert.Equal("public/abs/android/b.ab", list[99]);
        Assert.Equal(1, _res.Count("----------------DoGetBundleNameListByAsset, loopCount >= 100!  name:public/abs/android/a.ab"));
    }

    [Fact]
    public void Name_handles_start_at_one_and_are_stable()
    {
        Assert.Equal(1u, Res.GetIndexByName("tex/one.png"));
        Assert.Equal(2u, Res.GetIndexByName("tex/two.png"));
        Assert.Equal(1u, Res.GetIndexByName("tex/one.png"));
        Assert.Equal("tex/two.png", Res.GetNameByIndex(2));
        // Only handles 1 and 2 have been given out, so 7 has no name and the look-up throws
        // instead of returning null.
        Assert.Equal("GetNameByIndex index not find7", Assert.ThrowsAny<Exception>(() => Res.GetNameByIndex(7)).Message);
    }

    [Fact]
    public void The_dump_lists_bundles_with_dependencies_and_assets()
    {
        var text = IndexBytes.Decode(IndexBytes.Of(false, ("a.ab", new[] { 1 }, new[] { "x", "y" }), ("b.ab", null, Array.Empty<string>())), false).ToString();
        Assert.Equal("AssetBundle的名称a.ab\n依赖的AssetBundle名称:\n\tb.ab\n资源名称:\n\tx\n\ty\n\nAssetBundle的名称b.ab\n依赖的AssetBundle名称:\n资源名称:\n\n", text);
        // With AssetBundles left unset the dump is empty even though an asset exists, since assets
        // are printed under their bundle.
        var noBundles = new GlobalRes { Assets = new[] { new GlobalAsset { Name = "x" } } };
        Assert.Equal("", noBundles.ToString());
    }

    /// <summary>
    /// Each case has a label, a function that spoils a valid ungzipped index, and the gzip flag
    /// passed to the decoder. The two class-name cases keep the byte layout intact, so they fail on
    /// the name and not on a shifted stream. The last case zips a valid index and keeps only its
    /// first 20 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> Malformed => new()
    {
        { "truncated", b => b[..(b.Length / 2)], false },
        { "garbage", _ => Encoding.ASCII.GetBytes("not an index at all"), false },
        { "empty", _ => Array.Empty<byte>(), false },
        { "gzip expected, bare given", b => b, true },
        { "other root class", b => Patch(b, "AssetGroupDefine", "AssetGroupXefine"), false },
        { "other record class", b => Patch(b, "GameLib.ResManager.AssetDefine", "System.Diagnostics.ProcessInfo"), false },
        { "bad gzip", b => Gzip(b)[..20], true },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_fail_with_a_clear_error(string label, Func<byte[], byte[]> spoil, bool gzip)
    {
        var good = IndexBytes.Of(false, ("a.ab", new[] { 0 }, new[] { "x" }));
        var e = Assert.Throws<InvalidDataException>(() => IndexBytes.Decode(spoil(good), gzip));
        Assert.StartsWith("malformed resource index", e.Message);
        // The label only names the case in the test output; this assertion gives the parameter a
        // use.
        Assert.NotNull(label);
    }

    [Fact]
    public void Positions_outside_the_bundle_list_make_the_index_malformed()
    {
        // With one bundle in the list, 0 is the only valid position, so 3 is rejected while
        // decoding, before any table is built.
        var e = Assert.Throws<InvalidDataException>(() => IndexBytes.Decode(IndexBytes.Of(false, ("a.ab", new[] { 3 }, new[] { "x" })), false));
        Assert.Contains("depends on position 3 of 1", e.Message);
    }

    /// <summary>
    /// Records whichever outcome the loader reports, so a test can tell a decoded index from an
    /// error.
    /// </summary>
    private sealed class DependsReq : IRequestDepends
    {
        public GlobalRes? Loaded;
        public string? Error;
        public bool IsValid() => true;
        public void OnLoadError(string why) => Error = why;
        public void OnLoadFinish(GlobalRes define) => Loaded = define;
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    public unsafe void The_native_block_is_read_through_gzip_when_the_version_data_says_so(string compress, bool gzip)
    {
        // Only the exact value "1" selects gzip; "0", an empty string and "yes" all mean plain
        // bytes. The delegate is static, and ResHost.Reset puts back one that returns an empty
        // string.
        AssetDependsLoader.VersionValue = key => key == "compressIndex" ? compress : "";
        var loader = new AssetDependsLoader("All");
        // The success callback is static and is given no loader, so the loader under test has to
        // be installed here before the callback runs.
        Res.s_DependsLoader = loader;
        var req = new DependsReq();
        loader.LoadReq(req);
        loader.Update();
        var bytes = IndexBytes.Of(gzip, ("a.ab", null, new[] { "x" }));
        // The array is pinned only for this call, so the callback must have finished with the
        // pointer by the time it returns.
        fixed (byte* p = bytes) AssetDependsLoader.OnOpenAbDepSuccess(IntPtr.Zero, (IntPtr)p, (ulong)bytes.Length);
        Assert.Equal("a.ab", req.Loaded!.AssetBundles[0].Name);
        Assert.True(loader.IsLoadFinish);
    }

    [Fact]
    public unsafe void A_malformed_native_block_becomes_the_loaders_error()
    {
        var loader = new AssetDependsLoader("All");
        Res.s_DependsLoader = loader;
        var req = new DependsReq();
        loader.LoadReq(req);
        loader.Update();
        var bytes = new byte[] { 0, 1, 2, 3, 4, 5 };
        // The decoding failure does not escape from the callback. It is held by the loader, whose
        // next Update returns true, and the request then has the error while the manager stays
        // unloaded.
        fixed (byte* p = bytes) AssetDependsLoader.OnOpenAbDepSuccess(IntPtr.Zero, (IntPtr)p, (ulong)bytes.Length);
        Assert.Null(req.Loaded);
        Assert.True(loader.Update());
        Assert.StartsWith("malformed resource index", req.Error);
        Assert.False(Res.s_IsLoadedDep);
    }

    /// <summary>
    /// Swaps a class name inside the serialized bytes. Latin-1 maps each byte to one character and
    /// back, so the rest of the data survives the round trip. The names must be equally long
    /// because the format stores strings with a length prefix, and the Contains check stops a case
    /// from passing on unpatched bytes.
    /// </summary>
    private static byte[] Patch(byte[] bytes, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        var s = Encoding.Latin1.GetString(bytes);
        Assert.Contains(from, s);
        return Encoding.Latin1.GetBytes(s.Replace(from, to));
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var ms = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, since the final block and trailer
        // are written only then; the third argument keeps the memory stream open.
        using (var z = new GZipStream(ms, CompressionLevel.Fastest, true)) z.Write(bytes);
        return ms.ToArray();
    }
}
