using Wendmoor.Content.Build;
using Wendmoor.Content.Index;
using Wendmoor.Engine.Bundles;

namespace Wendmoor.Content.Bundles;

/// <summary>Turns the bundles the steps collected into disk entries of the engine's bundle format
/// under "public/abs/{platform}/" (the folder name in lower case, as the client looks bundles up)
/// and writes the resource index "public/abs/{Platform}/Index_All" that maps every asset to its
/// bundle and every bundle to the bundles it needs.</summary>
public static class BundleSetBuilder
{
    public static string BundleFolder(string platform) => $"public/abs/{platform}/".ToLowerInvariant();

    public static string IndexEntry(string platform) => $"public/abs/{platform}/Index_All";

    public static void Build(ContentContext context)
    {
        var names = new List<string>(context.Bundles.Keys);
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++) position[names[i]] = i;
        var index = new ResourceIndex();
        var folder = BundleFolder(context.Platform);
        foreach (var name in names)
        {
            var bundle = context.Bundles[name];
            var writer = new BundleWriter(name);
            var depends = new List<int>(bundle.Depends.Count);
            foreach (var dep in bundle.Depends)
            {
                if (!position.TryGetValue(dep, out var at))
                    throw new ContentBuildException($"bundle {name} depends on {dep}, which no step builds");
                if (dep == name) throw new ContentBuildException($"bundle {name} depends on itself");
                depends.Add(at);
                writer.DependOn(dep);
            }
            foreach (var (asset, a) in bundle.Assets)
            {
                writer.Add(asset, a.Kind, a.Bytes);
                index.Assets.Add(new ResourceIndex.Asset(asset, position[name]));
            }
            index.Bundles.Add(new ResourceIndex.Bundle(name, depends.Count == 0 ? null : depends.ToArray()));
            context.AddEntry(folder + name, writer.ToBytes(), bundle.Group);
        }
        context.AddEntry(IndexEntry(context.Platform), ResourceIndexWriter.Write(index, context.Options.CompressIndex), ContentContext.Index);
    }
}
