namespace Wendmoor.Content.Index;

/// <summary>The resource index to write: bundles (lower-case names relative to the platform's
/// bundle folder, with the positions of the bundles they depend on) and assets (lower-case names
/// with the position of their bundle).</summary>
public sealed class ResourceIndex
{
    public sealed record Bundle(string Name, int[]? Depends);
    public sealed record Asset(string Name, int AssetBundleIndex);

    public List<Bundle> Bundles { get; } = new();
    public List<Asset> Assets { get; } = new();
}
