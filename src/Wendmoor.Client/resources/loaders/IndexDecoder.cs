/*
 * Decodes the stored resource index into a GlobalRes without instantiating types named by the
 * stream. Decode unwraps gzip if asked and turns decoding failures into InvalidDataException; Read
 * checks the root, copies the bundles, then the assets, and finally validates the positions that
 * link them. Each class record passes through the binder, and its answer must equal the type
 * expected at that place. Bundles are identified by their array position, so their order must be
 * kept.
 */
using System.Formats.Nrbf;
using System.IO.Compression;
using Common;

namespace GameLib.ResManager.Loader;

/// <summary>Reads the resource index (an MS-NRBF object graph, optionally gzip-wrapped) into a
/// <see cref="GlobalRes"/> without building any type the stream names: the records are decoded as
/// data and only the three index classes, strings, 32-bit integers, int32 arrays, arrays of class
/// records and nulls are accepted. Anything else throws <see cref="InvalidDataException"/>.</summary>
public static class IndexDecoder
{
    /// <summary>
    /// IsOurs recognises this class's own errors by this text, so each message thrown here must
    /// begin with it or it will be wrapped a second time.
    /// </summary>
    private const string Prefix = "malformed resource index";
    /// <summary>
    /// Members are looked up by the names C# gives the fields behind auto-properties; they must
    /// match the stored names exactly.
    /// </summary>
    private const string BundlesMember = "<AssetBundles>k__BackingField";
    private const string AssetsMember = "<Assets>k__BackingField";
    private const string NameMember = "<Name>k__BackingField";
    private const string DependsMember = "<Depends>k__BackingField";
    private const string IndexMember = "<AssetBundleIndex>k__BackingField";

    public static GlobalRes Decode(Stream stream, bool gzip, DeserializationBinder binder)
    {
        try
        {
            if (!gzip) return Read(stream, binder);
            // leaveOpen leaves the caller's stream open; only the gzip wrapper is disposed, after
            // Read has copied everything out.
            using var z = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
            return Read(z, binder);
        }
        catch (Exception e) when (e is not OutOfMemoryException && !IsOurs(e))
        {
            // The decoder's own failures (bad records, truncation, wrong member types, bad gzip).
            throw new InvalidDataException(Prefix + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// The type alone is not enough: GZipStream also throws InvalidDataException for bad data, and
    /// that one still needs the prefix.
    /// </summary>
    private static bool IsOurs(Exception e) => e is InvalidDataException && e.Message.StartsWith(Prefix, StringComparison.Ordinal);

    private static GlobalRes Read(Stream stream, DeserializationBinder binder)
    {
        var options = new PayloadOptions { UndoTruncatedTypeNames = false };
        // A root that is a string or an array makes the cast null and is refused.
        var root = NrbfDecoder.Decode(stream, options, leaveOpen: true) as ClassRecord
                   ?? throw new InvalidDataException("malformed resource index: the root is not an object");
        if (Bind(root, binder) != typeof(GlobalRes))
            throw new InvalidDataException($"malformed resource index: the root is a {root.TypeName.FullName}");
        var res = new GlobalRes();
        var bundles = ClassArray(root, BundlesMember);
        res.AssetBundles = new GlobalAssetBundle[bundles.Length];
        for (var i = 0; i < bundles.Length; i++)
        {
            // Entry i stays at position i, because Depends and AssetBundleIndex refer to bundles
            // by that number.
            var r = Expect(bundles[i], typeof(GlobalAssetBundle), binder);
            res.AssetBundles[i] = new GlobalAssetBundle { Name = Name(r), Depends = Depends(r) };
        }
        var assets = ClassArray(root, AssetsMember);
        res.Assets = new GlobalAsset[assets.Length];
        for (var i = 0; i < assets.Length; i++)
        {
            var r = Expect(assets[i], typeof(GlobalAsset), binder);
            // A member that is not a 32-bit integer makes GetInt32 throw, which Decode wraps.
            res.Assets[i] = new GlobalAsset { Name = Name(r), AssetBundleIndex = r.GetInt32(IndexMember) };
        }
        // Runs last because a bundle may depend on one stored after it.
        CheckPositions(res);
        return res;
    }

    // Positions must name stored bundles; a table built from a broken one would point nowhere.
    private static void CheckPositions(GlobalRes res)
    {
        // Valid positions are 0 to n - 1. The uint casts below cover both ends in one comparison:
        // -1 becomes 4294967295 and fails like any value that is too large. With no bundles, any
        // asset is refused.
        var n = res.AssetBundles.Length;
        foreach (var b in res.AssetBundles)
            if (b.Depends != null)
                foreach (var d in b.Depends)
                    if ((uint)d >= (uint)n) throw new InvalidDataException($"malformed resource index: bundle {b.Name} depends on position {d} of {n}");
        foreach (var a in res.Assets)
            if ((uint)a.AssetBundleIndex >= (uint)n) throw new InvalidDataException($"malformed resource index: asset {a.Name} is in bundle position {a.AssetBundleIndex} of {n}");
    }

    /// <summary>
    /// A record without a library name passes an empty string. An unknown class gives null, which
    /// never equals an expected type.
    /// </summary>
    private static Type? Bind(ClassRecord r, DeserializationBinder binder) =>
        binder.BindToType(r.TypeName.AssemblyName?.FullName ?? "", r.TypeName.FullName);

    /// <summary>
    /// Refuses null entries, entries that are not class records and entries of another class, so
    /// callers get a record of the requested kind.
    /// </summary>
    private static ClassRecord Expect(SerializationRecord? record, Type type, DeserializationBinder binder)
    {
        if (record is not ClassRecord c) throw new InvalidDataException($"malformed resource index: a {type.Name} entry is {(record == null ? "null" : record.RecordType.ToString())}");
        if (Bind(c, binder) != type) throw new InvalidDataException($"malformed resource index: a {type.Name} entry is a {c.TypeName.FullName}");
        return c;
    }

    /// <summary>
    /// A missing member is an error, but a member stored as null counts as an empty array. Entries
    /// may still be null; Expect refuses those.
    /// </summary>
    private static SerializationRecord?[] ClassArray(ClassRecord owner, string member)
    {
        if (!owner.HasMember(member)) throw new InvalidDataException($"malformed resource index: {member} is missing");
        var array = owner.GetArrayRecord(member);
        if (array == null) return Array.Empty<SerializationRecord?>();
        if (array is not SZArrayRecord<SerializationRecord> list)
            throw new InvalidDataException($"malformed resource index: {member} is not an array of objects");
        return list.GetArray();
    }

    /// <summary>
    /// The name must be present and not null; an empty one is accepted.
    /// </summary>
    private static string Name(ClassRecord r)
    {
        if (!r.HasMember(NameMember)) throw new InvalidDataException("malformed resource index: a record has no name");
        return r.GetString(NameMember) ?? throw new InvalidDataException("malformed resource index: a record's name is null");
    }

    /// <summary>
    /// Unlike a name, dependencies are optional: a missing or null member gives null, which
    /// CheckPositions skips, while an empty array stays empty.
    /// </summary>
    private static int[]? Depends(ClassRecord r)
    {
        if (!r.HasMember(DependsMember)) return null;
        var a = r.GetArrayRecord(DependsMember);
        if (a == null) return null;
        if (a is not SZArrayRecord<int> ints) throw new InvalidDataException("malformed resource index: Depends is not an int32 array");
        return ints.GetArray();
    }
}
