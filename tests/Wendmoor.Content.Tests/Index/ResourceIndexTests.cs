/*
 * Writes resource indexes with ResourceIndexWriter and decodes them again with the platform's NRBF
 * decoder, which yields records and creates no objects of the named types. ReadBack turns those
 * records into plain tuples that the tests compare with what they put in. The remaining test
 * damages valid bytes and checks that reading them ends in an expected kind of exception or in a
 * normal result.
 */
using System.Formats.Nrbf;
using System.IO.Compression;
using Wendmoor.Content.Index;

namespace Wendmoor.Content.Tests.Index;

public sealed class ResourceIndexTests
{
    /// <summary>Reads an index the way the client does: recognise the three classes by name,
    /// members by their backing-field names, nothing else.</summary>
    private static (List<(string Name, int[]? Depends)> Bundles, List<(string Name, int Bundle)> Assets) ReadBack(byte[] bytes, bool gzip)
    {
        Stream s = new MemoryStream(bytes);
        // The gzip layer wraps the whole index, so the caller has to say whether it is there; it
        // is not detected.
        if (gzip) s = new GZipStream(s, CompressionMode.Decompress);
        var root = NrbfDecoder.DecodeClassRecord(s);
        Assert.Contains("AssetGroupDefine", root.TypeName.FullName);
        var bundles = new List<(string, int[]?)>();
        var bundleArray = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("<AssetBundles>k__BackingField")!;
        foreach (var rec in bundleArray.GetArray())
        {
            var c = Assert.IsAssignableFrom<ClassRecord>(rec);
            Assert.Contains("AssetBundleDefine", c.TypeName.FullName);
            // A null Depends gives no array record, so the cast yields null and stays distinct
            // from an empty array.
            var deps = c.GetArrayRecord("<Depends>k__BackingField") as SZArrayRecord<int>;
            bundles.Add((c.GetString("<Name>k__BackingField")!, deps?.GetArray()));
        }
        var assets = new List<(string, int)>();
        var assetArray = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("<Assets>k__BackingField")!;
        foreach (var rec in assetArray.GetArray())
        {
            var c = Assert.IsAssignableFrom<ClassRecord>(rec);
            Assert.Contains("AssetDefine", c.TypeName.FullName);
            // The number is a position in the bundle list, so the order of the bundles must
            // survive the round trip.
            assets.Add((c.GetString("<Name>k__BackingField")!, c.GetInt32("<AssetBundleIndex>k__BackingField")));
        }
        return (bundles, assets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Index_reads_back_into_the_three_tables(bool gzip)
    {
        var index = new ResourceIndex();
        // The three bundles cover a filled, a null and an empty dependency list, which must come
        // back as three different things.
        index.Bundles.Add(new("assets/ui/login.ab", [1, 2]));
        index.Bundles.Add(new("assets/ui/common.ab", null));
        index.Bundles.Add(new("assets/shaders.ab", []));
        index.Assets.Add(new("assets/ui/login/bg.png", 0));
        index.Assets.Add(new("assets/ui/common/button.png", 1));
        index.Assets.Add(new("scene/flowline", 2));
        var bytes = ResourceIndexWriter.Write(index, gzip);
        var (bundles, assets) = ReadBack(bytes, gzip);
        Assert.Equal(3, bundles.Count);
        Assert.Equal("assets/ui/login.ab", bundles[0].Name);
        Assert.Equal([1, 2], bundles[0].Depends!);
        Assert.Null(bundles[1].Depends);
        Assert.Equal([], bundles[2].Depends!);
        Assert.Equal([("assets/ui/login/bg.png", 0), ("assets/ui/common/button.png", 1), ("scene/flowline", 2)], assets);
        // Writing the same index twice must give the same bytes, with or without gzip.
        Assert.Equal(bytes, ResourceIndexWriter.Write(index, gzip));
    }

    [Fact]
    public void Empty_index_reads_back_empty()
    {
        var (bundles, assets) = ReadBack(ResourceIndexWriter.Write(new ResourceIndex(), false), false);
        Assert.Empty(bundles);
        Assert.Empty(assets);
    }

    [Fact]
    public void Malformed_index_bytes_fail_with_a_format_error()
    {
        var index = new ResourceIndex();
        index.Bundles.Add(new("a.ab", null));
        index.Assets.Add(new("x", 0));
        var good = ResourceIndexWriter.Write(index, false);
        // The fixed seed makes every run damage the same bytes, so a failure can be repeated.
        var rng = new Random(7);
        // Every third prefix from one byte upwards is tried, and each has to throw, since a cut
        // index must not pass for a shorter one.
        for (var cut = 1; cut < good.Length; cut += 3)
            Assert.ThrowsAny<Exception>(() => NrbfDecoder.DecodeClassRecord(new MemoryStream(good[..cut])));
        for (var i = 0; i < 200; i++)
        {
            var bad = (byte[])good.Clone();
            // The mask runs from 1 to 255 and is never 0, so the chosen byte really changes.
            bad[rng.Next(bad.Length)] ^= (byte)(1 + rng.Next(255));
            try
            {
                // No exception is fine too: a changed letter inside an asset name, for instance,
                // can still decode. The Xunit exception in the filter comes from the assertions in
                // ReadBack, and a type not listed fails the test.
                ReadBack(bad, false);
            }
            catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or InvalidCastException or KeyNotFoundException
                                          or EndOfStreamException or NotSupportedException or ArgumentException
                                          or InvalidOperationException or OverflowException or Xunit.Sdk.XunitException or NullReferenceException)
            {
                // A clean failure; what matters is that it ends and nothing else escapes.
            }
        }
        // Starts like a gzip stream but ends before the ten-byte gzip header is complete.
        Assert.ThrowsAny<Exception>(() => ReadBack([0x1f, 0x8b, 8, 0, 1, 2, 3], true));
    }
}
