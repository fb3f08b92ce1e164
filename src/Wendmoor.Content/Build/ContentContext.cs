namespace Wendmoor.Content.Build;

/// <summary>What the build steps produce, collected before anything is written.</summary>
public sealed class ContentContext
{
    /// <summary>A package of the snapshot. Required groups are fetched before the game starts,
    /// optional ones in the background; shipped groups also go into the app's read-only package,
    /// so a fresh install needs to fetch only what changed since.</summary>
    public sealed record Group(string Name, bool Required, bool Shipped = false);

    public static readonly Group Scripts = new("scripts", true, Shipped: true);
    public static readonly Group Tables = new("config", true, Shipped: true);
    public static readonly Group Index = new("index", true);

    internal sealed record Entry(byte[] Bytes, Group Group);

    internal sealed class Bundle
    {
        public required Group Group { get; init; }
        public SortedDictionary<string, (string Kind, byte[] Bytes)> Assets { get; } = new(StringComparer.Ordinal);
        public List<string> Depends { get; } = new();
    }

    internal SortedDictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);
    internal SortedDictionary<string, Bundle> Bundles { get; } = new(StringComparer.Ordinal);
    internal SortedDictionary<string, byte[]> AppFiles { get; } = new(StringComparer.Ordinal);

    public required string GameFolder { get; init; }
    /// <summary>The game's sources, with the framework's defaults for the parts it lacks.</summary>
    public required GameSources Sources { get; init; }
    public required string Platform { get; init; }
    public required BuildLog Log { get; init; }
    public required ContentBuildOptions Options { get; init; }

    /// <summary>A disk entry ("public/zip/GameClient.zip") with the bytes it holds.</summary>
    public void AddEntry(string name, byte[] bytes, Group group)
    {
        if (!Entries.TryAdd(name, new Entry(bytes, group)))
            throw new ContentBuildException($"disk entry {name} is made twice");
    }

    /// <summary>An asset of a bundle. Bundle and asset names are kept in lower case; the bundle is
    /// the disk entry "public/abs/{platform}/{bundle}" and the index maps the asset to it.</summary>
    public void AddBundleAsset(string bundle, string asset, string kind, byte[] bytes, Group group)
    {
        var b = GetBundle(bundle, group);
        if (!b.Assets.TryAdd(asset.ToLowerInvariant(), (kind, bytes)))
            throw new ContentBuildException($"asset {asset} is added to {bundle} twice");
    }

    /// <summary><paramref name="bundle"/> needs <paramref name="dependency"/> loaded first.</summary>
    public void AddBundleDependency(string bundle, string dependency, Group group)
    {
        var b = GetBundle(bundle, group);
        var dep = dependency.ToLowerInvariant();
        if (!b.Depends.Contains(dep)) b.Depends.Add(dep);
    }

    /// <summary>A file of the installed app, relative to its data folder ("Resources/Config.json",
    /// "StreamingAssets/loadingbg.png").</summary>
    public void AddAppFile(string path, byte[] bytes)
    {
        if (!AppFiles.TryAdd(path.Replace('\\', '/'), bytes))
            throw new ContentBuildException($"app file {path} is made twice");
    }

    private Bundle GetBundle(string bundle, Group group)
    {
        var key = bundle.ToLowerInvariant();
        if (!Bundles.TryGetValue(key, out var b)) Bundles[key] = b = new Bundle { Group = group };
        else if (b.Group != group) throw new ContentBuildException($"bundle {key} is put in two groups");
        return b;
    }
}
