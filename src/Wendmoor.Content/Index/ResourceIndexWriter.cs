using System.IO.Compression;

namespace Wendmoor.Content.Index;

/// <summary>Writes a <see cref="ResourceIndex"/> as the MS-NRBF graph the client reads: a root
/// "GameLib.ResManager.AssetGroupDefine" with "&lt;AssetBundles&gt;k__BackingField" and
/// "&lt;Assets&gt;k__BackingField" (arrays of "AssetBundleDefine" and "AssetDefine" records),
/// laid out as the platform serialiser lays such a graph out: members of class type and array
/// elements are references to records that follow. Optionally wrapped in gzip.</summary>
public static class ResourceIndexWriter
{
    public const string LibraryName = "Wendmoor.Client, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GroupClass = "GameLib.ResManager.AssetGroupDefine";
    public const string BundleClass = "GameLib.ResManager.AssetBundleDefine";
    public const string AssetClass = "GameLib.ResManager.AssetDefine";

    public static byte[] Write(ResourceIndex index, bool gzip)
    {
        using var raw = new MemoryStream();
        WriteGraph(index, raw);
        if (!gzip) return raw.ToArray();
        using var packed = new MemoryStream();
        using (var z = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);
        var bytes = packed.ToArray();
        // The gzip header's time stamp and OS byte are fixed so the output is the same on every machine.
        bytes[4] = bytes[5] = bytes[6] = bytes[7] = 0;
        bytes[9] = 255;
        return bytes;
    }

    private static void WriteGraph(ResourceIndex index, Stream output)
    {
        const int lib = 2;
        var w = new NrbfWriter(output);
        var nextId = 1;
        var rootId = nextId++;
        nextId++; // the library id
        var bundlesId = nextId++;
        var assetsId = nextId++;
        w.Header(rootId);
        w.Library(lib, LibraryName);
        w.ClassWithMembers(rootId, GroupClass,
        [
            new NrbfWriter.Member("<AssetBundles>k__BackingField", NrbfWriter.TypeClass, BundleClass + "[]"),
            new NrbfWriter.Member("<Assets>k__BackingField", NrbfWriter.TypeClass, AssetClass + "[]"),
        ], lib);
        w.Reference(bundlesId);
        w.Reference(assetsId);

        var bundleIds = new int[index.Bundles.Count];
        for (var i = 0; i < bundleIds.Length; i++) bundleIds[i] = nextId++;
        var assetIds = new int[index.Assets.Count];
        for (var i = 0; i < assetIds.Length; i++) assetIds[i] = nextId++;

        w.ClassArray(bundlesId, bundleIds.Length, BundleClass, lib);
        foreach (var id in bundleIds) w.Reference(id);
        w.ClassArray(assetsId, assetIds.Length, AssetClass, lib);
        foreach (var id in assetIds) w.Reference(id);

        var bundleMembers = new[]
        {
            new NrbfWriter.Member("<Name>k__BackingField", NrbfWriter.TypeString),
            new NrbfWriter.Member("<Depends>k__BackingField", NrbfWriter.TypePrimitiveArray, Primitive: NrbfWriter.PrimitiveInt32),
        };
        for (var i = 0; i < bundleIds.Length; i++)
        {
            var b = index.Bundles[i];
            if (i == 0) w.ClassWithMembers(bundleIds[i], BundleClass, bundleMembers, lib);
            else w.ClassById(bundleIds[i], bundleIds[0]);
            w.String(nextId++, b.Name);
            if (b.Depends == null) w.Null();
            else w.Int32Array(nextId++, b.Depends);
        }
        var assetMembers = new[]
        {
            new NrbfWriter.Member("<Name>k__BackingField", NrbfWriter.TypeString),
            new NrbfWriter.Member("<AssetBundleIndex>k__BackingField", NrbfWriter.TypePrimitive, Primitive: NrbfWriter.PrimitiveInt32),
        };
        for (var i = 0; i < assetIds.Length; i++)
        {
            var a = index.Assets[i];
            if (i == 0) w.ClassWithMembers(assetIds[i], AssetClass, assetMembers, lib);
            else w.ClassById(assetIds[i], assetIds[0]);
            w.String(nextId++, a.Name);
            w.Int32Value(a.AssetBundleIndex);
        }
        w.End();
    }
}
